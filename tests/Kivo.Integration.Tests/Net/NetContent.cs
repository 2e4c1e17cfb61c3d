using System.Text;

namespace Kivo.Integration.Tests.Net;

/// <summary>
/// A property for the download tests, big enough for faults to land mid-body: a cover photo, one
/// scene thumbnail, a floor plan and <see cref="ScanCount"/> photospheres of <see cref="PhotosphereBytes"/> each.
/// </summary>
internal static class NetContent
{
    public const string PropertyId = "net-house";
    public const int ScanCount = 4;
    public const int PhotosphereBytes = 256 * 1024;

    public static string Scan(int i) => "scan-" + i + ".jpg";

    public const string Thumbnail = "thumb.jpg";
    public const string Cover = "cover.jpg";
    public const string FloorPlan = "plan-0.jpg";

    /// <summary>
    /// A whole JPEG by its structure, different per file: start of image, a frame header, a scan
    /// header, entropy-coded bytes (no marker among them) and the end-of-image marker.
    /// </summary>
    public static byte[] ImageBytes(string name, int length)
    {
        byte[] head =
        [
            0xFF, 0xD8,
            0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x10, 0x00, 0x10, 0x01, 0x01, 0x11, 0x00,
            0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00,
        ];
        byte[] bytes = new byte[length];
        new Random(name.GetHashCode(StringComparison.Ordinal)).NextBytes(bytes);
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == 0xFF)
            {
                bytes[i] = 0xFE;
            }
        }
        head.CopyTo(bytes, 0);
        bytes[^2] = 0xFF;
        bytes[^1] = 0xD9;
        return bytes;
    }

    public static byte[] Bytes(string name) => name switch
    {
        Thumbnail => ImageBytes(name, 20_000),
        Cover => ImageBytes(name, 30_000),
        FloorPlan => ImageBytes(name, 12_000),
        _ => ImageBytes(name, PhotosphereBytes),
    };

    public static IEnumerable<string> AllImages() => [Cover, .. Enumerable.Range(1, ScanCount).Select(Scan), Thumbnail, FloorPlan];

    public static void Write(string contentRoot, string id = PropertyId)
    {
        string files = Directory.CreateDirectory(Path.Combine(contentRoot, "files", id)).FullName;
        foreach (string name in AllImages())
        {
            File.WriteAllBytes(Path.Combine(files, name), Bytes(name));
        }

        string folder = Directory.CreateDirectory(Path.Combine(contentRoot, "properties", id)).FullName;
        File.WriteAllText(Path.Combine(folder, "v2.json"), Document(id));
        File.WriteAllText(Path.Combine(folder, "summary.json"), "{\"id\":\"" + id + "\",\"price\":\"1\"}");
    }

    public static string Document(string id)
    {
        var scans = new StringBuilder();
        for (int i = 1; i <= ScanCount; i++)
        {
            if (i > 1)
            {
                scans.Append(',');
            }

            scans.Append($$"""
                "s{{i}}": { "rawScanId": "scan-{{i}}", "image": "$BASE$files/{{id}}/{{Scan(i)}}", "photosphereId": "ps-{{i}}",
                            "processedPhotosphereId": {{i}}, "x": {{i * 100}}, "y": 0, "z": 0, "rotationInDegree": 0 }
                """);
        }
        return $$"""
            {
              "version": "v2", "error": "None", "id": "{{id}}", "isCommercial": false,
              "coverPhoto": "$BASE$files/{{id}}/{{Cover}}",
              "details": { "agentLogo": "", "price": "1", "address": "3 Network Road", "description": "d", "sqft": "1",
                           "pricePerMetric": "1", "bedrooms": "1", "bathrooms": "1", "transactionType": "Sale" },
              "floors": { "0": { "floorNumber": 0, "isExterior": false, "floorPlan": "$BASE$files/{{id}}/{{FloorPlan}}", "scenes": {
                "hall": { "name": "Hall", "type": "HALL", "id": "scene-hall", "processedSceneId": 1, "order": 0,
                          "thumbnail": "$BASE$files/{{id}}/{{Thumbnail}}", "scans": { {{scans}} } } } } },
              "horizontalConnections": {}, "portals": []
            }
            """;
    }

    /// <summary>Why a document checked whole is refused: the reason a refusal of it must give, however far it is read.</summary>
    public static string WhyUnreadable(string text)
    {
        Assert.Null(Kivo.App.Model.Parsing.PropertyDocument.ReadObject(text, out string? why));
        return why!;
    }
}
