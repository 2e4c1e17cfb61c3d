using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Kivo.DemoContent.Plans;

namespace Kivo.DemoContent.Documents;

/// <summary>Pieces both document versions write the same way.</summary>
internal static class DocumentWriting
{
    // Text such as "£" is written as it is rather than as \u escapes; the documents stay readable.
    public static readonly JsonWriterOptions Options = new() { Indented = true, Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    public static void Header(Utf8JsonWriter w, PropertyPlan plan, string version)
    {
        w.WriteString("version", version);
        w.WriteString("error", plan.IsPublished ? "None" : "IsNotPublished");
        w.WriteString("id", plan.Id);
        w.WriteBoolean("isCommercial", plan.IsCommercial);
        w.WriteString("shortenedUrl", ContentPaths.ShareUrl(plan.Id));
        w.WriteString("coverPhoto", ContentPaths.FileUrl(plan.Id, plan.CoverName));
        w.WriteStartObject("details");
        w.WriteString("agentLogo", ContentPaths.FileUrl(plan.Id, plan.Agent.LogoName));
        w.WriteString("price", plan.Facts.Price);
        w.WriteString("address", plan.Facts.Address);
        w.WriteString("description", plan.Facts.Description);
        w.WriteString("sqft", plan.Facts.SquareFeet);
        w.WriteString("pricePerMetric", plan.Facts.PricePerMetric);
        w.WriteString("bedrooms", plan.Facts.Bedrooms);
        w.WriteString("bathrooms", plan.Facts.Bathrooms);
        w.WriteString("transactionType", plan.Facts.TransactionType);
        w.WriteEndObject();
    }

    /// <summary>
    /// A position as documents give it: "x" east and "y" south in centimetres, "z" the storey level;
    /// the viewer reads it back as (x / 100, z, -y / 100).
    /// </summary>
    public static void Position(Utf8JsonWriter w, float x, float z, int level)
    {
        w.WriteNumber("x", Math.Round(x * 100.0, 1));
        w.WriteNumber("y", Math.Round(-z * 100.0, 1) + 0.0);
        w.WriteNumber("z", level);
    }

    public static void Portals(Utf8JsonWriter w, PropertyPlan plan)
    {
        w.WriteStartArray("portals");
        foreach (PortalPlan portal in plan.Portals)
        {
            w.WriteStartObject();
            w.WriteString("name", portal.Name);
            w.WriteString("destination", portal.Destination.PhotosphereId);
            w.WriteString("locationRoomId", portal.Origin?.SceneId ?? "");
            Position(w, portal.X, portal.Z, portal.Level);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    public static byte[] Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, Options))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }
}
