/*
 * Drives an AnalyticsAccumulator through property viewings on a clock moved by hand, and checks
 * what it measures, stores on disk and reports. The tests get their accumulators from NewManager,
 * which points the application at a temporary folder and collects raised events in one list. The
 * record is written in the background, so a test waits for WhenIdle before it looks at the file or
 * lets a second accumulator read it. A viewing read back from disk is reported through posted
 * work, so tests expecting one also run frames until the event arrives.
 */
using Kivo.App.Analytics;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Tests.Core;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Tests.Analytics;

/// <summary>
/// xUnit makes a new instance for each test, so folder, clock and event list start fresh and no
/// test sees what another left.
/// </summary>
public sealed class AnalyticsAccumulatorTests : IDisposable
{
    private readonly string dataRoot = Path.Join(Path.GetTempPath(), "kivo-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by both managers when a test makes two, so a viewing begun by one accumulator and
    /// reported by the next appears here, and a double report would show as two entries.
    /// </summary>
    private readonly List<(AnalyticsEvent Event, PartialViewing? Viewing)> events = [];
    /// <summary>
    /// The time the accumulators read, advanced only by the tests. It must not start at 0, because
    /// a viewing whose start is 0 is judged invalid.
    /// </summary>
    private double now = 1_700_000_000_000;

    private readonly List<AnalyticsAccumulator> made = [];
    private IDisposable? rootScope;

    public void Dispose()
    {
        // The record is written off the test's thread: the folder goes once every write has ended.
        foreach (AnalyticsAccumulator accumulator in made)
        {
            // Blocks because Dispose cannot await. The ten seconds apply to each accumulator, and
            // a write that hangs fails the test here instead of stalling the run.
            Assert.True(accumulator.File.WhenIdle().Wait(TimeSpan.FromSeconds(10)), "the viewing record was still being written");
        }
        rootScope?.Dispose();
        // Directory.Delete throws on a missing folder, and a test that stored nothing may not have
        // created one.
        if (Directory.Exists(dataRoot))
        {
            Directory.Delete(dataRoot, recursive: true);
        }
    }

    /// <summary>Runs frames of the application (whose posted work the accumulator's reports are) until the condition holds.</summary>
    private static void RunPostedWork(Func<bool> condition)
    {
        // The condition is looked at after each tick, so at least one frame runs even when it
        // already holds. Ten seconds without success fail the test.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            TestApp.Current.Runtime.Tick(1f / 60f);
            return condition();
        }, TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Stands for one start of the application. Called twice in a test it gives two accumulators
    /// with separate memory but the same data folder, because the scope is opened only once; that
    /// is how a killed run and the run after it are played.
    /// </summary>
    private AnalyticsManager NewManager()
    {
        rootScope ??= TestApp.Scope(dataRoot);
        var manager = new AnalyticsManager(TestApp.Current);
        manager.EventRaised += (e, v) => events.Add((e, v));
        // The lambda reads the field at each call, so adding to now also moves the time for
        // accumulators already made.
        manager.Accumulator.Clock = () => now;
        manager.Accumulator.SessionId = () => "session-1";
        made.Add(manager.Accumulator);
        return manager;
    }

    /// <summary>
    /// Names and IDs follow from n, so Entry(2) is "Room 2", "scan-2" and "photo-2", and a list in
    /// the wrong order shows at once. The room type is the same for all.
    /// </summary>
    private static PhotosphereEntry Entry(int n, int floor = 0) => new("Room " + n, "KITCHEN", "scan-" + n, "photo-" + n, floor);

    /// <summary>
    /// Leaves a viewing open in its third photosphere. Entering one closes the time of the one
    /// before: the first gets 1000 + 4000 = 5000, the second 6000, and the third has no time until
    /// gathering stops. The clock is passed by reference so that the steps reach the field the
    /// accumulator's clock reads; a copy would leave its time standing still.
    /// </summary>
    private static void EnterThree(AnalyticsAccumulator accumulator, ref double clock)
    {
        accumulator.StartGatheringPropertyViewingAnalytics("p1", "1 Harbour Street");
        clock += 1000;
        accumulator.ChangedScanDuringPropertyViewing(Entry(1), false);
        clock += 4000;
        accumulator.ChangedScanDuringPropertyViewing(Entry(2), true);
        clock += 6000;
        accumulator.ChangedScanDuringPropertyViewing(Entry(3), false);
    }

    [Fact]
    public async Task A_normal_viewing_of_three_photospheres_is_complete_and_reported_once()
    {
        AnalyticsManager manager = NewManager();
        AnalyticsAccumulator accumulator = manager.Accumulator;

        EnterThree(accumulator, ref now);
        now += 2000;
        accumulator.StopGatheringPropertyViewingAnalytics();
        // Taken before sending, because sending leaves an empty record in this property. Holding
        // the reference lets the test check that the very same object was reported.
        PartialViewing viewing = accumulator.PartialPropertyViewing;

        Assert.Equal(["scan-1", "scan-2", "scan-3"], viewing.RoomIDsVisited);
        Assert.Equal(["Room 1", "Room 2", "Room 3"], viewing.RoomNamesVisited);
        Assert.Equal(["photo-1", "photo-2", "photo-3"], viewing.PhotosphereIDsEntered);
        Assert.Equal(["KITCHEN", "KITCHEN", "KITCHEN"], viewing.RoomTypesVisited);
        Assert.Equal([false, true, false], viewing.PhotosphereEnteredWithLocationSwitcher);
        // The first photosphere's time runs from the start of gathering.
        Assert.Equal([5000d, 6000d, 2000d], viewing.TimeSpentPerPhotosphere);
        Assert.Equal(3, viewing.NumberOfPhotospheresViewed);
        // All three entries are on floor 0, so the one change counted is the first entry, which
        // leaves the unset level.
        Assert.Equal(1, viewing.NumberOfLevelChanges);
        // 1000 before the first photosphere, then 4000, 6000 and 2000. It equals the sum of the
        // three times because nothing was paused.
        Assert.Equal(13000, viewing.TimeSpentInProperty);
        Assert.True(viewing.SuccessfullyCompleted);
        Assert.True(viewing.IsValid());

        accumulator.SendAnyPendingPropertyViewingEvents();
        await accumulator.File.WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));

