/*
 * Builds on disk the content folder that the service tests run against. Write puts each property's
 * document and summary.json under "properties" and its images under "files", both in a folder
 * named after the id. V2Document and V1Document fill JSON templates from the same constants that
 * name the image files, so the URLs in a document and the files on disk change together. The
 * "$BASE$" in those URLs is written out literally, for the service to replace when it answers.
 */
namespace Kivo.Integration.Tests.PropertyService;

/// <summary>
/// Writes a minimal valid content folder for the property service: one version-2 property with a
/// JPEG photosphere and a PNG thumbnail, one property published only in the version-1 form, and
/// one unpublished property. Reusable by any test that needs a real service to talk to.
/// </summary>
public static class ServiceFixtureContent
{
    /// <summary>
    /// These ids must stay const, because tests use them in InlineData attributes, which take only
    /// compile-time constants. Each one serves as a folder name, a URL segment and unescaped JSON
    /// text, so it needs characters that are plain in all three.
    /// </summary>
    public const string V2_PROPERTY_ID = "fixture-house";
    public const string V1_PROPERTY_ID = "fixture-flat";
    public const string UNPUBLISHED_PROPERTY_ID = "fixture-hidden";

    public const string PHOTOSPHERE_FILE = "scan-01.jpg";
    public const string THUMBNAIL_FILE = "thumb-01.png";
    public const string V1_PHOTOSPHERE_FILE = "room-01.jpg";
    public const string V1_THUMBNAIL_FILE = "room-01-thumb.png";

    /// <summary>
    /// Prices are strings because the JSON carries them as strings. Each appears both in the
    /// property's document and in its summary.json, so the share page and the summaries can be
    /// checked against one constant.
    /// </summary>
    public const string V2_PRICE = "350000";
    public const string V1_PRICE = "1200";
    /// <summary>
    /// The share page test finds this text in v2.json and swaps it for markup, so it has to appear
    /// in the document exactly as written here.
    /// </summary>
    public const string V2_ADDRESS = "1 Fixture Lane";

