using System.Text.Json;
using Kivo.Engine.Logging;

namespace Kivo.Engine.Platform;

/// <summary>
/// The key-value settings store: 32-bit integers by name, persisted as a small JSON file in the
/// data folder and rewritten atomically on every change, so a crash never leaves it half-written.
/// A change that cannot be written (a full disk, a read-only folder) is kept in memory and written
/// by the next change or <see cref="FlushPending"/> once the disk takes it again.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings-store.json";

    private readonly object gate = new();
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly EngineLog log;
    private bool unsaved;

    /// <summary>Raised (on the writing thread) when a write fails after the last one succeeded, and when one succeeds again.</summary>
    public event Action<bool>? SavingChanged;

    /// <summary>A store persisted in <paramref name="folder"/>; null keeps it in memory only. A store it cannot read is reported to <paramref name="log"/>.</summary>
    public SettingsStore(string? folder, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        if (folder is null)
        {
            return;
        }
        path = Path.Join(folder, FileName);
        Load();
    }

    public string? FilePath => path;

    /// <summary>True while the settings held in memory differ from the file because it could not be written.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (gate)
            {
                return unsaved;
            }
        }
    }

    /// <summary>Tries again to write settings that could not be written before; true when nothing is left unsaved.</summary>
    public bool FlushPending()
    {
        lock (gate)
        {
            if (unsaved)
            {
                Save();
            }
            return !unsaved;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out int v) ? v : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out int old) && old == value)
            {
                return;
            }
            values[key] = value;
            Save();
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (values.Remove(key))
            {
                Save();
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            Save();
        }
    }

    public IReadOnlyDictionary<string, int> Snapshot()
    {
        lock (gate)
        {
            return new Dictionary<string, int>(values);
        }
    }

    private void Load()
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }
        try
        {
            Dictionary<string, int>? stored = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path));
            if (stored is null)
            {
                return;
            }
            foreach ((string k, int v) in stored)
            {
                values[k] = v;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // A store we cannot read is set aside, not overwritten, so it can still be looked at.
            log.Error($"The settings store '{path}' could not be read ({ex.Message}); starting with empty settings.");
            try
            {
                File.Move(path, path + ".unreadable", overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private void Save()
    {
        if (path is null)
        {
            return;
        }
        bool wasUnsaved = unsaved;
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(values, new JsonSerializerOptions { WriteIndented = true }));
            unsaved = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            unsaved = true;
            if (!wasUnsaved)
            {
                log.Error($"The settings could not be saved to '{path}' ({ex.Message}); they are kept until they can be.");
            }
        }
        if (wasUnsaved != unsaved)
        {
            if (!unsaved)
            {
                log.Info($"The settings were saved to '{path}' again.");
            }
            SavingChanged?.Invoke(unsaved);
        }
    }
}
