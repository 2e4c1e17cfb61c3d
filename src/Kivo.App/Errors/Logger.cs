using System.Globalization;
using System.Text;
using Kivo.App.Core;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;
using Kivo.Engine.XR;

namespace Kivo.App.Errors;

/// <summary>
/// The application's diagnostic log. Visible operations add a numbered, colour-tagged line to the
/// on-screen label (the last 20 lines are kept), write to the engine log and append to the output
/// log; invisible ones only note to the engine log and append to the output log.
/// </summary>
public sealed class Logger : Component
{
    public const int MAXIMUM_LINES = 20;

    private const string MessageColour = "<color=#40FF00>";
    private const string ErrorColour = "<color=#FF4000>";
    private const string AssertColour = "<color=#A0A000>";
    private const string TestColour = "<color=#FF00FF>";

    private readonly StringBuilder stringBuilder = new(1024);
    private TextLabel? textComponent;
    private int totalLines;
    private int lineNumber = 1;

    /// <summary>
    /// The output-log file in the application's data folder, once the application's view has
    /// registered (before that nothing is written to it).
    /// </summary>
    public string? OutputLogPath => Global.Of(Runtime) is { View: not null } app ? app.Paths.OutputLogFile : null;

    public int LineNumber => lineNumber;

    public TextLabel? TextComponent => textComponent;

    protected override void Awake()
    {
        textComponent = SceneObject.GetComponent<TextLabel>();
        VisibleCheckReference(textComponent, "Logger.textComponent");
    }

    public void VisibleMessage(string message)
    {
        string line = PushLine(MessageColour, message);
        Runtime.Log.Info(line);
        AppendToOutputLog("Message: " + message);
    }

    public void VisibleError(string error)
    {
        string line = PushLine(ErrorColour, error);
        Runtime.Log.Error(line);
        AppendToOutputLog("\t\t\tError: " + error);
    }

    public void VisibleAssert(bool condition, string message)
    {
        if (condition)
        {
            return;
        }
        PushLine(AssertColour, message);
        AppendToOutputLog("\tFalse Assert: " + message);
    }

    public void VisibleCheckReference(object? reference, string name)
    {
        if (IsEmpty(reference))
        {
            VisibleError("The " + name + " reference is null.");
        }
    }

    public void TestResult(string testResult)
    {
        string line = PushLine(TestColour, testResult);
        Runtime.Log.Info(line);
    }

    public void InvisibleMessage(string message)
    {
        Runtime.Log.Info("Logging to OutputLog: " + message);
        AppendToOutputLog("Message: " + message);
    }

    public void InvisibleError(string message)
    {
        Runtime.Log.Info("Logging error to OutputLog: " + message);
        AppendToOutputLog("\t\t\tError: " + message);
    }

    public void InvisibleAssert(bool condition, string message)
    {
        if (condition)
        {
            return;
        }
        Runtime.Log.Info("Logging assert to OutputLog: " + message);
        AppendToOutputLog("\tFalse Assert: " + message);
    }

    public void InvisibleCheckReference(object? reference, string name)
    {
        if (!IsEmpty(reference))
        {
            return;
        }
        Runtime.Log.Info("Logging reference check to OutputLog: " + name);
        AppendToOutputLog("\t\tCheck Reference: The " + name + " reference is null.");
    }

    /// <summary>Shows the VR device's rendering settings, one visible line each.</summary>
    public void ShowDeviceSettings()
    {
        var device = XRDevice.Of(Runtime);
        VisibleMessage("Eye texture height: " + device.EyeTextureHeight.ToString(CultureInfo.InvariantCulture));
        VisibleMessage("Eye texture resolution: " + device.EyeTextureResolutionScale.ToString(CultureInfo.InvariantCulture));
        VisibleMessage("Eye texture width: " + device.EyeTextureWidth.ToString(CultureInfo.InvariantCulture));
        VisibleMessage("Occlusion mask scale: " + device.OcclusionMaskScale.ToString(CultureInfo.InvariantCulture));
        VisibleMessage("Render viewport scale: " + device.RenderViewportScale.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Appends a line feed and the entry to the output log, creating it when missing.</summary>
    public void AppendToOutputLog(string log)
    {
        string? path = OutputLogPath;
        if (path is null)
        {
            return;
        }
        try
        {
            File.AppendAllText(path, "\n" + log);
            outputLogFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk must not break whoever logs; the failure is reported once per spell.
            if (!outputLogFailing)
            {
                outputLogFailing = true;
                Runtime.Log.Error($"The output log {path} could not be written: {ex.Message}");
            }
        }
    }

    private bool outputLogFailing;

    private string PushLine(string colourTag, string text)
    {
        stringBuilder.Clear();
        stringBuilder.Append(colourTag).Append(lineNumber.ToString(CultureInfo.InvariantCulture)).Append(": ").Append(text).Append("</color>\n");
        lineNumber++;
        string line = stringBuilder.ToString();
        // Without its label the line still reaches the engine log and the output log.
        if (Component.IsNull(textComponent))
        {
            return line;
        }
        TextLabel label = textComponent!;
        if (totalLines >= MAXIMUM_LINES)
        {
            label.Text = RemoveTopLine(label.Text);
        }
        else
        {
            totalLines++;
        }
        label.Text += line;
        return line;
    }

    private static string RemoveTopLine(string text)
    {
        int newline = text.IndexOf('\n', StringComparison.Ordinal);
        return newline >= 1 ? text[(newline + 1)..] : text;
    }

    private static bool IsEmpty(object? reference) => reference is null || (reference is Component c && c.IsDestroyed);
}
