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

    // Budget for photosphere buffers held at once; 8K spheres are 134 MB each.
    private const long PIXEL_BUDGET_BYTES = 1_100_000_000;

    public static void Generate(DemoOptions options, IProgress<DemoProgress>? progress = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.OutputDirectory))
            throw new ArgumentException("The output folder is not given.", nameof(options));
        if (options.Size < MIN_SIZE || options.Size > MAX_SIZE || options.Size % 2 != 0)
            throw new ArgumentOutOfRangeException(nameof(options), options.Size, $"The photosphere width must be an even number from {MIN_SIZE} to {MAX_SIZE}.");

        string output = Path.GetFullPath(options.OutputDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        CheckReplaceable(output);
        string parent = Path.GetDirectoryName(output) ?? throw new ArgumentException("The output folder cannot be a root.", nameof(options));
        Directory.CreateDirectory(parent);
        string temp = Path.Combine(parent, "." + Path.GetFileName(output) + ".generating-" + Guid.NewGuid().ToString("N")[..8]);

        var plans = DemoProperties.Create(options.Seed);
        var jobs = plans.SelectMany(p => RenderJobs(p, temp, options.Size)).ToList();
        var counter = new ProgressCounter(jobs.Count + plans.Count + 1, progress);
        try
        {
            Directory.CreateDirectory(temp);
            foreach (var plan in plans)
                WriteDocuments(plan, temp, counter);

            long perImage = (long)options.Size * (options.Size / 2) * 4;
            int parallel = (int)Math.Clamp(PIXEL_BUDGET_BYTES / perImage, 1, Environment.ProcessorCount);
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = parallel, CancellationToken = ct }, job =>
            {
                File.WriteAllBytes(job.Path, job.Render(ct));
                counter.Step(job.Item);
            });

            File.WriteAllText(Path.Combine(temp, ContentPaths.VERSION_FILE), ContentVersion + "\n");
            counter.Step(ContentPaths.VERSION_FILE);
            SwapIntoPlace(temp, output);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>True when the folder holds content of this version with every property's documents.</summary>
    public static bool IsUpToDate(string contentDir)
    {
        try
        {
            string versionFile = Path.Combine(contentDir, ContentPaths.VERSION_FILE);
            if (!File.Exists(versionFile) || File.ReadAllText(versionFile).Trim() != ContentVersion)
                return false;
            foreach (string id in PropertyIds)
            {
                string folder = ContentPaths.PropertyFolder(contentDir, id);
                string document = id == CottageProperty.ID ? ContentPaths.FLOOR_CONNECTED_DOCUMENT : ContentPaths.SCENE_CONNECTED_DOCUMENT;
                if (!File.Exists(Path.Combine(folder, document)) || !File.Exists(Path.Combine(folder, ContentPaths.SUMMARY)))
                    return false;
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
            File.WriteAllBytes(Path.Combine(folder, ContentPaths.SCENE_CONNECTED_DOCUMENT), SceneConnectedDocument.Write(plan));
        else
            File.WriteAllBytes(Path.Combine(folder, ContentPaths.FLOOR_CONNECTED_DOCUMENT), FloorConnectedDocument.Write(plan));
        File.WriteAllBytes(Path.Combine(folder, ContentPaths.SUMMARY), PriceSummary.Write(plan));
        if (plan.DocumentVersion == 2)
            WriteFloorPlans(plan, root);
        if (!plan.IsPublished)
            File.WriteAllBytes(Path.Combine(folder, ContentPaths.UNPUBLISHED_MARKER), []);
        counter.Step(plan.Id + " documents");
    }

    /// <summary>The storeys' floor plans: small drawings made with the documents, so they are there as soon as the documents are.</summary>
    private static void WriteFloorPlans(PropertyPlan plan, string root)
    {
        string files = ContentPaths.FilesFolder(root, plan.Id);
        foreach (var floor in plan.Floors.Where(f => f.Rooms.Count > 0))
            File.WriteAllBytes(Path.Combine(files, floor.FloorPlanName), FloorPlanPainter.Paint(floor));
    }

    private static IEnumerable<RenderJob> RenderJobs(PropertyPlan plan, string root, int size)
    {
        string files = ContentPaths.FilesFolder(root, plan.Id);
        int height = size / 2;
        foreach (var point in plan.Points)
        {
            yield return new RenderJob(Path.Combine(files, point.ImageName), plan.Id + "/" + point.ImageName, ct =>
            {
                // Pooled buffers: at 8192 × 4096 each is 134 MB, too much to leave to the collector.
                byte[] pixels = ArrayPool<byte>.Shared.Rent(size * height * 4);
                try
                {
                    EquirectangularRenderer.Render(plan.SceneOf(point.Floor), point.Eye, Headings.Of(point), size, height, pixels, ct);
                    return ImageEncoder.Jpeg(pixels, size, height);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(pixels);
                }
            });
        }

        int thumbWidth = Even(Math.Clamp(size / 6, 240, 640));
        int thumbHeight = Even(thumbWidth * 9 / 16);
        foreach (var room in plan.Rooms.Where(r => r.Points.Count > 0))
        {
            var view = ThumbnailFraming.Choose(plan, room);
            yield return new RenderJob(Path.Combine(files, room.ThumbnailName), plan.Id + "/" + room.ThumbnailName, ct =>
                ImageEncoder.Jpeg(PerspectiveRenderer.Render(plan.SceneOf(room.Floor), view, thumbWidth, thumbHeight, ct), thumbWidth, thumbHeight));
        }

        if (plan.Cover is { } cover)
        {
            int coverWidth = Even(Math.Clamp(size * 5 / 16, 480, 1280));
            int coverHeight = Even(coverWidth * 9 / 16);
            yield return new RenderJob(Path.Combine(files, plan.CoverName), plan.Id + "/" + plan.CoverName, ct =>
                ImageEncoder.Jpeg(PerspectiveRenderer.Render(plan.SceneOf(cover.Floor), cover, coverWidth, coverHeight, ct), coverWidth, coverHeight));
        }

        yield return new RenderJob(Path.Combine(files, plan.Agent.LogoName), plan.Id + "/" + plan.Agent.LogoName, _ => LogoPainter.Paint(plan.Agent));
    }

    private static int Even(int v) => v & ~1;

    /// <summary>Refuses to replace a folder that holds anything but earlier demo content.</summary>
    private static void CheckReplaceable(string output)
    {
        if (File.Exists(output))
            throw new IOException($"'{output}' is a file, not a content folder.");
        if (!Directory.Exists(output) || !Directory.EnumerateFileSystemEntries(output).Any())
            return;
        var allowed = new HashSet<string>(StringComparer.Ordinal) { "properties", "files", ContentPaths.VERSION_FILE };
        foreach (string entry in Directory.EnumerateFileSystemEntries(output))
            if (!allowed.Contains(Path.GetFileName(entry)))
                throw new IOException($"'{output}' holds other files ({Path.GetFileName(entry)}); demo content is only written to an empty or earlier demo content folder.");
    }

    private static void SwapIntoPlace(string temp, string output)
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

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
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
