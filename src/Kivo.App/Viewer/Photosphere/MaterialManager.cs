/*
 * Maps each SharedMaterial kind to one material assigned on this component, so that callers asking
 * for the same kind share one instance. Awake registers the manager with the view, has the logger
 * check each slot and then fills the table that Get and Set read.
 */
using Kivo.App.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;

namespace Kivo.App.Viewer.Photosphere;

/// <summary>Hands out the few shared materials by kind, so objects built at run time draw like those placed in the scene.</summary>
public sealed class MaterialManager : Component
{
    private Global Global => Global.Of(Runtime);

    /// <summary>
    /// A snapshot taken in Awake: assigning one of the properties below later does not change what
    /// Get returns.
    /// </summary>
    private readonly Dictionary<SharedMaterial, Material?> materials = new();

    public Material? Photosphere { get; set; }

    public Material? NavPoints { get; set; }

    public Material? GuiPass1 { get; set; }

    public Material? GuiPass2 { get; set; }

    public Material? Reticle { get; set; }

    public Material? TransitionerMaterial { get; set; }

    protected override void Awake()
    {
        Global.View?.Register(this);
        Errors.Logger? logger = Global.View?.Logger;
        logger?.VisibleCheckReference(Photosphere, "MaterialManager.photosphere");
        logger?.VisibleCheckReference(NavPoints, "MaterialManager.navPoints");
        logger?.VisibleCheckReference(GuiPass1, "MaterialManager.guiPass1");
        logger?.VisibleCheckReference(GuiPass2, "MaterialManager.guiPass2");
        logger?.VisibleCheckReference(Reticle, "MaterialManager.reticle");
        logger?.VisibleCheckReference(TransitionerMaterial, "MaterialManager.transitioner");
        // The checks above do not stop the fill, so an unassigned slot is stored as null.
        materials.Clear();
        materials[SharedMaterial.Photosphere] = Photosphere;
        materials[SharedMaterial.NavPoints] = NavPoints;
        materials[SharedMaterial.GUI_Pass1] = GuiPass1;
        materials[SharedMaterial.GUI_Pass2] = GuiPass2;
        materials[SharedMaterial.Reticle] = Reticle;
        materials[SharedMaterial.Transitioner] = TransitionerMaterial;
    }

    /// <summary>
    /// Gives null for an unassigned slot, for a kind not in the table and before Awake; Set passes
    /// that null on to the renderer.
    /// </summary>
    public Material? Get(SharedMaterial sharedMaterial) => materials.GetValueOrDefault(sharedMaterial);

    /// <summary>Gives a renderer the shared material of that kind.</summary>
    public void Set(Renderer renderer, SharedMaterial sharedMaterial) => renderer.Material = Get(sharedMaterial);
}