    /// <summary>A 16×8 baseline JPEG.</summary>
    public static readonly byte[] JpegBytes = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAYEBQYFBAYGBQYHBwYIChAKCgkJChQODwwQFxQYGBcUFhYaHSUfGhsjHBYWICwgIyYnKSopGR8tMC0oMCUoKSj/" +
        "2wBDAQcHBwoIChMKChMoGhYaKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCj/wAARCAAIABADASIAAhEBAxEB/8QA" +
        "FQABAQAAAAAAAAAAAAAAAAAAAAf/xAAWEAEBAQAAAAAAAAAAAAAAAAAAFWL/xAAVAQEBAAAAAAAAAAAAAAAAAAAFB//EABkRAAEFAAAAAAAAAAAAAAAAAAAFFlOR" +
        "8P/aAAwDAQACEQMRAD8AjdnRZ0CtM1Jj1DLsU5NZ/9k=");

    /// <summary>An 8×8 RGB PNG.</summary>
    public static readonly byte[] PngBytes = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAgAAAAICAIAAABLbSncAAAAE0lEQVQI12NkaGDACpgYGIaSBABqCACQ/3gN5wAAAABJRU5ErkJggg==");

    /// <summary>Writes the fixture into <paramref name="contentRoot"/> (created if needed) and returns it.</summary>
    public static string Write(string contentRoot)
    {
        // Only v2.json is written, so a v1 request for this property finds no document.
        WriteProperty(V2_PROPERTY_ID, "v2.json", V2Document(V2_PROPERTY_ID), V2_PRICE);
        WriteImage(V2_PROPERTY_ID, PHOTOSPHERE_FILE, JpegBytes);
        WriteImage(V2_PROPERTY_ID, THUMBNAIL_FILE, PngBytes);

        // Only v1.json is written, which is what makes a v2 request answer DeprecatedPropertyData.
        WriteProperty(V1_PROPERTY_ID, "v1.json", V1Document(V1_PROPERTY_ID), V1_PRICE);
        WriteImage(V1_PROPERTY_ID, V1_PHOTOSPHERE_FILE, JpegBytes);
        WriteImage(V1_PROPERTY_ID, V1_THUMBNAIL_FILE, PngBytes);

        // The document is complete and valid, so a refusal can only come from the marker file
        // below. No images are written for this id, although its document names them. The price
        // "1" goes into summary.json alone; the document still says 350000.
        WriteProperty(UNPUBLISHED_PROPERTY_ID, "v2.json", V2Document(UNPUBLISHED_PROPERTY_ID), "1");
        // An empty file whose presence is the whole signal. WriteAllBytes does not create folders,
        // so this must come after the WriteProperty call that makes the property's folder.
        File.WriteAllBytes(Path.Combine(contentRoot, "properties", UNPUBLISHED_PROPERTY_ID, "unpublished"), []);
        return contentRoot;

        void WriteProperty(string id, string documentName, string document, string price)
        {
            // CreateDirectory makes missing parents too and accepts a folder that already exists,
            // so Write works on a content root that is not there yet.
            string folder = Directory.CreateDirectory(Path.Combine(contentRoot, "properties", id)).FullName;
            File.WriteAllText(Path.Combine(folder, documentName), document);
            // Joined by hand with no JSON escaping, giving for example
            // {"id":"fixture-flat","price":"1200"}. A quote or backslash in either value would
            // break the file.
            File.WriteAllText(Path.Combine(folder, "summary.json"), "{\"id\":\"" + id + "\",\"price\":\"" + price + "\"}");
        }

        void WriteImage(string id, string name, byte[] bytes)
        {
            // For fixture-house and scan-01.jpg this gives files/fixture-house/scan-01.jpg under
            // the content root, the same path that follows "$BASE$" in the document. The second
            // image of a property reuses the folder made for the first.
            string folder = Directory.CreateDirectory(Path.Combine(contentRoot, "files", id)).FullName;
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
    }

    /// <summary>A one-floor, one-scene, one-scan scene-connected document.</summary>
    public static string V2Document(string id) => $$"""
        {
          "version": "v2",
          "error": "None",
          "id": "{{id}}",
          "isCommercial": false,
          "coverPhoto": "$BASE$files/{{id}}/{{PHOTOSPHERE_FILE}}",
          "details": {
            "agentLogo": "",
            "price": "{{V2_PRICE}}",
            "address": "{{V2_ADDRESS}}",
            "description": "A small house used by the tests.",
            "sqft": "800",
            "pricePerMetric": "4000",
            "bedrooms": "2",
            "bathrooms": "1",
            "transactionType": "Sale"
          },
          "floors": {
            "0": {
              "floorNumber": 0,
              "isExterior": false,
              "scenes": {
                "hall": {
                  "name": "Hall",
                  "type": "HALL",
                  "id": "scene-hall",
                  "processedSceneId": 1,
                  "order": 0,
                  "thumbnail": "$BASE$files/{{id}}/{{THUMBNAIL_FILE}}",
                  "scans": {
                    "s1": {
                      "rawScanId": "scan-1",
                      "image": "$BASE$files/{{id}}/{{PHOTOSPHERE_FILE}}",
                      "photosphereId": "ps-1",
                      "processedPhotosphereId": 1,
                      "x": 0, "y": 0, "z": 0,
                      "rotationInDegree": 0
                    }
                  }
                }
              }
            }
          },
          "horizontalConnections": {},
          "portals": []
        }
        """;

    /// <summary>A one-room floor-connected document.</summary>
    public static string V1Document(string id) => $$"""
        {
          "error": "None",
          "id": "{{id}}",
          "isCommercial": false,
          "coverPhoto": "$BASE$files/{{id}}/{{V1_PHOTOSPHERE_FILE}}",
          "details": {
            "agentLogo": "",
            "price": "{{V1_PRICE}}",
            "address": "2 Fixture Court",
            "description": "An older flat.",
            "sqft": "500",
            "pricePerMetric": "20",
            "bedrooms": "1",
            "bathrooms": "1",
            "transactionType": "Rent"
          },
          "rooms": [
            {
              "id": "room-1",
              "name": "Living room",
              "image": "$BASE$files/{{id}}/{{V1_PHOTOSPHERE_FILE}}",
              "photosphereId": "ps-room-1",
              "thumbnail": "$BASE$files/{{id}}/{{V1_THUMBNAIL_FILE}}",
              "x": 0, "y": 0, "z": 0,
              "rotationInDegree": 0
            }
          ],
          "portals": []
        }
        """;
}
