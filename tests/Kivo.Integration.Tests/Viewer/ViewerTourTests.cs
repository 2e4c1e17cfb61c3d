/*
 * Drives the viewer headlessly through a test bed and compares what it shows with the property's
 * navigation data, the photosphere files and the service's telemetry log. The house tour
 * repeatedly asks PathTo for a route to the next kind of marker; PathTo searches over ClearMoves,
 * Move performs each step by gaze, and CheckView inspects the result. The cottage test checks
 * marker positions and which crowded markers stay hidden. The decode test damages a cached
 * photosphere with Undecodable before opening the viewer, then requests it with the service up or
 * down. In each test the content must be fetched before OpenViewer.
 */
using System.Numerics;
using System.Text.Json;
using Kivo.App.Common;
using Kivo.App.Model;
using Kivo.App.Tests.Core;
using Kivo.App.Viewer;
using Kivo.App.Viewer.Navigation;
using Kivo.DemoContent.Properties;
using Kivo.Desktop.Automation;
using Kivo.Engine.Imaging;
using Kivo.Engine.Rendering;

namespace Kivo.Integration.Tests.Viewer;

/// <summary>
/// A scripted tour of the demo house: the head turns to a marker and holds still for its
/// activation time; the viewer moves through scan markers, a portal and horizontal connections.
/// After every move the current scan, the texture on the sphere and the markers shown are
/// checked against the property's navigation graph; at the end, the telemetry records the
/// service received are checked against the scans visited.
/// </summary>
[Collection(Kivo.Integration.Tests.Rendering.RenderWindowCollection.Name)]
public sealed class ViewerTourTests(ViewerContentFixture content)
{
    /// <summary>
    /// Multiplied by a number of seconds to give the limits passed to RunUntil, so FPS * 4 is 240.
    /// </summary>
    private const int FPS = 60;

