/*
 * Switches the slow-connection and no-connection icons so that showing one hides the other. The
 * first Update registers the component with the global view and checks both references once; after
 * that the icons change only through the Show methods.
 */
using Kivo.App.Core;
using Kivo.Engine.Scenes;

namespace Kivo.App.Shell;

/// <summary>The slow-connection and no-connection icons.</summary>
public sealed class ViewIcons : Component
{
    private Global Global => Global.Of(Runtime);

    private bool registered;

    public SceneObject? SlowConnectionIcon { get; set; }

    public SceneObject? NoConnectionIcon { get; set; }

    protected override void Update()
    {
        if (registered)
        {
            return;
        }
        registered = true;
        Global.View?.RegisterIcons(this);
        Global.View?.Logger?.VisibleCheckReference(SlowConnectionIcon, "ViewIcons.slowConnectionIcon");
        Global.View?.Logger?.VisibleCheckReference(NoConnectionIcon, "ViewIcons.noConnectionIcon");
    }

    public void ShowNoConnection()
    {
        NoConnectionIcon?.SetActive(true);
        SlowConnectionIcon?.SetActive(false);
    }

    public void ShowSlowConnection()
    {
        SlowConnectionIcon?.SetActive(true);
        NoConnectionIcon?.SetActive(false);
    }

    /// <summary>
    /// A fast connection has no icon of its own, so both go off.
    /// </summary>
    public void ShowFastConnection()
    {
        SlowConnectionIcon?.SetActive(false);
        NoConnectionIcon?.SetActive(false);
    }
}
