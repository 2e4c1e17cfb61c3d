using Kivo.App.Core;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Lobby;

/// <summary>
/// The lobby's notice on the first run: one line on what is sent, where, and where the switch
/// ("Send usage data" in the menu) is. It stays until dismissed, for the rest of the run.
/// </summary>
public sealed class FirstRunNotice : Component
{
    private Global Global => Global.Of(Runtime);

    public TextLabel? Text { get; set; }

    public bool IsShown => SceneObject.ActiveInHierarchy;

    protected override void Start()
    {
        ApplicationSettings settings = Global.Settings;
        if (!settings.IsFirstApplicationRun || settings.FirstRunNoticeDismissed)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (Text is not null)
        {
            Text.Text = settings.TelemetryNotice();
        }
    }

    /// <summary>The notice's button: it goes, and does not come back when the lobby is shown again.</summary>
    public void Dismiss()
    {
        Global.Settings.FirstRunNoticeDismissed = true;
        SceneObject.SetActive(false);
    }
}
