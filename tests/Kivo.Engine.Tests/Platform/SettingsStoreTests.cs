/*
 * Checks that integer settings reach the disk, survive damaged files and failed writes, and come
 * back in a new store. Each test works in its own temporary folder and opens a second
 * SettingsStore over it to prove what was really written, since the first one could answer from
 * memory. AtomicFile is tested directly for whole-file replacement.
 */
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

        // The first store is neither flushed nor disposed, so its values must have been written by
        // the SetInt calls themselves.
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
        // Nothing is salvaged from the damaged text: RunCount was legible in it, yet the store
        // starts empty and returns the default of 0.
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
        // Much shorter than the first text, so writing over the old file without truncating it
        // would leave a tail of the letter a.
        AtomicFile.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_store_that_cannot_be_written_keeps_its_values_and_writes_them_once_it_can()
    {
        using var folder = new TempFolder();
        string dataFolder = Path.Join(folder.Path, "data");
        // The store must not create its folder on construction, or the file written to that path
        // below could not be made.
        var store = new SettingsStore(dataFolder, new EngineLog());
        var reports = new List<bool>();
        store.SavingChanged += reports.Add;
        // A file where the folder should be: every write fails as on a full disk.
        File.WriteAllText(dataFolder, "");

        store.SetInt("RunCount", 2);
        store.SetInt("Views", 5);
        Assert.Equal(2, store.GetInt("RunCount"));
        Assert.True(store.HasUnsavedChanges);
        Assert.False(store.FlushPending());

        File.Delete(dataFolder);
        Directory.CreateDirectory(dataFolder);
        Assert.True(store.FlushPending());
        Assert.False(store.HasUnsavedChanges);
        // Two failed writes in a row raise a single true, and the successful flush raises false:
        // the event marks changes of state, not attempts.
        Assert.Equal([true, false], reports);
        var reopened = new SettingsStore(dataFolder, new EngineLog());
        Assert.Equal(2, reopened.GetInt("RunCount"));
        Assert.Equal(5, reopened.GetInt("Views"));
    }
}
