using Kivo.App.Core;
using Kivo.Engine.Scenes;

namespace Kivo.App.Lobby;

/// <summary>The place an agent logo takes in a layout: kept only while agent branding is on.</summary>
public sealed class AgentLogoLayoutElement : Component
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
