using Kivo.App.Core;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Shell;

/// <summary>
/// The desktop's share sheet: a small panel with the title, subject and text being shared; the
/// text goes to the clipboard and the panel says so. Lives in the global scene.
/// </summary>
public sealed class SharePanel : Component
{
    private Global Global => Global.Of(Runtime);

    public const string CopiedMessage = "Copied to the clipboard: paste it wherever you want to share it.";
    public const string NotCopiedMessage = "The clipboard could not be reached: select and copy the text above.";

    public TextLabel? TitleText { get; set; }

    public TextLabel? SubjectText { get; set; }

    public TextLabel? BodyText { get; set; }

    public TextLabel? StatusText { get; set; }

    /// <summary>The text last shared, or null.</summary>
    public string? LastSharedText { get; private set; }

    protected override void Awake()
    {
        Global.View?.RegisterSharePanel(this);
        SceneObject.SetActive(false);
    }

    public void Show(string title, string subject, string text)
    {
        SetText(TitleText, title);
        SetText(SubjectText, subject);
        SetText(BodyText, text);
        LastSharedText = text;
        bool copied = Clipboard.TrySetText(Runtime, text);
        SetText(StatusText, copied ? CopiedMessage : NotCopiedMessage);
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
