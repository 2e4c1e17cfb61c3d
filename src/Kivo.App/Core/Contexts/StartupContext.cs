using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Net;
using Kivo.App.Shell;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// Decides, at launch and after every restart, where to go: the mesh prototype, an error, the
/// deep-linked property, or the lobby. It waits while the metadata is being retrieved, and while
/// there is nothing at all to show.
/// </summary>
public sealed class StartupContext : ContextInterface
{
    public StartupContext(Global global) => Global = global;

    private Global Global { get; }

    private bool shouldEnterDarkRoomMeshViewer;

    public void OnEnter()
    {
        ContextLinks.SetPingInterval(Global, ApplicationSettings.PingRates.Fast);
        AttemptMetadataRetrieval();
        shouldEnterDarkRoomMeshViewer = Global.Settings.HaveOBJMeshes();
        if (!shouldEnterDarkRoomMeshViewer)
        {
            ContextLinks.Accumulator(Global)?.SendAnyPendingPropertyViewingEvents();
        }
    }

    public void OnAppResumeFromBackground()
    {
    }

    public void Update()
    {
    }

    public void OnLeave()
    {
        ContextLinks.SetPingInterval(Global, ApplicationSettings.PingRates.Slow);
    }

    public ContextType TargetContext()
    {
        if (shouldEnterDarkRoomMeshViewer)
        {
            return ContextType.MeshPropertyContext;
        }
        if (MetadataRetrievalRunning())
        {
            return ContextType.Waiting;
        }
        if (Global.ErrorHandler.TopErrorIsFatal())
        {
            return ContextType.FeedbackContext;
        }
        if (Global.ErrorHandler.TopErrorIsSurfacable())
        {
            // Nobody is shown this one: it is dropped unseen.
            Global.ErrorHandler.AcknowledgeTopError();
        }
        LaunchParameters parameters = Global.Model.LaunchParameters;
        if (parameters.HasBeenSetup && parameters.ParametersFound)
        {
            return ContextType.LoadingContext;
        }
        if (LoadedPropertyCount() > 0 || Global.Settings.CachedPropertyCount > 0)
        {
            return ContextType.LobbyContext;
        }
        return ContextType.Waiting;
    }

    public ViewType RequiredViewType() => ViewType.Portrait_2D;

    private void AttemptMetadataRetrieval() => Global.Controller?.AttemptMetadataRetrieval();

    private bool MetadataRetrievalRunning() => Global.Controller?.MetadataRetrievalState() == CommandState.RUNNING;

    private int LoadedPropertyCount() => Global.Model.PropertyFeed.Properties.Count;
}
