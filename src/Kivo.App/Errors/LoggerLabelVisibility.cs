using Kivo.App.Core;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Errors;

/// <summary>
/// Shows the logger's on-screen label on the startup screen, where it reports what Kivo is doing,
/// and keeps it off the other screens so it never covers the lobby or the tour. F12 shows or hides
/// it anywhere, for diagnosing.
/// </summary>
public sealed class LoggerLabelVisibility : Component
{
    private Global Global => Global.Of(Runtime);

    public const string ToggleKey = "f12";

    private bool? forced;

    protected override void Update()
    {
        if (Runtime.Input.KeyDown(ToggleKey))
        {
            forced = !(forced ?? ShownByContext());
        }
        if (SceneObject.GetComponent<TextLabel>() is TextLabel label)
        {
            label.Enabled = forced ?? ShownByContext();
        }
    }

    private bool ShownByContext() => Global.CurrentContextOrStartup() == ContextType.StartupContext;
}
