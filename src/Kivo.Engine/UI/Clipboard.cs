using Kivo.Engine.Runtime;

namespace Kivo.Engine.UI;

/// <summary>
/// Puts text on the clipboard the host registered; without one (headless runs) the text is kept in
/// <see cref="RecordingClipboard"/>, registered on first use, so tests can read it back.
/// </summary>
public static class Clipboard
{
    public static bool TrySetText(EngineRuntime runtime, string text)
    {
        IClipboard clipboard = runtime.Services.Find<IClipboard>() ?? Register(runtime);
        try
        {
            clipboard.SetText(text);
            return true;
        }
        catch (InvalidOperationException ex)
        {
            runtime.Log.Warning("The clipboard refused the text: " + ex.Message);
            return false;
        }
    }

    private static RecordingClipboard Register(EngineRuntime runtime)
    {
        var recording = new RecordingClipboard();
        runtime.Services.Set<IClipboard>(recording);
        return recording;
    }
}
