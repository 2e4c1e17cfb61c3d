using System.Text.Json;
using System.Text.Json.Nodes;
using Kivo.Engine.Logging;
using Kivo.Engine.Platform;
using Kivo.Engine.Runtime;

namespace Kivo.App.Analytics;

/// <summary>
/// The stored copy of the viewing being gathered, so that a viewing cut short by the process
/// being killed is found at the next start. The record is plain JSON tagged with its kind (only
/// the record's own fields are ever read back), written atomically. Writes and deletes run in
/// order on a background task so the frame loop never waits for the disk.
/// </summary>
public sealed class PartialViewingFile
{
    /// <summary>The tag that marks a file as a viewing record.</summary>
    public const string RECORD_KIND = "PartialViewing";

    private const string KindField = "Record";
    private const string ViewingField = "Viewing";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    private readonly object gate = new();
    private Task tail = Task.CompletedTask;

    private readonly EngineLog log;

    /// <param name="log">Where a write that fails is noted (it runs off the main thread, with no one to tell).</param>
    public PartialViewingFile(string path, EngineLog log)
    {
        this.log = log;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Stores a snapshot of <paramref name="viewing"/> as it is now.</summary>
    public void Save(PartialViewing viewing)
    {
        string text = Serialize(viewing);
        Enqueue(() => AtomicFile.WriteAllText(Path, text));
    }

    public void Delete() => Enqueue(() =>
    {
        if (File.Exists(Path))
        {
            File.Delete(Path);
        }
    });

    /// <summary>Runs <paramref name="work"/> after every write queued before it.</summary>
    public void Enqueue(Action work)
    {
        lock (gate)
        {
            tail = tail.ContinueWith(_ => RunLogged(work), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Completes once everything queued so far has reached the disk.</summary>
    public Task WhenIdle()
    {
        lock (gate)
        {
            return tail;
        }
    }

    public static string Serialize(PartialViewing viewing)
    {
        var root = new JsonObject
        {
            [KindField] = RECORD_KIND,
            [ViewingField] = JsonSerializer.SerializeToNode(viewing, Options),
        };
        return root.ToJsonString(Options);
    }

    /// <summary>Reads the stored record. Must not run on the main thread.</summary>
    public PartialViewingFileContents Read()
    {
        string text;
        try
        {
            if (!File.Exists(Path))
            {
                return new PartialViewingFileContents(PartialViewingFileState.NoFile, null);
            }
            text = File.ReadAllText(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PartialViewingFileContents(PartialViewingFileState.Unreadable, null);
        }
        return Parse(text);
    }

    public static PartialViewingFileContents Parse(string text)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return new PartialViewingFileContents(PartialViewingFileState.Unreadable, null);
        }
        if (root is not JsonObject record
            || record[KindField] is not JsonValue kind
            || !kind.TryGetValue(out string? kindText)
            || kindText != RECORD_KIND
            || record[ViewingField] is not JsonObject fields)
        {
            return new PartialViewingFileContents(PartialViewingFileState.ForeignRecord, null);
        }
        try
        {
            PartialViewing? viewing = fields.Deserialize<PartialViewing>(Options);
            if (viewing is null)
            {
                return new PartialViewingFileContents(PartialViewingFileState.ForeignRecord, null);
            }
            FillMissingFields(viewing);
            return new PartialViewingFileContents(PartialViewingFileState.Record, viewing);
        }
        catch (JsonException)
        {
            return new PartialViewingFileContents(PartialViewingFileState.ForeignRecord, null);
        }
    }

    // A field written as null reads back as empty, so judging the record never meets a null.
    private static void FillMissingFields(PartialViewing viewing)
    {
        viewing.PropertyID ??= "";
        viewing.PropertyAddress ??= "";
        viewing.SessionIDViewingBegan ??= "";
        viewing.RoomNamesVisited ??= [];
        viewing.RoomTypesVisited ??= [];
        viewing.RoomIDsVisited ??= [];
        viewing.PhotosphereIDsEntered ??= [];
        viewing.TimeSpentPerPhotosphere ??= [];
        viewing.TimesPhotospheresEntered ??= [];
        viewing.PhotosphereEnteredWithLocationSwitcher ??= [];
    }

    private void RunLogged(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("The partial property viewing file " + Path + " could not be written: " + e.Message);
        }
    }
}
