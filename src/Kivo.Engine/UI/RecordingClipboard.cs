namespace Kivo.Engine.UI;

/// <summary>A clipboard that only remembers: the headless stand-in for the system's.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public string? Text { get; private set; }

    public List<string> History { get; } = new();

    public void SetText(string text)
    {
        Text = text;
        History.Add(text);
    }
}
