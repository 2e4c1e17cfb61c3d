using Kivo.App.Errors;
using Kivo.App.Tests.Core;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Tests.Errors;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class ErrorHandlerTests : IDisposable
{
    private readonly AppHarness app = AppHarness.Start();

    public void Dispose() => app.Dispose();

    [Fact]
    public void A_low_error_is_dropped_in_the_next_update_and_named_at_information_level()
    {
        var lines = new List<(EngineLogLevel, string)>();
        void Listen(EngineLogLevel level, string line) => lines.Add((level, line));
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.CONNECTION_SLOW, logError: false));
        Assert.Equal(ErrorType.CONNECTION_SLOW, TestApp.Current.ErrorHandler.PeekTopError());
        Assert.False(TestApp.Current.ErrorHandler.TopErrorIsSurfacable());
        TestApp.Current.Runtime.Log.LineWritten += Listen;
        try
        {
            TestApp.Current.ErrorHandler.Update();
        }
        finally
        {
            TestApp.Current.Runtime.Log.LineWritten -= Listen;
        }
        Assert.Equal(ErrorType.NONE, TestApp.Current.ErrorHandler.PeekTopError());
        Assert.Contains((EngineLogLevel.Info, "CONNECTION_SLOW"), lines);
    }

    [Fact]
    public void A_medium_error_stays_until_acknowledged_and_a_fatal_one_stays_for_good()
    {
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.PROPERTY_NO_VALID_FAILURE, logError: true));
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.OUT_OF_DATE_VERSION_FAILURE, logError: true));
        for (int i = 0; i < 5; i++)
        {
            TestApp.Current.ErrorHandler.Update();
        }
        Assert.Equal(ErrorType.PROPERTY_NO_VALID_FAILURE, TestApp.Current.ErrorHandler.PeekTopError());
        Assert.True(TestApp.Current.ErrorHandler.TopErrorIsSurfacable());
        Assert.False(TestApp.Current.ErrorHandler.TopErrorIsFatal());

        TestApp.Current.ErrorHandler.AcknowledgeTopError();
        TestApp.Current.ErrorHandler.Update();
        Assert.Equal(ErrorType.OUT_OF_DATE_VERSION_FAILURE, TestApp.Current.ErrorHandler.PeekTopError());
        Assert.True(TestApp.Current.ErrorHandler.TopErrorIsFatal());

        TestApp.Current.ErrorHandler.AcknowledgeTopError();
        for (int i = 0; i < 5; i++)
        {
            TestApp.Current.ErrorHandler.Update();
        }
        Assert.Equal(ErrorType.OUT_OF_DATE_VERSION_FAILURE, TestApp.Current.ErrorHandler.PeekTopError());
    }

    [Fact]
    public void The_acknowledgement_waits_for_the_next_medium_error_at_the_head()
    {
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.CONNECTION_DROPPED, logError: false));
        TestApp.Current.ErrorHandler.AcknowledgeTopError();
        TestApp.Current.ErrorHandler.Update();
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.ASSET_DOWNLOAD_FAILURE, logError: false));
        TestApp.Current.ErrorHandler.Update();
        Assert.Equal(ErrorType.NONE, TestApp.Current.ErrorHandler.PeekTopError());
    }

    [Fact]
    public void An_equal_error_is_queued_once_and_logged_once_and_the_log_is_appended_when_flushed()
    {
        var loading = new Error(ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE, logError: true) { pertainsToCurrentlyLoadingProperty = true };
        TestApp.Current.ErrorHandler.Raise(loading);
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE, logError: true) { pertainsToCurrentlyLoadingProperty = true });
        Assert.Single(TestApp.Current.ErrorHandler.Errors);
        Assert.Single(TestApp.Current.ErrorHandler.QueuedErrorLog);
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE, logError: true));
        Assert.Equal(2, TestApp.Current.ErrorHandler.Errors.Count);
        Assert.True(TestApp.Current.ErrorHandler.TopErrorPertainsToCurrentlyLoadingProperty());

        string path = Path.Join(app.DataPath, "ErrorLog.txt");
        File.WriteAllText(path, "earlier line\n");
        TestApp.Current.ErrorHandler.FlushLog();
        Assert.Empty(TestApp.Current.ErrorHandler.QueuedErrorLog);
        string[] lines = File.ReadAllText(path).Split('\n');
        Assert.Equal("earlier line", lines[0]);
        Assert.StartsWith("\tMEDIUM error: PROPERTY_LOADING_TIMEOUT_FAILURE. Occurred at ", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(" while no property was current.", lines[1], StringComparison.Ordinal);
        Assert.Equal(4, lines.Length);
        Assert.Equal("", lines[3]);
    }

    [Fact]
    public void A_logged_error_names_the_property_of_the_launch_link_when_none_is_current()
    {
        Assert.True(TestApp.Current.Model.LaunchParameters.SetupAndUpdatePropertyFeed(
            "kivo://open?endpoint=https://props.example/properties/api/v2/5c1a2b3c4d5e6f7a8b9c0d1e&minimum_version=1.0.0"));
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.PROPERTY_JSON_RETRIEVAL_FAILURE, logError: true));
        TestApp.Current.ErrorHandler.FlushLog();
        Assert.EndsWith(" while 5c1a2b3c4d5e6f7a8b9c0d1e property was current.", File.ReadAllLines(Path.Join(app.DataPath, "ErrorLog.txt"))[0], StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_log_that_cannot_be_written_keeps_its_lines_for_the_next_flush_and_the_move_goes_on()
    {
        string path = Path.Join(app.DataPath, "ErrorLog.txt");
        // A folder where the file should be: every append fails, as on a full disk.
        Directory.CreateDirectory(path);
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.PROPERTY_NO_VALID_FAILURE, logError: true));

        app.Manager.RestartStateMachine();

        Assert.Equal(Kivo.App.Core.ContextType.StartupContext, app.Manager.CurrentContext);
        Assert.Single(TestApp.Current.ErrorHandler.QueuedErrorLog);
        Directory.Delete(path);
        TestApp.Current.ErrorHandler.FlushLog();
        Assert.Empty(TestApp.Current.ErrorHandler.QueuedErrorLog);
        Assert.Contains("PROPERTY_NO_VALID_FAILURE", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void Severity_texts_carry_their_tabs_in_the_log_line()
    {
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.OUT_OF_DATE_VERSION_FAILURE, logError: true));
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.ANALYTICS_ERROR_LOADING_UNSENT_PROPERTY, logError: true));
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.CONNECTION_SLOW, logError: false));
        TestApp.Current.ErrorHandler.FlushLog();
        string[] lines = File.ReadAllLines(Path.Join(app.DataPath, "ErrorLog.txt"));
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("\t\tHIGH error: OUT_OF_DATE_VERSION_FAILURE.", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("LOW error: ANALYTICS_ERROR_LOADING_UNSENT_PROPERTY.", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_queue_has_no_head_and_no_technical_feedback()
    {
        Assert.Equal(ErrorType.NONE, TestApp.Current.ErrorHandler.PeekTopError());
        Assert.Equal("", TestApp.Current.ErrorHandler.TopErrorExtraTechnicalFeedback());
        Assert.False(TestApp.Current.ErrorHandler.TopErrorIsSurfacable());
        Assert.False(TestApp.Current.ErrorHandler.TopErrorIsFatal());
        Assert.False(TestApp.Current.ErrorHandler.TopErrorPertainsToCurrentlyLoadingProperty());
    }

    [Theory]
    [InlineData(ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE, " (PROPERTY_LOADING_TIMEOUT_FAILURE occurred : 1403)")]
    [InlineData(ErrorType.OUT_OF_DATE_VERSION_FAILURE, " (OUT_OF_DATE_VERSION_FAILURE occurred : 1800)")]
    public void TechnicalText_names_the_type_and_code(ErrorType type, string expected) =>
        Assert.Equal(expected, ErrorUtils.TechnicalText(type));

    [Fact]
    public void Feedback_falls_back_to_retry_and_keeps_the_typographic_apostrophe()
    {
        ErrorFeedback slow = ErrorUtils.UserFeedback(ErrorType.CONNECTION_SLOW);
        Assert.Equal(("", "", "Retry"), (slow.Title, slow.Subtitle, slow.ButtonTitle));
        Assert.Equal("This property can\u2019t be displayed right now", ErrorUtils.UserFeedback(ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE).Title);
        Assert.Equal("We'll do our best to fix it. Try again later", ErrorUtils.UserFeedback(ErrorType.ASSET_DOWNLOAD_FAILURE).Subtitle);
    }
}
