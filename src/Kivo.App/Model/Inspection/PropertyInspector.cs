/*
 * Turns a parsed property into indented JSON text. Describe supplies the buffer and Write fills
 * it, going from the property through floors, scenes and scans, then portals, and ending with the
 * navigation graph. The graph is created before anything is written, because populating it sets
 * floor numbers on model objects that are printed earlier in the output than the graph itself. A
 * single writer passes through the helpers, so each start call needs its matching end call in the
 * same order, and the two small helpers for images and positions keep those shapes the same
 * throughout.
 */
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Navigation;

namespace Kivo.App.Model.Inspection;

/// <summary>
/// Describes a parsed property as one JSON object: its fields, floors, scenes, scans, connections
/// and portals, and the navigation graph as the application builds it (built here first, before
/// any verification). Whatever the model leaves empty is written as null. Scans are listed under
/// the graph by photosphere id; when several scans share an id, the first one stands for it.
/// </summary>
public static class PropertyInspector
{
    /// <summary>
    /// The relaxed encoder leaves accented letters and characters such as &amp; and &lt; unescaped,
    /// which keeps names and addresses readable. The text is therefore meant to be read as JSON,
    /// not pasted into HTML.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Returns the whole document as a string, built in memory. Like Write, it changes the
    /// property, since the navigation graph is created on the way.
    /// </summary>
    public static string Describe(Property property)
    {
        using var stream = new MemoryStream();
        // The writer has its own block because disposing it flushes its buffered tail into the
        // stream. Reading the stream before that point would give truncated JSON.
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
        {
            Write(writer, property);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Writes one complete JSON object at the writer's current place. It neither flushes nor
    /// disposes the writer, which stays the caller's task.
    /// </summary>
    public static void Write(Utf8JsonWriter writer, Property property)
    {
        // Must come first: populating a graph assigns each portal's Floor from its height, and the
        // floor-based graph also assigns each scan's Floor. Both values are written below.
        property.Structure.CreateNavGraphForProperty(property);
        writer.WriteStartObject();
        // WriteString given a null string writes a JSON null and keeps the key, so optional text
        // needs no check here or in the helpers.
        writer.WriteString("id", property.Id);
        writer.WriteString("dataType", property.DataType.ToString());
        writer.WriteString("serverError", property.PropertyServerError.ToString());
        writer.WriteBoolean("isCommercial", property.IsCommercial);
        writer.WriteString("shareUrl", property.ShareUrl);
        WriteDetails(writer, property.Details);
        writer.WriteStartArray("coverPhotos");
        foreach (ImageAsset cover in property.CoverPhotos)
        {
            // Array elements have no property name, hence the null key.
            WriteImage(writer, null, cover);
        }
        writer.WriteEndArray();
        WriteImage(writer, "agentLogo", property.AgentLogo);
        writer.WriteStartArray("floors");
        foreach (Floor floor in property.Structure.Floors)
        {
            WriteFloor(writer, floor);
        }
        writer.WriteEndArray();
        writer.WriteStartArray("portals");
        foreach (Portal portal in property.Structure.Portals)
        {
            writer.WriteStartObject();
            writer.WriteString("name", portal.Name);
            writer.WriteString("destination", portal.Destination);
            writer.WriteString("originSceneId", portal.OriginSceneId);
            // The level the graph derived from the portal's height, so a portal at y = 2.7 in a
            // scene-connected property shows 2.
            writer.WriteNumber("floor", portal.Floor);
            WritePosition(writer, portal.Position);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        WriteNavGraph(writer, property);
        writer.WriteEndObject();
    }

    private static void WriteDetails(Utf8JsonWriter writer, PropertyDetails details)
    {
        writer.WriteStartObject("details");
        writer.WriteString("price", details.Price);
        writer.WriteString("address", details.Address);
        writer.WriteString("description", details.Description);
        writer.WriteString("squareFeet", details.SquareFeet);
        writer.WriteString("pricePerMetric", details.PricePerMetric);
        writer.WriteString("bedrooms", details.Bedrooms);
        writer.WriteString("bathrooms", details.Bathrooms);
        writer.WriteString("transactionType", details.TransactionType);
        writer.WriteString("agentLogo", details.AgentLogo);
        writer.WriteEndObject();
    }

    private static void WriteFloor(Utf8JsonWriter writer, Floor floor)
    {
        writer.WriteStartObject();
        writer.WriteNumber("number", floor.Number);
        writer.WriteBoolean("isExterior", floor.IsExterior);
        // A floor without a plan gets no floorPlan key, unlike thumbnail and image, whose keys
        // stay with a null value. Readers of the output have to allow for both forms.
        if (floor.FloorPlan is not null)
        {
            WriteImage(writer, "floorPlan", floor.FloorPlan);
        }
        writer.WriteStartArray("scenes");
        foreach (Scene scene in floor.Scenes)
        {
            writer.WriteStartObject();
            writer.WriteString("id", scene.Id);
            writer.WriteString("name", scene.Name);
            writer.WriteNumber("processedSceneId", scene.ProcessedSceneId);
            writer.WriteNumber("order", scene.OrderingIndex);
            writer.WriteNumber("floor", scene.Floor);
            writer.WriteString("roomType", scene.RoomType.ToString());
            WriteImage(writer, "thumbnail", scene.Thumbnail);
            writer.WriteStartArray("scans");
            foreach (Scan scan in scene.Scans)
            {
                writer.WriteStartObject();
                writer.WriteString("id", scan.Id);
                writer.WriteString("name", scan.Name);
                writer.WriteNumber("floor", scan.Floor);
                writer.WriteNumber("yaw", scan.Yaw);
                WritePosition(writer, scan.Position);
                // The id is repeated here, beside the image, because it is the key under which the
                // scan appears in navGraph.scans. A scan without a photosphere gives null here and
                // the empty string there.
                writer.WriteString("photosphereId", scan.Photosphere?.Id);
                writer.WriteNumber("processedPhotosphereId", scan.ProcessedPhotosphereId);
                WriteImage(writer, "image", scan.Photosphere);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteStartArray("horizontalConnections");
        foreach (HorizontalConnection connection in floor.HorizontalConnections)
        {
            writer.WriteStartObject();
            writer.WriteNumber("firstProcessedSceneId", connection.FirstProcessedSceneId);
            writer.WriteNumber("secondProcessedSceneId", connection.SecondProcessedSceneId);
            writer.WriteString("firstPhotosphereId", connection.FirstPhotosphereId);
            writer.WriteString("secondPhotosphereId", connection.SecondPhotosphereId);
            WritePosition(writer, connection.Position);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>
    /// Writes the graph's answers rather than its inner tables: each scan is put through the same
    /// queries the graph interface offers. It relies on Write having created the graph.
    /// </summary>
    private static void WriteNavGraph(Utf8JsonWriter writer, Property property)
    {
        NavGraphInterface? graph = property.Structure.NavGraph;
        // The key is still written when there is no graph, so its absence shows as an explicit
        // null.
        if (graph is null)
        {
            writer.WriteNull("navGraph");
            return;
        }
        writer.WriteStartObject("navGraph");
        writer.WriteBoolean("hasBuilt", graph.HasBuilt);
        writer.WriteStartArray("floors");
        foreach (int floor in graph.GetFloorList())
        {
            writer.WriteNumberValue(floor);
        }
        writer.WriteEndArray();
        // Both graph kinds start their bounds at 0 and only widen them, so the minimum is never
        // above 0 nor the maximum below it. Levels 2 and 3 alone give 0 and 3.
        writer.WriteNumber("minFloor", graph.GetMinFloor());
        writer.WriteNumber("maxFloor", graph.GetMaxFloor());
        writer.WriteStartObject("scans");
        // Declared outside the floor loop so that an id is written once for the whole property,
        // not once per floor. Ordinal comparison keeps ids differing only in case apart.
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (Floor floor in property.Structure.Floors)
        {
            foreach (Scan scan in floor.GetAllScansOnThisFloor())
            {
                // Scans without a photosphere share the empty key, so only the first of them is
                // listed.
                string key = scan.Photosphere?.Id ?? string.Empty;
                // Add returns false for an id already seen. Skipping it keeps property names
                // unique within the scans object.
                if (!written.Add(key))
                {
                    continue;
                }
                writer.WriteStartObject(key);
                writer.WriteStartArray("siblings");
                // The order depends on the graph kind: scene order in a scene-connected property,
                // nearest first in a floor-connected one. The floor argument matters only to the
                // latter.
                foreach (Scan sibling in graph.GetAllScansOnFloorFromPerspective(scan.Floor, scan))
                {
                    writer.WriteStringValue(sibling.Photosphere?.Id);
                }
                writer.WriteEndArray();
                writer.WriteStartArray("portals");
                // Portal visibility is asked per scene, so a scan with no parent scene gets an
                // empty array.
                foreach (Portal portal in scan.ParentScene is null ? [] : graph.GetPortalsVisibleFromScene(scan.ParentScene))
                {
                    writer.WriteStringValue(portal.Name);
                }
                writer.WriteEndArray();
                writer.WriteStartArray("throughConnections");
                // Targets are looked up by the scan's processed photosphere id on the floor being
                // walked. No entry leaves the array empty, while an entry whose target scan is
                // missing adds a null, so the array length still matches the target list.
                if (floor.ScanToScanSceneConnections.TryGetValue(scan.ProcessedPhotosphereId, out List<TargetThroughHorizontalConnection>? targets))
                {
                    foreach (TargetThroughHorizontalConnection target in targets)
                    {
                        writer.WriteStringValue(target.TargetScan?.Photosphere?.Id);
                    }
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    /// <summary>
    /// Writes an image as name and url, or null when there is none. A null key means the value is
    /// an array element; inside an object a key is required, and it goes out before the null check
    /// so that the null has a name.
    /// </summary>
    private static void WriteImage(Utf8JsonWriter writer, string? key, ImageAsset? image)
    {
        if (key is not null)
        {
            writer.WritePropertyName(key);
        }
        if (image is null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        writer.WriteString("name", image.Name);
        writer.WriteString("url", image.Url);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Writes x, y, z as a three-element array under "position", so the writer must be inside an
    /// object. The JSON writer rejects NaN and infinity with an exception.
    /// </summary>
    private static void WritePosition(Utf8JsonWriter writer, Vector3 position)
    {
        writer.WriteStartArray("position");
        // Negative zero (from mirroring a zero coordinate) prints as 0.
        writer.WriteNumberValue(position.X + 0f);
        // Adding positive zero changes only negative zero; (-0, 1.5, -2) comes out as 0, 1.5, -2.
        writer.WriteNumberValue(position.Y + 0f);
        writer.WriteNumberValue(position.Z + 0f);
        writer.WriteEndArray();
    }
}
