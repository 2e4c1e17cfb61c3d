/*
 * Checks how a Logger component turns calls into numbered, coloured lines in a TextLabel, entries
 * in OutputLog.txt and notes in the engine log. The constructor starts an application and puts
 * label and logger on one object; each test then calls the logger and reads back the label, the
 * line counter, the file or the captured engine lines. xUnit builds a new instance for each test,
 * so numbering starts again at 1. Tests that compare the whole file delete it first, so only their
 * own entries count.
 */
using Kivo.App.Errors;
using Kivo.App.Tests.Core;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.Errors;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class LoggerTests : IDisposable
{
    private readonly AppHarness app = AppHarness.Start();
    private readonly Logger logger;
    private readonly TextLabel label;

    public LoggerTests()
    {
        SceneObject obj = app.Runtime.Scenes.GetSceneByName("00_Global")!.CreateObject("TestLogger");
        // No call hands the label to the logger, so it has to sit on the same object; it is added
        // first so that it is already there when the logger is created.
        label = obj.AddComponent<TextLabel>();
        logger = obj.AddComponent<Logger>();
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// A missing file reads as empty text, which lets a test delete the file and then assert that
    /// nothing was written.
    /// </summary>
    private string OutputLog => File.Exists(Path.Join(app.DataPath, "OutputLog.txt")) ? File.ReadAllText(Path.Join(app.DataPath, "OutputLog.txt")) : "";

    [Fact]
    public void After_25_visible_lines_the_label_shows_lines_6_to_25()
    {
        for (int i = 1; i <= 25; i++)
        {
            logger.VisibleMessage("line " + i);
        }
        // Each line ends in a newline, so a plain split would give a 21st, empty piece.
        string[] shown = label.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(20, shown.Length);
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal($"<color=#40FF00>{i + 6}: line {i + 6}</color>", shown[i]);
        }
        Assert.EndsWith("</color>\n", label.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_operation_writes_its_colour_its_engine_note_and_its_output_log_entry()
    {
        var engine = new List<(EngineLogLevel, string)>();
        void Listen(EngineLogLevel level, string line) => engine.Add((level, line));
        File.Delete(Path.Join(app.DataPath, "OutputLog.txt"));
        app.Runtime.Log.LineWritten += Listen;
        try
        {
            logger.VisibleMessage("hello");
            logger.VisibleError("broken");
            logger.VisibleAssert(false, "x > 0");
            logger.TestResult("passed");
            logger.InvisibleMessage("quiet");
            logger.InvisibleError("quiet failure");
            logger.InvisibleAssert(false, "y > 0");
            logger.InvisibleCheckReference(null, "Thing.link");
        }
        finally
        {
            app.Runtime.Log.LineWritten -= Listen;
        }

        // Only the first four calls reach the label and use up a number.
        Assert.Equal(
            "<color=#40FF00>1: hello</color>\n<color=#FF4000>2: broken</color>\n<color=#A0A000>3: x > 0</color>\n<color=#FF00FF>4: passed</color>\n",
            label.Text);
        // An entry starts with its newline, and its tabs tell the kind: none for a message, one
        // for an assert, two for a reference check, three for an error. The test result "passed"
        // leaves no entry.
        Assert.Equal(
            "\nMessage: hello\n\t\t\tError: broken\n\tFalse Assert: x > 0\nMessage: quiet\n\t\t\tError: quiet failure\n\tFalse Assert: y > 0\n\t\tCheck Reference: The Thing.link reference is null.",
            OutputLog);
        Assert.Contains((EngineLogLevel.Info, "<color=#40FF00>1: hello</color>\n"), engine);
        Assert.Contains((EngineLogLevel.Error, "<color=#FF4000>2: broken</color>\n"), engine);
        Assert.Contains((EngineLogLevel.Info, "Logging to OutputLog: quiet"), engine);
        Assert.Contains((EngineLogLevel.Info, "Logging error to OutputLog: quiet failure"), engine);
        Assert.Contains((EngineLogLevel.Info, "Logging assert to OutputLog: y > 0"), engine);
        Assert.Contains((EngineLogLevel.Info, "Logging reference check to OutputLog: Thing.link"), engine);
        // A failed visible assert goes to the label and the file but not to the engine log, unlike
        // its invisible counterpart.
        Assert.DoesNotContain(engine, e => e.Item2.Contains("x > 0", StringComparison.Ordinal));
    }

    [Fact]
    public void ShowDeviceSettings_lists_the_vr_rendering_settings_in_their_shortest_form()
    {
        var device = Kivo.Engine.XR.XRDevice.Of(app.Runtime);
        device.EyeTextureResolutionScale = 1.4f;
        logger.ShowDeviceSettings();
        // Stripping the colour tags leaves number and text, so 1.4f must print as 1.4 and a whole
        // scale as 1.
        string[] lines = RichText.Strip(label.Text).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(
            new[]
            {
                "1: Eye texture height: " + device.EyeTextureHeight,
                "2: Eye texture resolution: 1.4",
                "3: Eye texture width: " + device.EyeTextureWidth,
                "4: Occlusion mask scale: 1",
                "5: Render viewport scale: 1",
            },
            lines);
    }

    [Fact]
    public void An_output_log_that_cannot_be_written_does_not_stop_the_label()
    {
        string path = Path.Join(app.DataPath, "OutputLog.txt");
        File.Delete(path);
        // A directory with the file's name makes the write fail, whatever the user's rights.
        Directory.CreateDirectory(path);
        logger.VisibleMessage("still shown");
        Assert.Equal("<color=#40FF00>1: still shown</color>\n", label.Text);
        Directory.Delete(path);
        logger.VisibleMessage("and logged again");
        // The message that failed is not kept for later: only the second one is in the file.
        Assert.Equal("\nMessage: and logged again", OutputLog);
    }

    [Fact]
    public void Passing_asserts_and_present_references_change_nothing()
    {
        File.Delete(Path.Join(app.DataPath, "OutputLog.txt"));
        logger.VisibleAssert(true, "fine");
        logger.InvisibleAssert(true, "fine");
        logger.VisibleCheckReference(label, "Logger.textComponent");
        logger.InvisibleCheckReference(label, "Logger.textComponent");
        Assert.Equal("", label.Text);
        // LineNumber is the number the next line will get, so 1 means none was used.
        Assert.Equal(1, logger.LineNumber);
        Assert.Equal("", OutputLog);
    }

    [Fact]
    public void A_missing_or_destroyed_reference_shows_an_error_line()
    {
        TextLabel other = app.Runtime.Scenes.GetSceneByName("00_Global")!.CreateObject("Other").AddComponent<TextLabel>();
        Kivo.Engine.Scenes.SceneObject.Destroy(other.SceneObject);
        // The variable still holds an object after the destroy, so the logger must count a
        // destroyed component as null; the frame lets the destruction take effect first.
        app.Step();
        logger.VisibleCheckReference(other, "Thing.label");
        Assert.Equal("<color=#FF4000>1: The Thing.label reference is null.</color>\n", label.Text);
        Assert.EndsWith("\n\t\t\tError: The Thing.label reference is null.", OutputLog, StringComparison.Ordinal);
    }

    [Fact]
    public void A_logger_without_a_label_reports_it_and_keeps_logging_to_the_files()
    {
        SceneObject bare = app.Runtime.Scenes.GetSceneByName("00_Global")!.CreateObject("Bare");
        Logger unlabelled = bare.AddComponent<Logger>();
        unlabelled.VisibleMessage("still logged");
        unlabelled.AppendToOutputLog("direct");
        Assert.EndsWith(
            "\n\t\t\tError: The Logger.textComponent reference is null.\nMessage: still logged\ndirect",
            OutputLog,
            StringComparison.Ordinal);
        // The missing-label error takes number 1 and the message number 2, so 3 is next; the
        // direct append takes none.
        Assert.Equal(3, unlabelled.LineNumber);
    }
}
