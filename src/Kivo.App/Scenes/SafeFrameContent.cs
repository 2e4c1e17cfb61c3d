using System.Numerics;
using Kivo.App.Core;
using Kivo.App.Interaction;
using Kivo.App.Viewer;
using Kivo.App.Viewer.SafeFrame;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Scenes;

/// <summary>
/// The VR safe frame of "20_PhotosphereProperty": a canvas kept in front of the viewer (it turns
/// with the camera), whose middle rectangle is the comfortably visible part of the view and whose
/// larger "ExtendedSafeFrame" surrounds it, and the off-screen arrow on its edge. The arrow points
/// to <see cref="TARGET_NAME"/> while that object is shown (a guide places it), or else to the
/// default target the indicator looks for.
/// </summary>
public static class SafeFrameContent
{
    public const string TARGET_NAME = "SafeFrameTarget";
    public const float CANVAS_DISTANCE = 2f;
    public const float CANVAS_UNIT = 0.004f;
    public static readonly Vector2 CanvasSize = new(440f, 440f);

    /// <summary>Insets of the safe and extended frames from the canvas's edges, in canvas units.</summary>
    public const float SAFE_INSET = 60f;
    public const float EXTENDED_INSET = 30f;

    public static OffscreenIndicator Build(Scene scene)
    {
        ViewerTextures textures = scene.CreateObject("SafeFrameTextures").AddComponent<ViewerTextures>();
        Func<CameraManager?> cameras = () => Global.Of(scene.Runtime).ViewerRegistry.CameraManager;

        SceneObject rig = scene.CreateObject("SafeFrameRig");
        rig.AddComponent<FollowCamera>().FollowType = FollowType.FIXED;
        SceneObject canvasObject = rig.CreateChild("SafeFrameCanvas");
        canvasObject.Transform.LocalPosition = new Vector3(0f, 0f, CANVAS_DISTANCE);
        canvasObject.Transform.LocalScale = new Vector3(CANVAS_UNIT, CANVAS_UNIT, CANVAS_UNIT);
        canvasObject.AddComponent<RectTransform>().SizeDelta = CanvasSize;
        canvasObject.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;

        UiKit.Fill(canvasObject, VRSafeframe.EXTENDED_FRAME_NAME, EXTENDED_INSET, EXTENDED_INSET, EXTENDED_INSET, EXTENDED_INSET);
        RectTransform frameRect = UiKit.Fill(canvasObject, "SafeFrame", SAFE_INSET, SAFE_INSET, SAFE_INSET, SAFE_INSET);
        frameRect.SceneObject.SetActive(false);
        VRSafeframe frame = frameRect.SceneObject.AddComponent<VRSafeframe>();
        frame.Cameras = cameras;
        frameRect.SceneObject.SetActive(true);

        SceneObject arrow = canvasObject.CreateChild("OffscreenIndicatorArrow");
        SpriteRenderer arrowSprite = arrow.AddComponent<SpriteRenderer>();
        Texture arrowTexture = textures.Arrow(64, "off-screen arrow");
        arrowSprite.Sprite = new Sprite(arrowTexture);
        // 90 canvas units across: about 10 degrees.
        arrowSprite.PixelsPerUnit = arrowTexture.Width / 90f;
        arrowSprite.Material = new Material("off-screen arrow");
        arrowSprite.SortingOrder = RenderWorld.CanvasSortingOrder + 1;
        arrowSprite.Color = new Vector4(1f, 0.86f, 0.3f, 1f);

        SceneObject target = scene.CreateObject(TARGET_NAME);
        SpriteRenderer targetSprite = target.AddComponent<SpriteRenderer>();
        Texture ring = textures.Ring(64, 0.6f, "safe-frame target");
        targetSprite.Sprite = new Sprite(ring);
        targetSprite.PixelsPerUnit = ring.Width / 0.6f;
        targetSprite.Material = new Material("safe-frame target");
        targetSprite.Color = new Vector4(1f, 0.86f, 0.3f, 1f);
        target.SetActive(false);

        SceneObject indicatorObject = rig.CreateChild("OffscreenIndicator");
        OffscreenIndicator indicator = indicatorObject.AddComponent<OffscreenIndicator>();
        indicator.Indicator = arrow;
        indicator.IndicatorImage = arrowSprite;
        indicator.Safeframe = frame;
        indicator.Cameras = cameras;
        indicator.Targets.Add(target);
        indicator.FindObject = name => UiFind.Active(scene.Runtime, name);
        return indicator;
    }
}
