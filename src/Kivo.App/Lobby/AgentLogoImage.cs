using Kivo.App.Core;
using Kivo.Engine.Scenes;

namespace Kivo.App.Lobby;

/// <summary>An agent logo picture: shown only while agent branding is on.</summary>
public sealed class AgentLogoImage : Component
{
    private Global Global => Global.Of(Runtime);

    protected override void Start()
    {
        if (Global.View is not { AgentBranding.Enabled: true })
        {
            SceneObject.SetActive(false);
        }
    }
}
