using Kivo.App.Shell;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// The entry point of the mesh prototype viewer. The viewer in its own scene runs by itself, so
/// this context does nothing and never leaves by itself.
/// </summary>
public sealed class MeshPropertyContext : ContextInterface
{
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

    public ContextType TargetContext() => ContextType.Waiting;

    public ViewType RequiredViewType() => ViewType.VirtualReality;
}
