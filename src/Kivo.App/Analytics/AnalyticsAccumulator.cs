using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.Engine.Runtime;

namespace Kivo.App.Analytics;

/// <summary>
/// Tracks one property viewing at a time: which photospheres, in which order, for how long,
/// across how many levels, and whether it ended normally. The record is kept on disk while it
/// is gathered, and a record left by a killed run is judged and cleared at the next start.
/// </summary>
public sealed class AnalyticsAccumulator
{
    private readonly AnalyticsManager sink;
    private bool gathering;
    private bool pausedSinceLastScanChange;
    private double timePauseBegan;
    private double timePauseEnded;
    private double accumulativePauseTimeInCurrentScan;

    public AnalyticsAccumulator(Global global, AnalyticsManager sink)
    {
        Global = global;
        this.sink = sink;
        Clock = () => Global.Model.CurrentTimeInMilliseconds;
        SessionId = () => Global.Model.ServerMetadata.SessionID ?? "";
        CurrentProperty = () => Global.Model.PropertyFeed.Current is { } current ? (current.Id ?? "", current.Details.Address ?? "") : null;
    }

    private Global Global { get; }

    public PartialViewing PartialPropertyViewing { get; private set; } = new();

    /// <summary>The context that was live when the application was last paused.</summary>
    public ContextType PausedDuringContext { get; private set; } = ContextType.None;

    public bool Gathering => gathering;

    /// <summary>Epoch milliseconds now. Tests drive it.</summary>
    public Func<double> Clock { get; set; }

    /// <summary>The session id of the server metadata.</summary>
    public Func<string> SessionId { get; set; }

    /// <summary>The current property's id and address, or null while there is none.</summary>
    public Func<(string Id, string Address)?> CurrentProperty { get; set; }

    private PartialViewingFile? file;

    /// <summary>The file of the record: "PartialPropertyViewing" in the analytics cache folder.</summary>
    public PartialViewingFile File
    {
        get
        {
            string path = Global.Paths.PartialPropertyViewingFile;
            if (file is null || file.Path != path)
            {
                file = new PartialViewingFile(path, Global.Runtime.Log);
            }
            return file;
        }
    }

    public void StartGatheringPropertyViewingAnalytics()
    {
        (string Id, string Address)? property = CurrentProperty();
        StartGatheringPropertyViewingAnalytics(property?.Id ?? "", property?.Address ?? "");
    }

    public void StartGatheringPropertyViewingAnalytics(string propertyId, string propertyAddress)
    {
        PartialViewing viewing = PartialPropertyViewing;
        viewing.TimePropertyViewingBegan = Clock();
        viewing.PropertyID = propertyId;
        viewing.PropertyAddress = propertyAddress;
        viewing.LastPhotosphereChangeTime = viewing.TimePropertyViewingBegan;
        viewing.SessionIDViewingBegan = SessionId();
        gathering = true;
        File.Save(viewing);
    }

    public void ChangedScanDuringPropertyViewing(Scan scan, bool navigationViaLocationSwitcher) =>
        ChangedScanDuringPropertyViewing(
            new PhotosphereEntry(
                scan.Name ?? "",
                (scan.ParentScene?.RoomType ?? Model.Classification.SceneClassifier.SceneType.OTHER).ToString(),
                scan.Id ?? "",
                scan.Photosphere?.Id ?? "",
                scan.Floor),
            navigationViaLocationSwitcher);

    public void ChangedScanDuringPropertyViewing(PhotosphereEntry entry, bool navigationViaLocationSwitcher)
    {
        PartialViewing viewing = PartialPropertyViewing;
        if (viewing.NumberOfPhotospheresViewed > 0)
        {
            SetTimeInPropertyVariables();
        }
        viewing.SessionIDViewingBegan = SessionId();
        viewing.RoomNamesVisited.Add(entry.ScanName);
        viewing.RoomTypesVisited.Add(entry.RoomType);
        viewing.RoomIDsVisited.Add(entry.ScanId);
        viewing.PhotosphereIDsEntered.Add(entry.PhotosphereId);
        viewing.TimesPhotospheresEntered.Add(Clock());
        viewing.PhotosphereEnteredWithLocationSwitcher.Add(navigationViaLocationSwitcher);
        viewing.NumberOfPhotospheresViewed += 1;
        if (viewing.LastLevelViewed != entry.Floor)
        {
            viewing.NumberOfLevelChanges += 1;
            viewing.LastLevelViewed = entry.Floor;
        }
        File.Save(viewing);
    }

