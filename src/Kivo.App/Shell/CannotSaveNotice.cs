using Kivo.App.Core;
using Kivo.App.Storage;
using Kivo.Engine.Scenes;

namespace Kivo.App.Shell;

/// <summary>
/// The tour's line that says the data folder takes no writes (a full disk): shown above the gaze
/// while <see cref="DiskWriteStatus.CannotSave"/> holds, gone once a write succeeds again. The
/// lobby says the same in its banner.
/// </summary>
public sealed class CannotSaveNotice : Component
{
    private Global Global => Global.Of(Runtime);

    /// <summary>The panel with the text, under this object.</summary>
    public SceneObject? Panel { get; set; }

    public bool IsShown => Panel is { ActiveSelf: true };

    protected override void Update()
    {
        bool cannotSave = Global.DiskWrites.CannotSave;
        if (Panel is not null && Panel.ActiveSelf != cannotSave)
        {
            Panel.SetActive(cannotSave);
        }
    }
}
