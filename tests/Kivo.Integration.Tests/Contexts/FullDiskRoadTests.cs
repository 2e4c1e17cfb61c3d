using System.Diagnostics;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.App.Shell;
using Kivo.Engine.Platform;
using Kivo.Integration.Tests.Desktop;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Contexts;

/// <summary>
/// The data folder on a small tmpfs of its own, filled to the last byte between two runs: the
/// second run starts, tours the cached property, says it cannot save, and writes its settings once
/// space returns. Mounting needs root, as the project's machines and CI run.
/// </summary>
[Collection(Kivo.Integration.Tests.Desktop.ContextRoadCollection.NAME)]
public sealed class FullDiskRoadTests(ContextRoadContent content) : IClassFixture<ContextRoadContent>, IDisposable
{
    private const string PropertyId = "demo-flat";
    private readonly TempDataFolder folder = new();
    private string? mountPoint;

    public void Dispose()
    {
        if (mountPoint is not null)
        {
            Run("umount", "-l", mountPoint);
        }

        folder.Dispose();
    }

    private static int Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode;
    }

    private string MountSmallDisk()
    {
        string path = folder.File("disk");
        Directory.CreateDirectory(path);
        Assert.True(Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", path) == 0, "mounting a tmpfs needs root");
        mountPoint = path;
        return path;
    }

    private static void Fill(string disk)
    {
        byte[] buffer = new byte[64 * 1024];
        using var filler = new FileStream(Path.Join(disk, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            while (true)
            {
                filler.Write(buffer);
            }
        }
        catch (IOException)
        {
        }
        // Byte by byte for the last partial block.
        try
        {
            while (true)
            {
                filler.WriteByte(0);
            }
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_full_data_disk_starts_tours_what_is_cached_says_it_cannot_save_and_saves_when_space_returns()
    {
        string disk = MountSmallDisk();
        string data = Path.Join(disk, "data");
        await using var service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        using (var first = ContextRoad.Start(data, service))
        {
            first.Tour(PropertyId);
        }
        string settingsFile = Path.Join(data, SettingsStore.FileName);

        Fill(disk);
        using var full = ContextRoad.Start(data, service);
        // Start-up deletes and rewrites a few files, which frees their pages: they are taken again,
        // once the first run's viewing record has been reported and deleted off the main thread.
        full.Step(2);
        full.Until(() => !File.Exists(full.App.Paths.PartialPropertyViewingFile), 10, "the first run's viewing record handled");
        await full.App.Controller!.AnalyticsManager.Accumulator.File.WhenIdle();
        Fill(disk);
        string before = File.ReadAllText(settingsFile);
        full.Tour(PropertyId);
        Assert.Equal(PropertyId, full.App.Model.PropertyFeed.Current!.Id);
        Assert.True(full.App.DiskWrites.CannotSave, "free " + new DriveInfo(disk).AvailableFreeSpace + " settings unsaved " + full.Runtime.Settings.HasUnsavedChanges);
        Assert.True(full.Runtime.Settings.HasUnsavedChanges);
        // The tour says it too, not only the lobby's banner.
        Assert.Contains(full.Runtime.Scenes.ActiveScenes().SelectMany(s => s.RootObjects), o => o.GetComponentInChildren<CannotSaveNotice>() is { IsShown: true, Panel.ActiveInHierarchy: true });
        Assert.Equal(before, File.ReadAllText(settingsFile));

        File.Delete(Path.Join(disk, "filler"));
        full.Until(() => !full.Runtime.Settings.HasUnsavedChanges, 10, "the settings written");
        Assert.NotEqual(before, File.ReadAllText(settingsFile));
        Assert.Empty(Directory.EnumerateFiles(data, "*.tmp", SearchOption.AllDirectories));
    }
}
