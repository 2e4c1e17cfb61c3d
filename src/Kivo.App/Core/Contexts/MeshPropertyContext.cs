using Kivo.App.Shell;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// The entry point of the mesh prototype viewer. The viewer in its own scene runs by itself; the back key
/// and the headset's close button ask for the lobby, and this context takes the request.
/// </summary>
public sealed class MeshPropertyContext : ContextInterface
{
    public MeshPropertyContext(Global global) => Global = global;

    private Global Global { get; }

    public void OnEnter()
    {
    }

    public void OnAppResumeFromBackground()
    {
    }

    public void Update()
    {
    }

    public void OnLeave()
    {
    }

    public ContextType TargetContext() =>
        ContextLinks.Manager(Global).RequestedContext == ContextType.LobbyContext ? ContextType.LobbyContext : ContextType.Waiting;

    public ViewType RequiredViewType() => ViewType.VirtualReality;
}