    /// <summary>Closes the last photosphere and marks the viewing complete; the file is not saved here.</summary>
    public void StopGatheringPropertyViewingAnalytics()
    {
        SetTimeInPropertyVariables();
        PartialPropertyViewing.SuccessfullyCompleted = true;
        gathering = false;
    }

    public void PausedStarted(ContextType contextOrigin)
    {
        if (gathering)
        {
            timePauseBegan = Clock();
            pausedSinceLastScanChange = true;
        }
        PausedDuringContext = contextOrigin;
    }

    public void PausedEnded()
    {
        if (timePauseBegan > 0)
        {
            double now = Clock();
            timePauseEnded = now;
            accumulativePauseTimeInCurrentScan += now - timePauseBegan;
            // The pause is counted once; a second resume without a pause adds nothing.
            timePauseBegan = 0;
        }
    }

    /// <summary>
    /// Reports the viewing in memory when it is complete enough, or else the one a killed run left
    /// on disk; then clears the file and starts a fresh record. Reading the file happens off the
    /// main thread; its verdict is delivered back through the dispatcher.
    /// </summary>
    public void SendAnyPendingPropertyViewingEvents()
    {
        PartialViewing current = PartialPropertyViewing;
        PartialViewingFile stored = File;
        if (current.IsValid())
        {
            Report(current);
            stored.Delete();
        }
        else
        {
            stored.Enqueue(() => JudgeStoredViewing(stored));
        }
        StartFreshRecord();
    }

    public void ResetAll()
    {
        StartFreshRecord();
        ClearPause();
    }

    public void Reset(AnalyticsEvent analyticEvent)
    {
        if (analyticEvent == AnalyticsEvent.VIEWED_PROPERTY)
        {
            StartFreshRecord();
        }
    }

    private void JudgeStoredViewing(PartialViewingFile stored)
    {
        PartialViewingFileContents contents = stored.Read();
        switch (contents.State)
        {
            case PartialViewingFileState.Record when contents.Viewing is { } viewing:
                if (viewing.IsValid(Global.Runtime.Log))
                {
                    OnMainThread(() => Report(viewing));
                }
                break;
            case PartialViewingFileState.ForeignRecord:
                OnMainThread(() => Global.ErrorHandler.Raise(new Error(ErrorType.ANALYTICS_ERROR_LOADING_UNSENT_PROPERTY, logError: true)));
                break;
            default:
                break;
        }
        if (contents.State != PartialViewingFileState.NoFile && System.IO.File.Exists(stored.Path))
        {
            System.IO.File.Delete(stored.Path);
        }
    }

    private void Report(PartialViewing viewing)
    {
        Global.Runtime.Log.Info("Property viewing of " + viewing.PropertyID + " reported: " + viewing.NumberOfPhotospheresViewed
            + " photospheres, " + (viewing.SuccessfullyCompleted ? "completed" : "interrupted") + ".");
        sink.SendEvent(AnalyticsEvent.VIEWED_PROPERTY, viewing);
    }

    private void SetTimeInPropertyVariables()
    {
        PartialViewing viewing = PartialPropertyViewing;
        double now = Clock();
        viewing.TimeSpentInProperty = viewing.TimePropertyViewingBegan > 0 ? now - viewing.TimePropertyViewingBegan : 0;
        double inPhotosphere = viewing.LastPhotosphereChangeTime > 0 ? now - viewing.LastPhotosphereChangeTime : 0;
        if (pausedSinceLastScanChange)
        {
            viewing.TimeSpentPerPhotosphere.Add(inPhotosphere - accumulativePauseTimeInCurrentScan);
            ClearPause();
        }
        else
        {
            viewing.TimeSpentPerPhotosphere.Add(inPhotosphere);
        }
        viewing.LastPhotosphereChangeTime = now;
    }

    private void ClearPause()
    {
        pausedSinceLastScanChange = false;
        timePauseBegan = 0;
        timePauseEnded = 0;
        accumulativePauseTimeInCurrentScan = 0;
        PausedDuringContext = ContextType.None;
    }

    private void StartFreshRecord()
    {
        PartialPropertyViewing = new PartialViewing();
        gathering = false;
    }

    private void OnMainThread(Action work) => Global.Runtime.Dispatcher.Post(work);
}
