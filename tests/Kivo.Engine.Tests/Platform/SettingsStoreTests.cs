using Kivo.Engine.Logging;
using Kivo.Engine.Platform;

namespace Kivo.Engine.Tests.Platform;

public sealed class SettingsStoreTests
{
    [Fact]
    public void Values_survive_a_new_store_over_the_same_folder()
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path, new EngineLog());
        store.SetInt("RunCount", 3);
        store.SetInt("Negative", int.MinValue);
        store.DeleteKey("Missing");

        var reopened = new SettingsStore(folder.Path, new EngineLog());
        Assert.Equal(3, reopened.GetInt("RunCount"));
        Assert.Equal(int.MinValue, reopened.GetInt("Negative"));
        Assert.Equal(7, reopened.GetInt("Missing", 7));
        Assert.False(reopened.HasKey("Missing"));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void An_unreadable_store_is_set_aside_not_overwritten()
    {
        using var folder = new TempFolder();
        string path = Path.Join(folder.Path, SettingsStore.FileName);
        File.WriteAllText(path, "{\"RunCount\": 1, \"Trunc");

        var store = new SettingsStore(folder.Path, new EngineLog());
        Assert.Equal(0, store.GetInt("RunCount"));
        Assert.Equal("{\"RunCount\": 1, \"Trunc", File.ReadAllText(path + ".unreadable"));
        store.SetInt("RunCount", 1);
        Assert.Equal(1, new SettingsStore(folder.Path, new EngineLog()).GetInt("RunCount"));
    }

    [Fact]
    public void Atomic_write_replaces_the_whole_file_and_leaves_no_temporary()
    {
        using var folder = new TempFolder();
        string path = Path.Join(folder.Path, "sub", "doc.json");
        AtomicFile.WriteAllText(path, new string('a', 100_000));
        AtomicFile.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
