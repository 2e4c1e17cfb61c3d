using System.Numerics;
using Kivo.App.Core;
using Kivo.App.Viewer;
using Kivo.App.Viewer.Navigation;
using Kivo.App.Viewer.Photosphere;
using Kivo.Engine.Animation;
using Kivo.Engine.Physics;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Scenes;

/// <summary>
/// The photosphere viewer's part of "20_PhotosphereProperty": the sphere and its manager, the
/// navigation view with its marker template, the transition with its two fades, and the shared
/// materials. Values the viewer leaves to the scene are set here, each once.
/// </summary>
public static class PhotospherePropertyViewerContent
{
    public const string CHANGE_PHOTOSPHERE_EVENT = "ChangePhotosphereAnimationCallback";
    public const float FULL_FADE_SECONDS = 0.25f;
    public const float PARTIAL_FADE_ALPHA = 0.5f;
    public const float MARKER_SECONDS_TO_ACTIVATE = 1f;
    public const NavSpriteType MARKER_FILL_STYLE = NavSpriteType.WATERFILL;

    private static readonly Vector4 FillColour = new(0.35f, 0.75f, 1f, 0.95f);
    private static readonly Vector4 BackingColour = new(0.05f, 0.08f, 0.12f, 0.55f);

    /// <summary>Builds the viewer's objects; the photosphere manager and the transition, which the property interface listens to and drives.</summary>
    public static (PhotosphereManager Manager, Transitioner Transitioner) Build(Scene scene)
    {
        ViewerTextures textures = scene.CreateObject("ViewerTextures").AddComponent<ViewerTextures>();
        // The colour tints the panorama, so it stays white.
        var photosphereMaterial = new Material("photosphere", MaterialShader.Equirectangular);
        var navPointsMaterial = new Material("navPoints");
        var transitionerMaterial = new Material("transitioner", MaterialShader.ScreenCover) { Color = new Vector4(0f, 0f, 0f, 0f) };
        var partialMaterial = new Material("transitioner partial", MaterialShader.ScreenCover) { Color = new Vector4(0f, 0f, 0f, 0f) };
        var reticleMaterial = new Material("reticle");
        var guiMaterial = new Material("gui");

        SceneObject materials = scene.CreateObject("MaterialManager");
        materials.SetActive(false);
        MaterialManager manager = materials.AddComponent<MaterialManager>();
        manager.Photosphere = photosphereMaterial;
        manager.NavPoints = navPointsMaterial;
        manager.GuiPass1 = guiMaterial;
        manager.GuiPass2 = guiMaterial;
        manager.Reticle = reticleMaterial;
        manager.TransitionerMaterial = transitionerMaterial;
        materials.SetActive(true);

        Transitioner transitioner = BuildTransitioner(scene, transitionerMaterial, partialMaterial);

        // The sphere turns with the manager's object; the marker layout (the navigation view) does not.
        SceneObject photosphere = scene.CreateObject("PhotosphereManager");
        photosphere.SetActive(false);
        SceneObject sphere = photosphere.CreateChild("WorldPhotosphere");
        sphere.AddComponent<PhotosphereRenderer>().Material = photosphereMaterial;
        PhotosphereManager photosphereManager = photosphere.AddComponent<PhotosphereManager>();
        photosphereManager.WorldPhotosphere = sphere;
        photosphereManager.TextureMemoryLimitBytes = Global.Of(scene.Runtime).Settings.Deployment.PhotosphereMemoryLimitBytes;
        photosphere.SetActive(true);

        Texture ring = textures.Ring(128, 0.78f, "marker ring");
        Texture disc = textures.Disc(128, "marker disc");
        SceneObject navigation = scene.CreateObject("NavigationView");
        NavigationView view = navigation.AddComponent<NavigationView>();
        view.NavSpriteType = MARKER_FILL_STYLE;
        view.NavSpriteTemplate = parent => BuildMarker(parent, navPointsMaterial, ring, disc);
        return (photosphereManager, transitioner);
    }

    /// <summary>World size of one canvas unit of a marker's title, in the marker's own units.</summary>
    public const float TITLE_CANVAS_UNIT = 0.035f;

    public const float TITLE_BACKING_WIDTH = 400f;

