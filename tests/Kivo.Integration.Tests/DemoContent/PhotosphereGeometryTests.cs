using System.Text.Json;
using Kivo.DemoContent;
using SkiaSharp;

namespace Kivo.Integration.Tests.DemoContent;

/// <summary>
/// What the documents say and what the photospheres show agree: looking from one capture point towards another,
/// in the direction computed from the document alone (positions, heading correction, the equirectangular
/// convention), the photosphere shows the other point's disc.
/// </summary>
[Collection(GeneratedContentCollection.NAME)]
public sealed class PhotosphereGeometryTests(GeneratedContentFixture content)
{
    // Markers for scans lie on the floor this far below the eye.
    private const double EYE_ABOVE_FLOOR = 1.65;

    private sealed record DocumentScan(string PhotosphereId, string ImageName, double X, double Level, double Y, double Yaw);

    [Theory]
    [InlineData("demo-house", 40, 8)]
    [InlineData("demo-flat", 6, 4)]
    [InlineData("demo-office", 8, 4)]
    [InlineData("demo-cottage", 3, 3)]
    public void EachCapturePointSeesTheDiscsOfTheOthersWhereTheDocumentPutsThem(string id, int minimumPairs, int minimumThroughDoorways)
    {
        var scans = ReadScans(id);
        var plan = DemoProperties.Of(id);
        var pairs = plan.VisiblePairs().ToList();
        Assert.True(pairs.Count >= minimumPairs, $"only {pairs.Count} mutually visible pairs");
        Assert.True(pairs.Count(p => p.From.Room != p.To.Room) >= minimumThroughDoorways, "too few pairs see each other through doorways");

        var failures = new List<string>();
        foreach (var group in pairs.GroupBy(p => p.From))
        {
            var a = scans[group.Key.PhotosphereId];
            using var image = Decode(id, a.ImageName);
            foreach (var (from, to) in group)
            {
                var b = scans[to.PhotosphereId];
                Assert.Equal(a.Level, b.Level);
                var (x, y) = PixelTowards(a, b, a.Yaw, image.Width, image.Height);
                var seen = image.GetPixel(x, y);
                var nearest = plan.Points.MinBy(p => Distance(seen, p.DiscColour))!;
                if (nearest != to || Distance(seen, to.DiscColour) > 60)
                {
                    failures.Add($"{from} -> {to}: pixel ({x}, {y}) is {seen}, nearest disc colour is {nearest}'s");
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void TheHeadingCorrectionIsNeededToFindTheDiscs()
    {
        // Reading the yaw with the wrong sign must lose the discs: the photospheres really are turned.
        var scans = ReadScans("demo-house");
        var pairs = DemoProperties.House.VisiblePairs().ToList();
        int found = 0;
        foreach (var group in pairs.GroupBy(p => p.From))
        {
            var a = scans[group.Key.PhotosphereId];
            using var image = Decode("demo-house", a.ImageName);
            foreach (var (_, to) in group)
            {
                var (x, y) = PixelTowards(a, scans[to.PhotosphereId], -a.Yaw, image.Width, image.Height);
                if (Distance(image.GetPixel(x, y), to.DiscColour) <= 60)
                {
                    found++;
                }
            }
        }
        Assert.True(found < pairs.Count / 5, $"{found} of {pairs.Count} discs found with the wrong heading");
    }

    /// <summary>
    /// The pixel of A's photosphere looking at B's disc. Positions map to the viewer as (x / 100, z, -y / 100);
    /// the sphere is turned by Yaw about the vertical (positive turns +z towards +x); at identity the image centre
    /// looks along +z, u = 0.75 along +x, the top row straight up.
    /// </summary>
    private static (int X, int Y) PixelTowards(DocumentScan a, DocumentScan b, double yaw, int width, int height)
    {
        double dx = (b.X - a.X) / 100.0;
        double dz = -(b.Y - a.Y) / 100.0;
        double azimuth = Math.Atan2(dx, dz) * 180 / Math.PI;
        double elevation = Math.Atan2(-EYE_ABOVE_FLOOR, Math.Sqrt(dx * dx + dz * dz)) * 180 / Math.PI;
        double u = 0.5 + (azimuth - yaw) / 360.0;
        u -= Math.Floor(u);
        double v = (90 - elevation) / 180.0;
        return (Math.Min((int)(u * width), width - 1), Math.Min((int)(v * height), height - 1));
    }

    /// <summary>Every scan of a property's document by photosphere id, with the yaw the viewer derives.</summary>
    private Dictionary<string, DocumentScan> ReadScans(string id)
    {
        var scans = new Dictionary<string, DocumentScan>();
        string v2 = Path.Combine(content.PropertyFolder(id), "v2.json");
        if (File.Exists(v2))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(v2));
            foreach (var floor in doc.RootElement.GetProperty("floors").EnumerateObject())
            {
                foreach (var scene in floor.Value.GetProperty("scenes").EnumerateObject())
                {
                    foreach (var scan in scene.Value.GetProperty("scans").EnumerateObject())
                    {
                        Add(scan.Value, 3.5 - scan.Value.GetProperty("rotationInDegree").GetDouble());
                    }
                }
            }
        }
        else
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content.PropertyFolder(id), "v1.json")));
            foreach (var room in doc.RootElement.GetProperty("rooms").EnumerateArray())
            {
                Add(room, room.GetProperty("rotationInDegree").GetDouble() + 180);
            }
        }
        return scans;

        void Add(JsonElement s, double yaw)
        {
            string image = s.GetProperty("image").GetString()!;
            string photosphereId = s.GetProperty("photosphereId").GetString()!;
            scans[photosphereId] = new DocumentScan(photosphereId, image[(image.LastIndexOf('/') + 1)..],
                s.GetProperty("x").GetDouble(), s.GetProperty("z").GetDouble(), s.GetProperty("y").GetDouble(), yaw);
        }
    }

    private SKBitmap Decode(string id, string imageName) =>
        SKBitmap.Decode(Path.Combine(content.FilesFolder(id), imageName))
        ?? throw new InvalidDataException(imageName + " does not decode");

    private static int Distance(SKColor c, (byte R, byte G, byte B) d) =>
        Math.Max(Math.Abs(c.Red - d.R), Math.Max(Math.Abs(c.Green - d.G), Math.Abs(c.Blue - d.B)));
}
