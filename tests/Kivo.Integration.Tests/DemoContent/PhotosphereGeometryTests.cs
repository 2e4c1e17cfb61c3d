using System.Text.Json;
using Kivo.DemoContent;
using SkiaSharp;

namespace Kivo.Integration.Tests.DemoContent;

/// <summary>
/// What the house's documents say and what its photospheres show agree: looking from one capture point towards
/// another, in the direction computed from the document alone (positions, heading correction, the
/// equirectangular convention), the photosphere shows the other point's disc.
/// </summary>
[Collection(GeneratedContentCollection.NAME)]
public sealed class PhotosphereGeometryTests(GeneratedContentFixture content)
{
    // Markers for scans lie on the floor this far below the eye.
    private const double EYE_ABOVE_FLOOR = 1.65;

    private sealed record DocumentScan(string PhotosphereId, string ImageName, double X, double Level, double Z, double Yaw);

    [Fact]
    public void EachCapturePointSeesTheDiscsOfTheOthersWhereTheDocumentPutsThem()
    {
        var scans = ReadHouseScans();
        var plan = DemoProperties.House;
        var pairs = plan.VisiblePairs().ToList();
        Assert.True(pairs.Count >= 40, $"only {pairs.Count} mutually visible pairs");
        Assert.True(pairs.Count(p => p.From.Room != p.To.Room) >= 8, "too few pairs see each other through doorways");

        var failures = new List<string>();
        var images = new Dictionary<string, SKBitmap>();
        try
        {
            foreach (var (from, to) in pairs)
            {
                var a = scans[from.PhotosphereId];
                var b = scans[to.PhotosphereId];
                Assert.Equal(a.Level, b.Level);
                if (!images.TryGetValue(a.ImageName, out var image))
                    images[a.ImageName] = image = Decode(a.ImageName);
                var (x, y) = PixelTowards(a, b, a.Yaw, image.Width, image.Height);
                var seen = image.GetPixel(x, y);
                var nearest = plan.Points.MinBy(p => Distance(seen, p.DiscColour))!;
                if (nearest != to || Distance(seen, to.DiscColour) > 60)
                    failures.Add($"{from} -> {to}: pixel ({x}, {y}) is {seen}, nearest disc colour is {nearest}'s");
            }
        }
        finally
        {
            foreach (var image in images.Values)
                image.Dispose();
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void TheHeadingCorrectionIsNeededToFindTheDiscs()
    {
        // Reading the yaw with the wrong sign must lose the discs: the photospheres really are turned.
        var scans = ReadHouseScans();
        var pairs = DemoProperties.House.VisiblePairs().ToList();
        int found = 0;
        foreach (var group in pairs.GroupBy(p => p.From))
        {
            var a = scans[group.Key.PhotosphereId];
            using var image = Decode(a.ImageName);
            foreach (var (_, to) in group)
            {
                var (x, y) = PixelTowards(a, scans[to.PhotosphereId], -a.Yaw, image.Width, image.Height);
                if (Distance(image.GetPixel(x, y), to.DiscColour) <= 60)
                    found++;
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
        double dz = -(b.Z - a.Z) / 100.0;
        double azimuth = Math.Atan2(dx, dz) * 180 / Math.PI;
        double elevation = Math.Atan2(-EYE_ABOVE_FLOOR, Math.Sqrt(dx * dx + dz * dz)) * 180 / Math.PI;
        double u = 0.5 + (azimuth - yaw) / 360.0;
        u -= Math.Floor(u);
        double v = (90 - elevation) / 180.0;
        return (Math.Min((int)(u * width), width - 1), Math.Min((int)(v * height), height - 1));
    }

    private Dictionary<string, DocumentScan> ReadHouseScans()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content.PropertyFolder("demo-house"), "v2.json")));
        var scans = new Dictionary<string, DocumentScan>();
        foreach (var floor in doc.RootElement.GetProperty("floors").EnumerateObject())
            foreach (var scene in floor.Value.GetProperty("scenes").EnumerateObject())
                foreach (var scan in scene.Value.GetProperty("scans").EnumerateObject())
                {
                    var s = scan.Value;
                    string image = s.GetProperty("image").GetString()!;
                    scans[s.GetProperty("photosphereId").GetString()!] = new DocumentScan(
                        s.GetProperty("photosphereId").GetString()!,
                        image[(image.LastIndexOf('/') + 1)..],
                        s.GetProperty("x").GetDouble(),
                        s.GetProperty("z").GetDouble(),
                        s.GetProperty("y").GetDouble(),
                        3.5 - s.GetProperty("rotationInDegree").GetDouble());
                }
        return scans;
    }

    private SKBitmap Decode(string imageName) =>
        SKBitmap.Decode(Path.Combine(content.FilesFolder("demo-house"), imageName))
        ?? throw new InvalidDataException(imageName + " does not decode");

    private static int Distance(SKColor c, (byte R, byte G, byte B) d) =>
        Math.Max(Math.Abs(c.Red - d.R), Math.Max(Math.Abs(c.Green - d.G), Math.Abs(c.Blue - d.B)));
}