    /// <summary>
    /// One marker: a gaze collider, a ring over a dark backing, the fill disc, the core, the title,
    /// the focus animation and the three fill styles (disabled; the navigation view enables one).
    /// The visuals are turned half a turn so the marker, which looks at the viewer, reads the right way round.
    /// </summary>
    public static SceneObject BuildMarker(SceneObject parent, Material material, Texture ring, Texture disc)
    {
        SceneObject marker = parent.CreateChild("NavPoint");
        marker.AddComponent<SphereCollider>().Radius = 1.6f;
        AnimationPlayer player = marker.AddComponent<AnimationPlayer>();

        SceneObject visual = marker.CreateChild("Visual");
        visual.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        AddSprite(visual, "Backing", disc, material, BackingColour, 3f, 0.02f);
        AddSprite(visual, "Ring", ring, material, Vector4.One, 3f, 0f);

        SceneObject fillObject = visual.CreateChild("Fill");
        fillObject.Transform.LocalPosition = new Vector3(0f, 0f, 0.01f);
        Image fill = fillObject.AddComponent<Image>();
        fill.FillAmount = 0f;
        MarkerFillRenderer fillRenderer = fillObject.AddComponent<MarkerFillRenderer>();
        fillRenderer.Source = fill;
        fillRenderer.Texture = disc;
        fillRenderer.Size = 2.34f;
        fillRenderer.Color = FillColour;
        fillRenderer.Material = material;

        SceneObject core = AddSprite(visual, "Core", disc, material, Vector4.One, 1.5f, -0.005f);
        core.Transform.LocalScale = NavSpriteCoreFill.UNFOCUSSED_CORE_SCALE;

        // The title sits above the ring on a small world canvas: 400 x 60 canvas units, one unit
        // being TITLE_CANVAS_UNIT of the marker's own units, in bold on a dark backing (the tooltip) as wide as the text,
        // so it reads on any wall.
        SceneObject titleCanvas = visual.CreateChild("TitleCanvas");
        titleCanvas.Transform.LocalPosition = new Vector3(0f, 2.2f, 0f);
        titleCanvas.Transform.LocalScale = new Vector3(TITLE_CANVAS_UNIT, TITLE_CANVAS_UNIT, TITLE_CANVAS_UNIT);
        RectTransform canvasRect = titleCanvas.AddComponent<RectTransform>();
        canvasRect.SizeDelta = new Vector2(400f, 60f);
        titleCanvas.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        RectTransform backing = UiKit.At(titleCanvas, "Tooltip", new Vector2(0.5f, 0.5f), new Vector2(TITLE_BACKING_WIDTH, 54f));
        UiKit.Paint(backing, System.Drawing.Color.FromArgb(190, 8, 10, 16), 27f);
        TextLabel title = UiKit.Fill(backing.SceneObject, "Title", 10f, 10f).SceneObject.AddComponent<TextLabel>();
        title.Alignment = TextAnchor.MiddleCenter;
        title.FontSize = 34f;
        title.Bold = true;
        title.WrapWords = false;
        title.BestFit = true;
        title.MinFontSize = 20f;
        NavSpriteTooltip tooltip = backing.SceneObject.AddComponent<NavSpriteTooltip>();
        tooltip.Title = title;
        tooltip.MaximumWidth = TITLE_BACKING_WIDTH;

        var focus = new AnimationClip(NavSprite.FOCUS_ANIMATION);
        focus.AddCurve(AnimationCurve.EaseInOut(0f, 1f, 0.2f, 1.2f), s => visual.Transform.LocalScale = new Vector3(s, s, s));
        player.AddClip(focus);

        NavSpriteRingFill ringFill = marker.AddComponent<NavSpriteRingFill>();
        ringFill.FillRing = fill;
        NavSpriteCoreFill coreFill = marker.AddComponent<NavSpriteCoreFill>();
        coreFill.HotspotCore = core.Transform;
        NavSpriteWaterFill waterFill = marker.AddComponent<NavSpriteWaterFill>();
        waterFill.FillCircle = fill;
        foreach (NavSprite style in new NavSprite[] { ringFill, coreFill, waterFill })
        {
            style.SecondsToActivate = MARKER_SECONDS_TO_ACTIVATE;
            style.Enabled = false;
        }
        return marker;
    }

