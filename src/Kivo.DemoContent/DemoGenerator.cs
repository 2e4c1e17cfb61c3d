using System.Buffers;
using Kivo.DemoContent.Documents;
using Kivo.DemoContent.Plans;
using Kivo.DemoContent.Properties;
using Kivo.DemoContent.Rendering;

namespace Kivo.DemoContent;

/// <summary>
/// Generates the demo content folder: property documents, price summaries and every image they name, rendered
/// from the property plans. Output depends only on the options (same seed and size, same bytes).
/// </summary>
public static class DemoGenerator
{
    /// <summary>Written to the content folder; bumped whenever the output changes so old folders are regenerated.</summary>
    public const string ContentVersion = "kivo-demo-3";

    public const int MIN_SIZE = 256;
    public const int MAX_SIZE = 16384;

    /// <summary>The demo property ids, the house first.</summary>
    public static readonly string[] PropertyIds =
        [HouseProperty.ID, FlatProperty.ID, OfficeProperty.ID, CottageProperty.ID, WithdrawnProperty.ID];

    public static void Generate(DemoOptions options, IProgress<DemoProgress>? progress = null, CancellationToken ct = default)
    {
        var (output, temp, plans) = Prepare(options);
        try
        {
            Directory.CreateDirectory(temp);
            var counter = WriteAllDocuments(plans, temp, options.Size, progress);
            using (var rendering = Render(plans, temp, options, counter, ct))
            {
                // The command-line generator runs to the end of its rendering; no frame loop waits here.
#pragma warning disable RS0030
                rendering.Completion.GetAwaiter().GetResult();
#pragma warning restore RS0030
            }
            SwapIntoPlace(temp, output);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Puts the documents into place and returns while every image renders in the background (see
    /// <see cref="DemoRendering"/>): what the lobby shows first, then the photospheres. The content is
    /// the same, byte for byte, as <see cref="Generate"/> makes; until it is complete the folder holds
    /// no content version, so a start cut short generates again.
    /// </summary>
    public static DemoRendering Start(DemoOptions options, IProgress<DemoProgress>? progress = null, CancellationToken ct = default)
    {
        var (output, temp, plans) = Prepare(options);
        ProgressCounter counter;
        try
        {
            Directory.CreateDirectory(temp);
            counter = WriteAllDocuments(plans, temp, options.Size, progress);
            SwapIntoPlace(temp, output);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        return Render(plans, output, options, counter, ct);
    }

    private static (string Output, string Temp, IReadOnlyList<PropertyPlan> Plans) Prepare(DemoOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.OutputDirectory))
        {
            throw new ArgumentException("The output folder is not given.", nameof(options));
        }

        if (options.Size < MIN_SIZE || options.Size > MAX_SIZE || options.Size % 2 != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Size, $"The photosphere width must be an even number from {MIN_SIZE} to {MAX_SIZE}.");
        }

        string output = Path.GetFullPath(options.OutputDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        CheckReplaceable(output);
        string parent = Path.GetDirectoryName(output) ?? throw new ArgumentException("The output folder cannot be a root.", nameof(options));
        Directory.CreateDirectory(parent);
        string temp = Path.Combine(parent, "." + Path.GetFileName(output) + ".generating-" + Guid.NewGuid().ToString("N")[..8]);
        return (output, temp, DemoProperties.Create(options.Seed));
    }

    private static ProgressCounter WriteAllDocuments(IReadOnlyList<PropertyPlan> plans, string root, int size, IProgress<DemoProgress>? progress)
    {
        int images = plans.Sum(p => CardJobs(p, root, size).Count() + ThumbnailJobs(p, root, size).Count() + PhotosphereJobs(p, root, size, ArrayPool<byte>.Shared).Count());
        var counter = new ProgressCounter(images + plans.Count + 1, progress);
        foreach (var plan in plans)
        {
            WriteDocuments(plan, root, counter);
        }

        return counter;
    }

    /// <summary>Every image: the lobby cards' first, then thumbnails, then photospheres, as many of those at a time as the pixel budget holds.</summary>
    private static DemoRendering Render(IReadOnlyList<PropertyPlan> plans, string root, DemoOptions options, ProgressCounter counter, CancellationToken ct)
    {
        long perImage = (long)options.Size * (options.Size / 2) * 4;
        int photosphereSlots = (int)Math.Clamp(options.PixelBudgetBytes / perImage, 1, Environment.ProcessorCount);
        // One buffer per slot, kept for the whole generation; the shared pool would keep one for every thread that used one.
        var pixelBuffers = ArrayPool<byte>.Create((int)perImage, photosphereSlots);
        // A withdrawn property's card is not in the lobby: it waits behind the cards that are.
        var cards = plans.SelectMany(p => CardJobs(p, root, options.Size)).ToList();
        var jobs = cards.Where(j => j.IsLobbyCard)
            .Concat(cards.Where(j => !j.IsLobbyCard))
            .Concat(plans.SelectMany(p => ThumbnailJobs(p, root, options.Size)))
            .Concat(plans.SelectMany(p => PhotosphereJobs(p, root, options.Size, pixelBuffers)));
        // A few more workers than photosphere slots keep the small images coming beside the photospheres
        // without a tight budget's memory being spent on many renders at once.
        int workers = Math.Min(Environment.ProcessorCount, photosphereSlots + 4);
        return new DemoRendering(jobs, workers, photosphereSlots, counter, Path.Combine(root, ContentPaths.VERSION_FILE), ct);
    }

    /// <summary>True when the folder holds content of this version with every property's documents.</summary>
    public static bool IsUpToDate(string contentDir)
    {
        try
        {
            string versionFile = Path.Combine(contentDir, ContentPaths.VERSION_FILE);
            if (!File.Exists(versionFile) || File.ReadAllText(versionFile).Trim() != ContentVersion)
            {
                return false;
            }

            foreach (string id in PropertyIds)
            {
                string folder = ContentPaths.PropertyFolder(contentDir, id);
                string document = id == CottageProperty.ID ? ContentPaths.FLOOR_CONNECTED_DOCUMENT : ContentPaths.SCENE_CONNECTED_DOCUMENT;
                if (!File.Exists(Path.Combine(folder, document)) || !File.Exists(Path.Combine(folder, ContentPaths.SUMMARY)))
                {
                    return false;
                }
            }
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void WriteDocuments(PropertyPlan plan, string root, ProgressCounter counter)
    {
        string folder = ContentPaths.PropertyFolder(root, plan.Id);
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(ContentPaths.FilesFolder(root, plan.Id));
        if (plan.DocumentVersion == 2)
        {
            File.WriteAllBytes(Path.Combine(folder, ContentPaths.SCENE_CONNECTED_DOCUMENT), SceneConnectedDocument.Write(plan));
        }
        else
        {
            File.WriteAllBytes(Path.Combine(folder, ContentPaths.FLOOR_CONNECTED_DOCUMENT), FloorConnectedDocument.Write(plan));
        }

        File.WriteAllBytes(Path.Combine(folder, ContentPaths.SUMMARY), PriceSummary.Write(plan));
        if (plan.DocumentVersion == 2)
        {
            WriteFloorPlans(plan, root);
        }

        if (!plan.IsPublished)
        {
            File.WriteAllBytes(Path.Combine(folder, ContentPaths.UNPUBLISHED_MARKER), []);
        }

        counter.Step(plan.Id + " documents");
    }

    /// <summary>The storeys' floor plans: small drawings made with the documents, so they are there as soon as the documents are.</summary>
    private static void WriteFloorPlans(PropertyPlan plan, string root)
    {
        string files = ContentPaths.FilesFolder(root, plan.Id);
        foreach (var floor in plan.Floors.Where(f => f.Rooms.Count > 0))
        {
            File.WriteAllBytes(Path.Combine(files, floor.FloorPlanName), FloorPlanPainter.Paint(floor));
        }
    }

    private static IEnumerable<RenderJob> PhotosphereJobs(PropertyPlan plan, string root, int size, ArrayPool<byte> pixelBuffers)
    {
        string files = ContentPaths.FilesFolder(root, plan.Id);
        int height = size / 2;
        foreach (var point in plan.Points)
        {
            yield return new RenderJob(Path.Combine(files, point.ImageName), plan.Id + "/" + point.ImageName, IsPhotosphere: true, parallel =>
            {
                // Pooled buffers: at 8192 × 4096 each is 134 MB, too much to leave to the collector.
                byte[] pixels = pixelBuffers.Rent(size * height * 4);
                try
                {
                    EquirectangularRenderer.Render(plan.SceneOf(point.Floor), point.Eye, Headings.Of(point), size, height, pixels, parallel);
                    return ImageEncoder.Jpeg(pixels, size, height);
                }
                finally
                {
                    pixelBuffers.Return(pixels);
                }
            });
        }
    }

    /// <summary>What a lobby card shows: the cover and the agent's logo.</summary>
    private static IEnumerable<RenderJob> CardJobs(PropertyPlan plan, string root, int size)
    {
        string files = ContentPaths.FilesFolder(root, plan.Id);
        if (plan.Cover is { } cover)
        {
            int coverWidth = Even(Math.Clamp(size * 5 / 16, 480, 1280));
            int coverHeight = Even(coverWidth * 9 / 16);
            yield return new RenderJob(Path.Combine(files, plan.CoverName), plan.Id + "/" + plan.CoverName, IsPhotosphere: false, parallel =>
                ImageEncoder.Jpeg(PerspectiveRenderer.Render(plan.SceneOf(cover.Floor), cover, coverWidth, coverHeight, parallel), coverWidth, coverHeight))
            { IsLobbyCard = plan.IsPublished };
        }

        yield return new RenderJob(Path.Combine(files, plan.Agent.LogoName), plan.Id + "/" + plan.Agent.LogoName, IsPhotosphere: false, _ => LogoPainter.Paint(plan.Agent))
        { IsLobbyCard = plan.IsPublished };
    }

    /// <summary>The rooms' thumbnails, which the property's room grid shows.</summary>
    private static IEnumerable<RenderJob> ThumbnailJobs(PropertyPlan plan, string root, int size)
    {
        string files = ContentPaths.FilesFolder(root, plan.Id);
        int thumbWidth = Even(Math.Clamp(size / 6, 240, 640));
        int thumbHeight = Even(thumbWidth * 9 / 16);
        foreach (var room in plan.Rooms.Where(r => r.Points.Count > 0))
        {
            var view = ThumbnailFraming.Choose(plan, room);
            yield return new RenderJob(Path.Combine(files, room.ThumbnailName), plan.Id + "/" + room.ThumbnailName, IsPhotosphere: false, parallel =>
                ImageEncoder.Jpeg(PerspectiveRenderer.Render(plan.SceneOf(room.Floor), view, thumbWidth, thumbHeight, parallel), thumbWidth, thumbHeight));
        }
    }

    private static int Even(int v) => v & ~1;

    /// <summary>Refuses to replace a folder that holds anything but earlier demo content.</summary>
    private static void CheckReplaceable(string output)
    {
        if (File.Exists(output))
        {
            throw new IOException($"'{output}' is a file, not a content folder.");
        }

        if (!Directory.Exists(output) || !Directory.EnumerateFileSystemEntries(output).Any())
        {
            return;
        }

        var allowed = new HashSet<string>(StringComparer.Ordinal) { "properties", "files", ContentPaths.VERSION_FILE };
        foreach (string entry in Directory.EnumerateFileSystemEntries(output))
        {
            if (!allowed.Contains(Path.GetFileName(entry)))
            {
                throw new IOException($"'{output}' holds other files ({Path.GetFileName(entry)}); demo content is only written to an empty or earlier demo content folder.");
            }
        }
    }

    internal static void SwapIntoPlace(string temp, string output)
    {
        if (!Directory.Exists(output))
        {
            Directory.Move(temp, output);
            return;
        }
        string old = temp + ".old";
        Directory.Move(output, old);
        Directory.Move(temp, output);
        TryDelete(old);
    }

    internal static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
            // Left behind; the next generation uses a fresh temporary name.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