        (AnalyticsEvent sent, PartialViewing? reported) = Assert.Single(events);
        Assert.Equal(AnalyticsEvent.VIEWED_PROPERTY, sent);
        Assert.Same(viewing, reported);
        // Once reported, the viewing must be gone from disk as well as from memory, or the next
        // start would report it again.
        Assert.False(File.Exists(accumulator.File.Path));
        Assert.Equal(0, accumulator.PartialPropertyViewing.NumberOfPhotospheresViewed);
        Assert.False(accumulator.Gathering);
    }

    /// <summary>
    /// The kill is played by never calling StopGathering and going on with a second accumulator,
    /// which can know the viewing only from the file.
    /// </summary>
    [Fact]
    public async Task A_viewing_killed_after_the_third_photosphere_is_reported_at_the_next_start_and_cleared()
    {
        AnalyticsAccumulator killed = NewManager().Accumulator;
        EnterThree(killed, ref now);
        // The record must be on disk before the next accumulator looks for it, otherwise it would
        // find nothing to report.
        await killed.File.WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(File.Exists(killed.File.Path));

        // The next run starts with nothing in memory and finds the file.
        AnalyticsAccumulator next = NewManager().Accumulator;
        next.SendAnyPendingPropertyViewingEvents();
        await next.File.WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));
        RunPostedWork(() => events.Count > 0);

        (AnalyticsEvent sent, PartialViewing? reported) = Assert.Single(events);
        Assert.Equal(AnalyticsEvent.VIEWED_PROPERTY, sent);
        Assert.NotNull(reported);
        Assert.Equal("p1", reported.PropertyID);
        Assert.Equal("session-1", reported.SessionIDViewingBegan);
        Assert.Equal(3, reported.RoomIDsVisited.Count);
        Assert.Equal(3, reported.RoomNamesVisited.Count);
        Assert.Equal(3, reported.RoomTypesVisited.Count);
        Assert.Equal(3, reported.PhotosphereIDsEntered.Count);
        Assert.Equal(3, reported.TimesPhotospheresEntered.Count);
        Assert.Equal(3, reported.PhotosphereEnteredWithLocationSwitcher.Count);
        // Three photospheres but two times: the third was still open at the kill. The viewing
        // counts as valid all the same, since an uncompleted one may lack one time.
        Assert.Equal([5000d, 6000d], reported.TimeSpentPerPhotosphere);
        Assert.False(reported.SuccessfullyCompleted);
        Assert.False(File.Exists(next.File.Path));
    }

    /// <summary>
    /// The smallest record worth reporting: one photosphere entered and no time closed. The rule
    /// that a viewing needs time in the property does not apply before a second photosphere is
    /// entered.
    /// </summary>
    [Fact]
    public async Task A_viewing_killed_right_after_its_first_photosphere_is_still_reported()
    {
        AnalyticsAccumulator killed = NewManager().Accumulator;
        killed.StartGatheringPropertyViewingAnalytics("p1", "1 Harbour Street");
        killed.ChangedScanDuringPropertyViewing(Entry(1), false);
        await killed.File.WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));

        AnalyticsAccumulator next = NewManager().Accumulator;
        next.SendAnyPendingPropertyViewingEvents();
        await next.File.WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));
        RunPostedWork(() => events.Count > 0);

        Assert.Equal(AnalyticsEvent.VIEWED_PROPERTY, Assert.Single(events).Event);
        Assert.False(File.Exists(next.File.Path));
    }

    /// <summary>
    /// Two pauses fall within the first photosphere, so the test also shows that their lengths add
    /// up instead of the later one replacing the earlier.
    /// </summary>
    [Fact]
    public void A_pause_shortens_the_photosphere_time_but_not_the_time_in_the_property()
    {
        AnalyticsAccumulator accumulator = NewManager().Accumulator;
        accumulator.StartGatheringPropertyViewingAnalytics("p1", "1 Harbour Street");
        accumulator.ChangedScanDuringPropertyViewing(Entry(1), false);
        now += 2000;
        accumulator.PausedStarted(ContextType.PhotospherePropertyContext);
        Assert.Equal(ContextType.PhotospherePropertyContext, accumulator.PausedDuringContext);
        now += 10_000;
        accumulator.PausedEnded();
        now += 1000;
        accumulator.PausedStarted(ContextType.PhotospherePropertyContext);
        now += 500;
        accumulator.PausedEnded();
        now += 1000;
        accumulator.ChangedScanDuringPropertyViewing(Entry(2, floor: 1), false);
        now += 3000;
        accumulator.StopGatheringPropertyViewingAnalytics();

        PartialViewing viewing = accumulator.PartialPropertyViewing;
        // The first photosphere gets 2000 + 1000 + 1000 = 4000, leaving out the pauses of 10000
        // and 500; the second gets 3000 with no pause carried over.
        Assert.Equal([4000d, 3000d], viewing.TimeSpentPerPhotosphere);
        // The pauses count here: 4000 + 3000 + 10000 + 500 = 17500.
        Assert.Equal(17_500, viewing.TimeSpentInProperty);
        // One change for the first entry on floor 0 and one for the move to floor 1.
        Assert.Equal(2, viewing.NumberOfLevelChanges);
        Assert.Equal(ContextType.None, accumulator.PausedDuringContext);
    }

    [Fact]
    public void A_pause_outside_a_viewing_only_notes_the_context()
    {
        AnalyticsAccumulator accumulator = NewManager().Accumulator;
        accumulator.PausedStarted(ContextType.LobbyContext);
        now += 5000;
        accumulator.PausedEnded();
        accumulator.StartGatheringPropertyViewingAnalytics("p1", "1 Harbour Street");
        accumulator.ChangedScanDuringPropertyViewing(Entry(1), false);
        now += 1000;
        accumulator.StopGatheringPropertyViewingAnalytics();

        Assert.Equal(ContextType.LobbyContext, accumulator.PausedDuringContext);
        // The pause of 5000 came before gathering began, so it must not be taken off the first
        // photosphere's 1000.
        Assert.Equal([1000d], accumulator.PartialPropertyViewing.TimeSpentPerPhotosphere);
    }

    [Fact]
    public async Task At_a_start_with_no_file_nothing_is_logged_or_raised()
    {
        var lines = new List<string>();
        void Listen(EngineLogLevel level, string line)
        {
            if (line.Contains("viewing", StringComparison.OrdinalIgnoreCase))
            {
                // Log lines can come from the thread that handles the file, so adding to the list
                // is guarded.
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        }
        AnalyticsAccumulator accumulator = NewManager().Accumulator;
        TestApp.Current.Runtime.Log.LineWritten += Listen;
        try
        {
            accumulator.SendAnyPendingPropertyViewingEvents();
            await accumulator.File.WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            TestApp.Current.Runtime.Log.LineWritten -= Listen;
        }

        Assert.Empty(events);
        // Only lines that name this test's folder or open with the accumulator's own wording
        // count, so an unrelated line mentioning a viewing does not fail the test.
        Assert.DoesNotContain(lines, line => line.Contains(dataRoot, StringComparison.Ordinal) || line.StartsWith("Property viewing", StringComparison.Ordinal));
    }

    /// <summary>
    /// Text that cannot be parsed is dropped without a report, and the file is deleted so that it
    /// is not met again at each start.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    public async Task An_unreadable_file_counts_as_none_and_is_deleted(string contents)
    {
        AnalyticsAccumulator accumulator = NewManager().Accumulator;
        // Nothing has been stored yet, so the folder has to be made before a file can be planted
        // in it.
        Directory.CreateDirectory(Path.GetDirectoryName(accumulator.File.Path)!);
        File.WriteAllText(accumulator.File.Path, contents);

        accumulator.SendAnyPendingPropertyViewingEvents();
        await accumulator.File.WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Empty(events);
        Assert.False(File.Exists(accumulator.File.Path));
    }

    [Fact]
    public async Task An_invalid_stored_viewing_is_discarded_with_its_reasons()
    {
        // Property ID and start time are set so that their reasons stay out of the message;
        // address, level, time in the property and the times per photosphere are left unset to
        // bring up the four expected ones.
        var record = new PartialViewing { PropertyID = "p1", NumberOfPhotospheresViewed = 3, TimePropertyViewingBegan = now };
        record.RoomIDsVisited.AddRange(["a", "b", "c"]);
        AnalyticsAccumulator accumulator = NewManager().Accumulator;
        Directory.CreateDirectory(Path.GetDirectoryName(accumulator.File.Path)!);
        File.WriteAllText(accumulator.File.Path, PartialViewingFile.Serialize(record));
        var lines = new List<string>();
        void Listen(EngineLogLevel level, string line)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }
        TestApp.Current.Runtime.Log.LineWritten += Listen;
        try
        {
            accumulator.SendAnyPendingPropertyViewingEvents();
            await accumulator.File.WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            TestApp.Current.Runtime.Log.LineWritten -= Listen;
        }

        Assert.Empty(events);
        Assert.False(File.Exists(accumulator.File.Path));
        // The reasons arrive as one log line, in this order. The first follows from 3 rooms
        // against 0 times, where an uncompleted viewing may differ by 1 at most.
        Assert.Contains(
            "Property viewing invalid because:"
            + "\n\tApp was killed and TimesPerPhotosphere count = 0 but RoomIDsvisited count = 3. A > 1 difference"
            + "\n\tProperty Address was null or empty"
            + "\n\tLastLevelViewed was not set"
            + "\n\tTime spent in property was unset when there were photosphere changes",
            lines);
    }

    [Fact]
    public async Task The_stored_record_carries_every_field_and_reads_back_whole()
    {
        AnalyticsAccumulator accumulator = NewManager().Accumulator;
        EnterThree(accumulator, ref now);
        await accumulator.File.WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));

        PartialViewingFileContents read = accumulator.File.Read();

        Assert.Equal(PartialViewingFileState.Record, read.State);
        // Comparing the serialized texts covers the contents of the lists too, without naming each
        // field here.
        Assert.Equal(PartialViewingFile.Serialize(accumulator.PartialPropertyViewing), PartialViewingFile.Serialize(read.Viewing!));
    }
}