    private static SceneObject AddSprite(SceneObject parent, string name, Texture texture, Material material, Vector4 colour, float across, float depth)
    {
        SceneObject obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, depth);
        SpriteRenderer sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(texture);
        sprite.PixelsPerUnit = texture.Width / across;
        sprite.Material = material;
        sprite.Color = colour;
        return obj;
    }

    /// <summary>
    /// The transition: a full fade (in, held at cover until the swap, out) whose end of fading in
    /// calls the swap, and a partial dimming layer that follows the property overlay.
    /// </summary>
    private static Transitioner BuildTransitioner(Scene scene, Material full, Material partial)
    {
        SceneObject obj = scene.CreateObject("Transitioner");
        obj.SetActive(false);
        obj.AddComponent<ScreenCoverRenderer>().Material = full;
        SceneObject partialObject = obj.CreateChild("PartialCover");
        ScreenCoverRenderer partialCover = partialObject.AddComponent<ScreenCoverRenderer>();
        partialCover.Material = partial;
        // Under the world canvases, so the property overlay it dims the view for stays clear.
        partialCover.SortingOrder = RenderWorld.CanvasSortingOrder - 1;

        var controller = new AnimatorController("Transitioner")
            .AddParameter(Transitioner.ANIMATOR_BOOL_FULL_FADE_INCREASING, AnimatorParameterType.Bool)
            .AddParameter(Transitioner.ANIMATOR_BOOL_PARTIAL_FADE, AnimatorParameterType.Bool);

        AnimatorControllerLayer fullLayer = controller.AddLayer("Base Layer");
        var fadeIn = new AnimationClip("FullFadeIn");
        fadeIn.AddCurve(AnimationCurve.Linear(0f, 0f, FULL_FADE_SECONDS, 1f), a => full.Alpha = a);
        fadeIn.AddEvent(FULL_FADE_SECONDS, CHANGE_PHOTOSPHERE_EVENT);
        var cover = new AnimationClip("FullCover") { Loop = true, Length = 1f };
        cover.AddCurve(AnimationCurve.Constant(1f), a => full.Alpha = a);
        var fadeOut = new AnimationClip("FullFadeOut");
        fadeOut.AddCurve(AnimationCurve.Linear(0f, 1f, FULL_FADE_SECONDS, 0f), a => full.Alpha = a);
        var clear = new AnimationClip("FullIdle");
        clear.AddCurve(AnimationCurve.Constant(0f), a => full.Alpha = a);

        AnimatorState idle = fullLayer.AddState("Idle", clear).AddBehaviour(new IdleStateMachineBehavior());
        AnimatorState fadingIn = fullLayer.AddState("FullFadeIn", fadeIn).AddBehaviour(new FullFadeStateMachineBehavior());
        AnimatorState covered = fullLayer.AddState("FullCover", cover).AddBehaviour(new FullFadeStateMachineBehavior());
        AnimatorState fadingOut = fullLayer.AddState("FullFadeOut", fadeOut).AddBehaviour(new FullFadeStateMachineBehavior());
        fullLayer.DefaultState = idle;
        idle.AddTransition(fadingIn).When(Transitioner.ANIMATOR_BOOL_FULL_FADE_INCREASING);
        fadingIn.AddTransition(covered).AfterExitTime(1f);
        // Held at cover until the swap clears the parameter (it waits there for a texture still decoding).
        covered.AddTransition(fadingOut).When(Transitioner.ANIMATOR_BOOL_FULL_FADE_INCREASING, false);
        fadingOut.AddTransition(fadingIn).When(Transitioner.ANIMATOR_BOOL_FULL_FADE_INCREASING);
        fadingOut.AddTransition(idle).AfterExitTime(1f);

        AnimatorControllerLayer partialLayer = controller.AddLayer("Partial");
        var undimmed = new AnimationClip("PartialIdle");
        undimmed.AddCurve(AnimationCurve.Constant(0f), a => partial.Alpha = a);
        var dimmed = new AnimationClip("PartialFade");
        dimmed.AddCurve(AnimationCurve.Linear(0f, 0f, FULL_FADE_SECONDS, PARTIAL_FADE_ALPHA), a => partial.Alpha = a);
        AnimatorState partialIdle = partialLayer.AddState("PartialIdle", undimmed).AddBehaviour(new IdleStateMachineBehavior());
        AnimatorState partialFade = partialLayer.AddState("PartialFade", dimmed).AddBehaviour(new PartialFadeStateMachineBehavior());
        partialLayer.DefaultState = partialIdle;
        partialIdle.AddTransition(partialFade).When(Transitioner.ANIMATOR_BOOL_PARTIAL_FADE);
        partialFade.AddTransition(partialIdle).When(Transitioner.ANIMATOR_BOOL_PARTIAL_FADE, false);

        Animator animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        animator.AddEventReceiver(CHANGE_PHOTOSPHERE_EVENT, () => Global.Of(animator.Runtime).ViewerRegistry.PhotosphereManager?.ChangePhotosphereAnimationCallback());
        Transitioner transitioner = obj.AddComponent<Transitioner>();
        transitioner.Animator = animator;
        obj.SetActive(true);
        return transitioner;
    }
}
