using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Lobby;

/// <summary>Shows the usage-data switch's state on its menu row whenever the row is shown.</summary>
public sealed class TelemetryCaption : Component
{
    public TextLabel? Label { get; set; }

    protected override void OnEnable()
    {
        if (Label is not null)
        {
            Label.Text = ButtonFunctions.TelemetryCaption(Kivo.App.Core.Global.Of(Runtime).Settings.TelemetryEnabled);
        }
    }
}
