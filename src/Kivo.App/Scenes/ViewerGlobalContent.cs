using System.Numerics;
using Kivo.App.Interaction;
using Kivo.App.Shell;
using Kivo.App.Viewer;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;
using Kivo.Engine.XR;

namespace Kivo.App.Scenes;

/// <summary>
/// The viewer's part of "00_Global", alive for the whole run: the camera rig that follows the
/// head, with the gaze reticle on the camera; the canvas that travels with the VR camera; and the
/// view settings that switch between the 2D views and VR.
/// </summary>
public static class ViewerGlobalContent
{
    public static void Build(Scene scene, Canvas global2DCanvas)
    {
        ViewerTextures textures = scene.CreateObject("ViewerGlobalTextures").AddComponent<ViewerTextures>();

        SceneObject rig = scene.CreateObject("CameraRig");
        rig.SetActive(false);
        SceneObject head = rig.CreateChild("Main Camera");
        head.AddComponent<Camera>();
        head.AddComponent<HeadTracker>();

        SceneObject reticleObject = head.CreateChild("Reticle");
        reticleObject.Transform.LocalPosition = Reticle.NO_HIT_POSITION;
        SpriteRenderer reticleSprite = reticleObject.AddComponent<SpriteRenderer>();
        // A yellow ring in a dark outline, legible on light and dark walls.
        Texture ring = textures.OutlinedRing(64, 0.34f, 0.24f, "reticle");
        reticleSprite.Sprite = new Sprite(ring);
        // About 5.5 degrees across at its resting distance, a dozen pixels in the default window.
        reticleSprite.PixelsPerUnit = ring.Width / 0.68f;
        reticleSprite.Material = new Material("reticle");
        reticleSprite.Color = new Vector4(1f, 0.92f, 0.35f, 1f);
        reticleSprite.SortingOrder = 500;
        Reticle reticle = reticleObject.AddComponent<Reticle>();
        reticle.ExternalReticleRenderer = reticleSprite;
        reticleObject.SetActive(false);

        CameraManager cameras = rig.AddComponent<CameraManager>();
        cameras.CameraParent = rig;
        cameras.Reticle = reticle;
        rig.SetActive(true);

        SceneObject vrCanvasObject = scene.CreateObject("GlobalVRCameraCanvas");
        vrCanvasObject.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        Canvas vrCanvas = vrCanvasObject.AddComponent<Canvas>();
        vrCanvas.RenderMode = CanvasRenderMode.WorldSpace;
        vrCanvasObject.AddComponent<CanvasScalerForVR>();

        SceneObject settingsObject = scene.CreateObject("ViewSettings");
        settingsObject.SetActive(false);
        ViewSettings settings = settingsObject.AddComponent<ViewSettings>();
        settings.Reticle = reticle;
        settings.Global2DCanvasScaler = global2DCanvas;
        settings.GlobalVRCameraCanvas = vrCanvas;
        settingsObject.SetActive(true);
    }
}