    [Fact]
    public async Task Gazing_at_markers_tours_the_house_as_its_navigation_graph_says()
    {
        await using ViewerTourBed bed = await ViewerTourBed.StartAsync(content);
        bed.FetchHouse();
        bed.OpenViewer();
        StateSnapshot snapshot = StateKeys.Create(bed.Runtime);

        // The opening scan goes in first, so the photosphere with sequence number n is visited[n -
        // 1] when telemetry is checked.
        var visited = new List<Scan> { bed.Manager.CurrentScan! };
        var taken = new List<NavNodeType>();
        CheckView(bed, visited[^1], snapshot);
        // Each search starts where the previous one ended, so the order shapes the route. One goal
        // may take several moves, and those on the way may use other kinds of marker.
        NavNodeType[] goals = [NavNodeType.SCAN, NavNodeType.HORIZONTAL_CONNECTION, NavNodeType.PORTAL, NavNodeType.SCAN, NavNodeType.HORIZONTAL_CONNECTION];
        foreach (NavNodeType goal in goals)
        {
            // The path is computed once, before the body appends to visited, so the growing list
            // does not disturb the route being walked.
            foreach ((NavNodeBase node, Scan target) in PathTo(bed, visited[^1], goal))
            {
                Move(bed, visited[^1], node, target);
                visited.Add(target);
                taken.Add(node.GetNavNodeType());
                CheckView(bed, target, snapshot);
            }
        }
        Assert.Contains(NavNodeType.SCAN, taken);
        Assert.Contains(NavNodeType.PORTAL, taken);
        Assert.Contains(NavNodeType.HORIZONTAL_CONNECTION, taken);
        Assert.Contains(visited, s => s.Floor != visited[0].Floor);

        // Every visited photosphere was reported under its sequence number, with the key the service checks.
        List<JsonElement> records = [];
        // The log is polled while the engine keeps running. Each attempt replaces records, so the
        // failure message and the checks below use the last read.
        bool all = bed.Run.RunUntil(() =>
        {
            records = ReadRecords(bed);
            var sequences = records.Select(r => int.Parse(r.GetProperty("s").GetString()!, System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
            // Only asks that 1 to visited.Count are all present; the range check in the loop below
            // rejects numbers outside that span. Repeated numbers pass, but each such record must
            // still match its scan.
            return Enumerable.Range(1, visited.Count).All(sequences.Contains);
        }, FPS * 15);
        Assert.True(all, $"Telemetry has {records.Count} records; not every one of the {visited.Count} photospheres was reported.");
        foreach (JsonElement record in records)
        {
            int sequence = int.Parse(record.GetProperty("s").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(sequence, 1, visited.Count);
            Assert.Equal(visited[sequence - 1].Photosphere!.Id, record.GetProperty("m").GetString());
            Assert.Equal(HouseProperty.ID, record.GetProperty("p").GetString());
            Assert.Equal(ViewerTourBed.SESSION, record.GetProperty("id").GetString());
            Assert.Equal(JsonValueKind.Number, record.GetProperty("cam").GetProperty("y").ValueKind);
        }
    }

    [Fact]
    public async Task Floor_connected_markers_keep_their_heights_and_only_the_nearest_of_a_direction_shows()
    {
        await using ViewerTourBed bed = await ViewerTourBed.StartAsync(content);
        bed.Fetch(CottageProperty.ID);
        Assert.Equal(PropertyDataType.FLOOR_CONNECTED, bed.Property.DataType);
        bed.OpenViewer();
        Scan from = bed.Manager.CurrentScan!;
        // The list runs from nearest to farthest, so a lower index in it stands for a nearer
        // marker in the checks below.
        List<NavSprite> candidates = bed.View.GetDistanceOrderedNavSpritesFromScanPointOfView(from);
        Assert.NotEmpty(candidates);
        var shown = bed.View.NavSprites.Values.Where(s => s.IsShown && s.NavRoute is Scan).ToList();
        Assert.NotEmpty(shown);
        // Portals keep their own positions too.
        Assert.All(bed.View.NavSprites.Values.Where(s => s.IsShown), s => Assert.Equal(s.NavRoute!.Position - from.Position, s.Transform.Position));
        Assert.All(shown, s => Assert.Contains(s, candidates));
        // Every candidate left out has a nearer shown one within five degrees; no two shown ones are that close.
        foreach (NavSprite left in candidates.Except(shown))
        {
            // Together with the pairwise check below, this pins a nearest-first choice in which
            // only shown markers hide others. With markers at 0, 4 and 8 degrees, nearest first,
            // and a limit of 5, the first hides the second, and the third stays because the second
            // is not shown.
            Assert.Contains(shown, s => candidates.IndexOf(s) < candidates.IndexOf(left)
                && MathUtils.AngleBetweenNavPointsViaOrigin(s.Transform.Position, left.Transform.Position) <= NavSpriteVisibility.DISCRIMINATION_ANGLE);
        }
        foreach (NavSprite a in shown)
        {
            Assert.Equal(a.NavRoute!.Position - from.Position, a.Transform.Position);
            Assert.DoesNotContain(shown, b => !ReferenceEquals(a, b) && MathUtils.AngleBetweenNavPointsViaOrigin(a.Transform.Position, b.Transform.Position) <= NavSpriteVisibility.DISCRIMINATION_ANGLE);
        }

        NavSprite nearest = shown.OrderBy(candidates.IndexOf).First();
        var target = (Scan)nearest.NavRoute!;
        // A scan is itself a navigation node, so the same object serves as the marker to gaze at
        // and as the destination.
        Move(bed, from, target, target);
        Assert.Same(target, bed.Manager.ShownScan);
    }

    /// <summary>
    /// Reads the telemetry log as one JSON document per non-empty line. A missing file gives an
    /// empty list, which the polling caller treats as not there yet.
    /// </summary>
    private static List<JsonElement> ReadRecords(ViewerTourBed bed)
    {
        if (!File.Exists(bed.Service.TelemetryLogPath))
        {
            return [];
        }
        string[] lines;
        // A read that fails, for example because the file is locked by a writer, counts as no
        // records; the caller's next poll tries again.
        try
        {
            lines = File.ReadAllLines(bed.Service.TelemetryLogPath);
        }
        catch (IOException)
        {
            return [];
        }
        // Clone detaches each element from its JsonDocument, so it can be used without keeping the
        // document.
        return lines.Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>Looks at the node's marker and holds still until the move it leads to has been shown.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_cached_photosphere_that_does_not_decode_is_fetched_again_or_reported_and_never_shown_grey(bool serviceDown)
    {
        await using ViewerTourBed bed = await ViewerTourBed.StartAsync(content);
        bed.FetchHouse();
        // Works out the opening scan before the viewer exists, so that a different photosphere can
        // be damaged; the check after OpenViewer confirms the prediction.
        Scan from = Kivo.App.Viewer.Photosphere.PhotosphereManager.ChooseFirstScan(bed.Property)!;
        Scan target = bed.Property.Structure.Floors.SelectMany(f => f.Scenes).SelectMany(s => s.Scans).First(s => !ReferenceEquals(s, from));
        // Damaged on disk before the viewer opens, so no decode of the good file is kept.
        string cached = target.Photosphere!.PathAndFileName!;
        File.WriteAllBytes(cached, Undecodable(File.ReadAllBytes(cached)));
        // These two checks establish the case under test: the structural check finds nothing wrong
        // with the file, yet decoding it fails. Without both, the test could pass through another
        // path.
        Assert.Null(Kivo.App.Cache.ImageContentCheck.WhyNotWhole(cached));
        Assert.False((await ImagingService.Shared.DecodeFileAsync(cached, ImageLimits.Photosphere)).Succeeded);
        bed.OpenViewer();
        Assert.Same(from, bed.Manager.ShownScan);
        // Set after the viewer has opened, so only the requested change meets the outage.
        bed.Service.Faults.ServiceDown = serviceDown;

        bed.Manager.RequestChange(target, false);
        // Accumulated with |= on every poll, so a single bad frame during the change fails the
        // test even if the right picture follows.
        bool grey = false;
        bool settled = bed.Run.RunUntil(() =>
        {
            // Nothing, or the small placeholder a failed decode leaves, on the sphere.
            grey |= bed.Manager.ShownTexture is not { Width: > 8 };
            // With the service down, the end state is a reported download failure and no
            // transition running; otherwise it is the target on the sphere under its own texture
            // name.
            return serviceDown
                ? bed.App.ErrorHandler.Errors.Any(e => e.ErrorType == Kivo.App.Errors.ErrorType.ASSET_DOWNLOAD_FAILURE) && !bed.IsTransitioning
                : ReferenceEquals(bed.Manager.ShownScan, target) && !bed.IsTransitioning && bed.Manager.ShownTexture?.Name == target.Photosphere!.Name;
        }, FPS * 40);

        Assert.True(settled, "neither shown nor reported; shown " + bed.Manager.ShownScan?.Photosphere?.Id);
        Assert.False(grey);
        if (serviceDown)
        {
            Assert.Same(from, bed.Manager.ShownScan);
            Assert.Same(from, bed.Manager.CurrentScan);
        }
        else
        {
            // Equality with the served file shows that the damaged cache entry was replaced on
            // disk, not just bypassed in memory.
            string served = Path.Combine(content.Content, "files", HouseProperty.ID, target.Photosphere.Name!);
            Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(cached));
            Assert.Equal(target.Photosphere.Name, bed.Manager.ShownTexture!.Name);
        }
    }

    /// <summary>The same JPEG structure with its image data replaced by noise (no marker among it): whole, but not a picture.</summary>
    private static byte[] Undecodable(byte[] jpeg)
    {
        // Starts after the two-byte start-of-image marker and steps from segment to segment until
        // start of scan (FF DA). The big-endian length counts its own two bytes but not the
        // marker's: FF E0 00 10 at offset 2 gives 2 + 16, moving to offset 20.
        int scan = 2;
        while (!(jpeg[scan] == 0xFF && jpeg[scan + 1] == 0xDA))
        {
            scan += 2 + ((jpeg[scan + 2] << 8) | jpeg[scan + 3]);
        }
        int data = scan + 2 + ((jpeg[scan + 2] << 8) | jpeg[scan + 3]);
        // The fixed seed repeats the same noise on every run.
        var noise = new Random(7);
        // Stops two bytes short to keep the end-of-image marker. The array passed in is changed in
        // place and returned.
        for (int i = data; i < jpeg.Length - 2; i++)
        {
            // The upper bound is exclusive, so the largest byte written is 0xFE and no 0xFF can
            // begin a marker.
            jpeg[i] = (byte)noise.Next(0, 0xFF);
        }
        return jpeg;
    }

    /// <summary>
    /// Gazes at the node's marker and waits in two stages: first for CurrentScan to leave the old
    /// scan, then for ShownScan to reach the target with no transition running. The marker must
    /// already be shown at its expected position, or the gaze would prove nothing.
    /// </summary>
    private static void Move(ViewerTourBed bed, Scan from, NavNodeBase node, Scan target)
    {
        NavSprite sprite = bed.View.GetNavSprite(node)!;
        Vector3 world = bed.MarkerWorldPosition(node, from);
        Assert.True(sprite.IsShown, node.GetSceneObjectName() + " is not shown at " + from.Photosphere!.Id);
        Assert.True(Vector3.Distance(sprite.Transform.Position, world) < 1e-3f, $"{node.GetSceneObjectName()} stands at {sprite.Transform.Position}, not {world}");
        bed.LookAt(world);
        double looked = bed.Runtime.Time.Time;
        Assert.True(bed.Run.RunUntil(() => !ReferenceEquals(bed.Manager.CurrentScan, from), FPS * 4), $"Gazing at {node.GetSceneObjectName()} moved nowhere.");
        // The tolerance of 0.05 equals three frames at 60 per second.
        Assert.True(bed.Runtime.Time.Time - looked >= sprite.SecondsToActivate - 0.05, "The marker acted before its activation time.");
        Assert.Same(target, bed.Manager.CurrentScan);
        Assert.True(bed.Run.RunUntil(() => ReferenceEquals(bed.Manager.ShownScan, target) && !bed.IsTransitioning, FPS * 6), "The move to " + target.Photosphere!.Id + " was never shown.");
    }

    /// <summary>
    /// Requires the manager, the state snapshot, the sphere's texture and rotation, and the visible
    /// markers to agree on one scan. Call it only once a move has settled, since ShownScan can lag
    /// behind CurrentScan.
    /// </summary>
    private static void CheckView(ViewerTourBed bed, Scan scan, StateSnapshot snapshot)
    {
        Assert.Same(scan, bed.Manager.CurrentScan);
        Assert.Same(scan, bed.Manager.ShownScan);
        Assert.True(snapshot.TryRead("currentScanPhotosphereId", out var id));
        Assert.Equal(scan.Photosphere!.Id, id?.GetValue<string>());

        Texture shown = bed.Manager.ShownTexture!;
        Assert.Equal(scan.Photosphere.Name, shown.Name);
        // Decodes the cached file separately, giving reference pixels to hold against the texture
        // on the sphere.
        DecodeResult file = ImagingService.Shared.DecodeFileAsync(scan.Photosphere.PathAndFileName!, ImageLimits.Photosphere).GetAwaiter().GetResult();
        Assert.True(file.Succeeded);
        Assert.Equal(file.Image!.Width, shown.Width);
        // The first and last points are inset by different amounts, so they are not mirror images
        // of each other and a flipped texture would be compared at different picture positions.
        foreach ((int x, int y) in new[] { (10, 10), (shown.Width / 2, shown.Height / 2), (shown.Width - 3, shown.Height - 7) })
        {
            // Four bytes per pixel, rows stored one after another: at width 4096, pixel (10, 10)
            // starts at (40960 + 10) * 4 = 163880.
            int o = ((y * file.Image.Width) + x) * 4;
            (byte r, byte g, byte b, _) = shown.GetPixel(x, y);
            Assert.Equal((file.Image.Pixels[o], file.Image.Pixels[o + 1], file.Image.Pixels[o + 2]), (r, g, b));
        }
        Assert.Equal(0f, Kivo.Engine.Scenes.MathUtil.DeltaAngle(scan.Yaw, bed.Manager.Transform.EulerAngles.Y), 2);

        HashSet<NavNodeBase> expected = bed.ExpectedMarkers(scan);
        // Set equality fails on a missing marker as well as on an extra one.
        var shownNodes = new HashSet<NavNodeBase>(bed.View.NavSprites.Where(p => p.Value.IsShown).Select(p => p.Key), ReferenceEqualityComparer.Instance);
        Assert.True(expected.SetEquals(shownNodes),
            $"At {scan.Photosphere.Id}: expected {string.Join(", ", expected.Select(n => n.GetSceneObjectName()))}; shown {string.Join(", ", shownNodes.Select(n => n.GetSceneObjectName()))}");
    }

    /// <summary>
    /// The shortest run of moves from <paramref name="start"/> whose last move goes through a marker
    /// of kind <paramref name="goal"/>. Only markers that no other shown marker crowds (within 6
    /// degrees) are taken, so the gaze meets the one meant.
    /// </summary>
    private static List<(NavNodeBase Node, Scan Target)> PathTo(ViewerTourBed bed, Scan start, NavNodeType goal)
    {
        // Holds, for each scan reached, the scan and marker it was first reached by. The start has
        // no entry, so walking back must stop there.
        var parent = new Dictionary<Scan, (Scan From, NavNodeBase Node)>(ReferenceEqualityComparer.Instance);
        // First in, first out: scans are expanded in order of their number of moves from the
        // start, which makes the first match a shortest path.
        var queue = new Queue<Scan>([start]);
        var seen = new HashSet<Scan>(ReferenceEqualityComparer.Instance) { start };
        while (queue.TryDequeue(out Scan? scan))
        {
            foreach ((NavNodeBase node, Scan target) in ClearMoves(bed, scan))
            {
                // Tested before the seen check, because the goal is a kind of marker, not a scan:
                // a move back to a scan already seen still counts.
                if (node.GetNavNodeType() == goal)
                {
                    var path = new List<(NavNodeBase, Scan)> { (node, target) };
                    // Walks back to the start, inserting at the front to restore travel order. If
                    // A leads to B and the goal marker leads from B to C, the list grows from [C]
                    // to [B, C].
                    for (Scan at = scan; !ReferenceEquals(at, start); at = parent[at].From)
                    {
                        path.Insert(0, (parent[at].Node, at));
                    }
                    return path;
                }
                if (seen.Add(target))
                {
                    parent[target] = (scan, node);
                    queue.Enqueue(target);
                }
            }
        }
        throw new InvalidOperationException($"No {goal} marker can be reached from {start.Photosphere!.Id}.");
    }

    /// <summary>
    /// Works from the markers the bed expects, not those on screen, so PathTo can plan through
    /// scans the viewer has not visited.
    /// </summary>
    private static IEnumerable<(NavNodeBase Node, Scan Target)> ClearMoves(ViewerTourBed bed, Scan from)
    {
        var shown = bed.ExpectedMarkers(from).ToList();
        foreach (NavNodeBase node in shown)
        {
            Scan? target = bed.TargetOf(node, from);
            // Nodes without a usable destination are not offered as moves, yet they remain in
            // shown and can still crowd a neighbour.
            if (target?.Photosphere is null || ReferenceEquals(target, from))
            {
                continue;
            }
            Vector3 at = bed.MarkerWorldPosition(node, from);
            bool crowded = shown.Any(other => !ReferenceEquals(other, node)
                && MathUtils.AbsoluteAngleBetweenDirections(at, bed.MarkerWorldPosition(other, from)) < 6f);
            if (!crowded)
            {
                yield return (node, target);
            }
        }
    }
}
