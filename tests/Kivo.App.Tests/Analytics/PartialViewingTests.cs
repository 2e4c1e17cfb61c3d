/*
 * Checks the rules by which a viewing counts as worth reporting, and how stored text is told apart
 * as a viewing record or something foreign. The validity tests start from the Viewing helper and
 * vary counts, times or single fields; the parsing tests hand JSON straight to
 * PartialViewingFile.Parse, so no file or running application is needed.
 */
using Kivo.App.Analytics;
using Kivo.Engine.Logging;

namespace Kivo.App.Tests.Analytics;

public class PartialViewingTests
{
    /// <summary>
    /// Rooms and times are filled separately so that their counts can disagree, as they do after a
    /// kill. The name, type and photosphere ID lists stay empty, so validity does not hang on them.
    /// </summary>
    private static PartialViewing Viewing(int photospheres, int times, double timeInProperty, bool completed)
    {
        var viewing = new PartialViewing
        {
            PropertyID = "p1",
            PropertyAddress = "1 Harbour Street",
            NumberOfPhotospheresViewed = photospheres,
            LastLevelViewed = 0,
            TimePropertyViewingBegan = 1_700_000_000_000,
            TimeSpentInProperty = timeInProperty,
            SuccessfullyCompleted = completed,
        };
        for (int i = 0; i < photospheres; i++)
        {
            viewing.RoomIDsVisited.Add("scan-" + i);
        }
        for (int i = 0; i < times; i++)
        {
            viewing.TimeSpentPerPhotosphere.Add(1000);
        }
        return viewing;
    }

    /// <summary>
    /// A completed viewing needs as many times as photospheres, while a killed one may lack one: 3
    /// against 2 passes, 3 against 1 fails. Time in the property may be 0 only for a killed viewing
    /// still in its first photosphere.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 9000, true, true)]    // normal viewing
    [InlineData(3, 2, 9000, false, true)]   // killed: the last photosphere was never closed
    [InlineData(1, 0, 0, false, true)]      // killed right after the first photosphere
    [InlineData(1, 1, 4000, true, true)]    // completed single photosphere
    [InlineData(1, 1, 0, true, false)]      // completed single photosphere with no time
    [InlineData(3, 2, 9000, true, false)]   // completed but a time is missing
    [InlineData(3, 1, 9000, false, false)]  // killed with two times missing
    [InlineData(2, 1, 0, false, false)]     // photosphere changes but no time in the property
    [InlineData(0, 0, 0, false, false)]     // nothing entered
    public void Judges_a_viewing_by_its_counts_and_times(int photospheres, int times, double timeInProperty, bool completed, bool valid)
    {
        Assert.Equal(valid, Viewing(photospheres, times, timeInProperty, completed).IsValid());
    }

    /// <summary>
    /// Each case spoils one field of a viewing that is otherwise valid, so a failure points to that
    /// field's rule. Level 0 is a real level; only LEVEL_NOT_SET counts as missing.
    /// </summary>
    [Fact]
    public void A_viewing_needs_its_property_a_level_and_a_start()
    {
        Assert.False(new PartialViewing().IsValid());
        PartialViewing noId = Viewing(3, 3, 9000, true);
        noId.PropertyID = "";
        Assert.False(noId.IsValid());
        PartialViewing noLevel = Viewing(3, 3, 9000, true);
        noLevel.LastLevelViewed = PartialViewing.LEVEL_NOT_SET;
        Assert.False(noLevel.IsValid());
        PartialViewing noStart = Viewing(3, 3, 9000, true);
        noStart.TimePropertyViewingBegan = 0;
        Assert.False(noStart.IsValid());
    }

    /// <summary>
    /// All of these are well-formed JSON, refused for another record name, a missing wrapper, an
    /// array at the top, text in a number field, or an object where a list belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"Record\":\"UserStatistics\",\"Viewing\":{}}")]
    [InlineData("{\"PropertyID\":\"p1\"}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Record\":\"PartialViewing\",\"Viewing\":{\"NumberOfPhotospheresViewed\":\"many\"}}")]
    [InlineData("{\"Record\":\"PartialViewing\",\"Viewing\":{\"$type\":\"System.IO.FileInfo\",\"RoomIDsVisited\":{\"a\":1}}}")]
    public void A_file_holding_anything_but_a_viewing_record_is_foreign(string text)
    {
        Assert.Equal(PartialViewingFileState.ForeignRecord, PartialViewingFile.Parse(text).State);
    }

    /// <summary>
    /// A null list must become an empty one, or code that counts or adds to it would throw. The
    /// record still reads as a viewing; rejecting it is left to IsValid.
    /// </summary>
    [Fact]
    public void Null_fields_read_back_as_empty()
    {
        PartialViewingFileContents read = PartialViewingFile.Parse("{\"Record\":\"PartialViewing\",\"Viewing\":{\"RoomIDsVisited\":null,\"PropertyID\":null}}");

        Assert.Equal(PartialViewingFileState.Record, read.State);
        Assert.Empty(read.Viewing!.RoomIDsVisited);
        Assert.False(read.Viewing.IsValid(new EngineLog()));
    }
}
