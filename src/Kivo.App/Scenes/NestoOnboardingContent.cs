/*
 * Builds the headset guide: the step texts and buttons on one side, and a flat drawn headset with
 * its animation on the other. BuildModel draws the shapes and hands back an action that puts a
 * HeadsetPose on them; AddAnimation makes clips whose curves fill one shared pose and then call
 * that action. Build links both halves to the NestoOnboardingManager while the guide is inactive,
 * hides it, and only then activates the guide object.
 */
using System.Drawing;
using System.Numerics;
using Kivo.App.Core;
using Kivo.App.Lobby;
using Kivo.App.Onboarding;
using Kivo.Engine.Animation;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Scenes;

/// <summary>
/// The headset guide of "01_Loading": four step texts, the "Next" and "Cancel" buttons, and a
/// folding cardboard viewer drawn in flat shapes whose animation state machine unfolds it, slides
/// the phone into its tray and lifts it to the face.
/// </summary>
public static class NestoOnboardingContent
{
    /// <summary>
    /// Build assigns exactly the first four entries to the UI. With fewer it would fail on the
    /// index, and a fifth would get a label that the UI is never given.
    /// </summary>
    public static readonly string[] StepTexts =
    [
        "Your headset folds flat. Let's get it ready: it takes a minute.",
        "Unfold the headset: open the side flaps until the lenses stand at the front and the tray opens behind them.",
        "Lay your phone in the tray, screen towards the lenses, with the middle of the screen on the line between the lenses.",
        "Hold the headset to your eyes, resting it on your nose. Press Start and look around.",
    ];

    private static readonly Color Cardboard = Color.FromArgb(255, 196, 150, 98);
    private static readonly Color CardboardEdge = Color.FromArgb(255, 160, 116, 70);
    private static readonly Color Lens = Color.FromArgb(255, 34, 40, 52);
    private static readonly Color PhoneBody = Color.FromArgb(255, 24, 26, 32);
    private static readonly Color PhoneScreen = Color.FromArgb(255, 88, 196, 255);
    private static readonly Color Face = Color.FromArgb(255, 232, 204, 178);

    private const float UNFOLD_SECONDS = 1.0f;
    /// <summary>
    /// Serves as the clip's length and as the time of its event, so the event stays at the end of
    /// the slide when this changes.
    /// </summary>
    private const float ON_PHONE_SECONDS = 1.2f;
    private const float HEAD_MOVE_SECONDS = 1.2f;
    /// <summary>
    /// Full flap width in canvas units; it also divides the tray's curve, so it must not be zero.
    /// </summary>
    private const float FLAP_OPEN = 46f;
    private const float TRAY_OPEN = 26f;
    /// <summary>
    /// The phone's height over the rig's centre before it slides in; 0 is fully in place.
    /// </summary>
    private const float PHONE_ABOVE = 130f;
    private const float LIFT = 44f;

    public static NestoOnboardingManager Build(SceneObject root, ButtonFunctions functions)
    {
        var global = Global.Of(root.Runtime);
        Kivo.App.Errors.Logger? logger = global.View?.Logger;
        SceneObject guide = UiKit.Fill(root, "NestoOnboarding").SceneObject;
        // Built asleep: the components wake with their links in place.
        guide.SetActive(false);
        NestoOnboardingManager manager = guide.AddComponent<NestoOnboardingManager>();
        manager.Logger = logger;

        RectTransform uiRect = UiKit.Fill(guide, "NestoOnboardingUI");
        UiKit.Paint(uiRect, Color.FromArgb(245, 12, 18, 26));
        NestoOnboardingUI ui = uiRect.SceneObject.AddComponent<NestoOnboardingUI>();
        ui.Logger = logger;
        // Asks the view at each call and does not hold the manager made here, so it gives null
        // while there is no view.
        ui.Manager = () => global.View?.NestoOnboardingManager;
        ui.CancelOnboarding = functions.CancelOnboarding;
        ui.OnLoadingCompleteScreenTapped = functions.OnLoadingCompleteScreenTapped;
        UiKit.Text(UiKit.At(uiRect.SceneObject, "Title", new Vector2(1f, 1f), new Vector2(300f, 40f), new Vector2(-28f, -28f)), "Set up your headset", UiTheme.TitleSize, Color.White, TextAnchor.MiddleLeft, bold: true);
        var texts = new TextLabel[StepTexts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            // The labels share one rectangle, so they are readable only when one is shown at a
            // time.
            RectTransform textRect = UiKit.At(uiRect.SceneObject, "OnboardingText" + i, new Vector2(1f, 0.5f), new Vector2(300f, 150f), new Vector2(-28f, 20f));
            texts[i] = UiKit.Text(textRect, StepTexts[i], 17f, Color.FromArgb(255, 226, 232, 240), TextAnchor.UpperLeft);
        }
        (ui.OnboardingText0, ui.OnboardingText1, ui.OnboardingText2, ui.OnboardingText3) = (texts[0], texts[1], texts[2], texts[3]);
        // The click action is empty here; the UI component is handed the button itself through
        // NextButton.
        ui.NextButton = UiKit.PillButton(uiRect.SceneObject, "NestoNextButton", "Next", UiTheme.Brand, Color.White, new Vector2(1f, 0f), new Vector2(130f, 44f), new Vector2(-28f, 28f), () => { }, out TextLabel next);
        next.Bold = true;
        // The offset of -172 is Next's margin of 28 plus its width of 130 plus a gap of 14, so it
        // has to follow any change to Next's width.
        ui.CancelButton = UiKit.PillButton(uiRect.SceneObject, "NestoCancelButton", "Cancel", Color.FromArgb(255, 60, 68, 84), Color.White, new Vector2(1f, 0f), new Vector2(130f, 44f), new Vector2(-172f, 28f), () => { }, out _);

        RectTransform modelRect = UiKit.At(guide, "HeadsetModel", new Vector2(0f, 0.5f), new Vector2(300f, 300f), new Vector2(24f, -8f));
        // The model must exist before the animation, because the clips drive it through the action
        // returned here.
        ui.HelperLine = BuildModel(modelRect, out Action<HeadsetPose> apply);
        NestoOnboardingAnimation animation = AddAnimation(modelRect.SceneObject, apply);
        animation.UINestoOnboarding = ui;
        animation.Logger = logger;

        manager.ModelControl = animation;
        manager.UIControl = ui;
        // Comes after both controls are linked and before the guide wakes, so the guide is already
        // hidden when its components start.
        manager.Hide();
        guide.SetActive(true);
        return manager;
    }

    /// <summary>The pose of the flat headset model: flap width, tray depth, phone offset and opacity, face opacity, lift.</summary>
    private sealed class HeadsetPose
    {
        /// <summary>
        /// The starting values describe the folded headset: no flaps, no tray, and an invisible
        /// phone above the rig.
        /// </summary>
        public float Flaps;
        public float Tray;
        public float PhoneY = PHONE_ABOVE;
        /// <summary>
        /// Opacities run from 0 to 1. They are multiplied by 255 for Color.FromArgb, which throws
        /// when the alpha falls outside 0 to 255.
        /// </summary>
        public float PhoneAlpha;
        public float FaceAlpha;
        public float Lift;
    }

    /// <summary>Draws the viewer from rectangles; returns the helper line (shown once the phone is in).</summary>
    private static SceneObject BuildModel(RectTransform modelRect, out Action<HeadsetPose> apply)
    {
        SceneObject model = modelRect.SceneObject;
        RectTransform face = UiKit.At(model, "Face", new Vector2(0.5f, 1f), new Vector2(150f, 120f), new Vector2(0f, -4f));
        Image faceImage = UiKit.Paint(face, Color.FromArgb(0, Face.R, Face.G, Face.B), 60f);

        // Parent of the body, flaps, tray, phone and helper line, so one offset lifts them
        // together. The face is outside it and stays still while the headset rises.
        RectTransform rig = UiKit.At(model, "Rig", new Vector2(0.5f, 0.5f), new Vector2(170f, 90f), new Vector2(0f, -50f));
        RectTransform tray = UiKit.At(rig.SceneObject, "Tray", new Vector2(0.5f, 1f), new Vector2(150f, 0f));
        UiKit.Paint(tray, CardboardEdge, 4f);
        RectTransform flapLeft = UiKit.At(rig.SceneObject, "FlapLeft", new Vector2(0f, 0.5f), new Vector2(0f, 70f), new Vector2(-4f, 0f));
        // With the pivot on its inner edge, the flap grows outwards from the body as its width
        // increases, not in both directions. The right flap mirrors this.
        flapLeft.Pivot = new Vector2(1f, 0.5f);
        UiKit.Paint(flapLeft, CardboardEdge, 6f);
        RectTransform flapRight = UiKit.At(rig.SceneObject, "FlapRight", new Vector2(1f, 0.5f), new Vector2(0f, 70f), new Vector2(4f, 0f));
        flapRight.Pivot = new Vector2(0f, 0.5f);
        UiKit.Paint(flapRight, CardboardEdge, 6f);
        RectTransform body = UiKit.Fill(rig.SceneObject, "Body");
        UiKit.Paint(body, Cardboard, 10f);
        // A corner radius of 20 on a 40 by 40 square makes a circle.
        UiKit.Paint(UiKit.At(body.SceneObject, "LensLeft", new Vector2(0.5f, 0.5f), new Vector2(40f, 40f), new Vector2(-38f, 4f)), Lens, 20f);
        UiKit.Paint(UiKit.At(body.SceneObject, "LensRight", new Vector2(0.5f, 0.5f), new Vector2(40f, 40f), new Vector2(38f, 4f)), Lens, 20f);
        UiKit.Paint(UiKit.At(body.SceneObject, "Nose", new Vector2(0.5f, 0f), new Vector2(30f, 18f)), CardboardEdge, 9f);

        RectTransform phone = UiKit.At(rig.SceneObject, "Phone", new Vector2(0.5f, 0.5f), new Vector2(184f, 92f), new Vector2(0f, PHONE_ABOVE));
        Image phoneBody = UiKit.Paint(phone, PhoneBody, 12f);
        Image phoneScreen = UiKit.Paint(UiKit.Fill(phone.SceneObject, "Screen", 10f, 10f, 8f, 8f), PhoneScreen, 4f);
        RectTransform line = UiKit.At(rig.SceneObject, "HelperLine", new Vector2(0.5f, 0.5f), new Vector2(3f, 120f));
        UiKit.Paint(line, Color.White);
        line.SceneObject.SetActive(false);

        // Writes the whole pose at each call and keeps nothing between calls. The fixed numbers
        // repeat the sizes and offsets used above when the shapes were made, so change both
        // together.
        apply = pose =>
        {
            flapLeft.SizeDelta = new Vector2(pose.Flaps, 70f);
            flapRight.SizeDelta = new Vector2(pose.Flaps, 70f);
            tray.SizeDelta = new Vector2(150f, pose.Tray);
            phone.AnchoredPosition = new Vector2(0f, pose.PhoneY);
            phoneBody.Color = Color.FromArgb((int)(255 * pose.PhoneAlpha), PhoneBody);
            phoneScreen.Color = Color.FromArgb((int)(255 * pose.PhoneAlpha), PhoneScreen);
            faceImage.Color = Color.FromArgb((int)(255 * pose.FaceAlpha), Face);
            // Lift is added to the rig's resting offset of -50; the full lift of 44 brings it to
            // -6.
            rig.AnchoredPosition = new Vector2(0f, -50f + pose.Lift);
        };
        return line.SceneObject;
    }

    /// <summary>The model's state machine: folded, unfolded, on the phone, at the face; each step's parameter leads to its state.</summary>
    private static NestoOnboardingAnimation AddAnimation(SceneObject model, Action<HeadsetPose> apply)
    {
        // Shared by the clips, so a value that one clip left unset would keep what the previous
        // clip wrote. Clip therefore sets every field.
        var pose = new HeadsetPose();
        // Makes a clip from start and end values that change linearly over its length; the phone's
        // opacity alone is constant.
        AnimationClip Clip(string name, float length, float flaps0, float flaps1, float phoneY0, float phoneY1, float phoneAlpha, float face0, float face1, float lift0, float lift1)
        {
            // The minimum keeps the two keys of each linear curve apart in time, even for a length
            // of zero.
            var clip = new AnimationClip(name) { Length = MathF.Max(length, 0.01f) };
            float end = clip.Length;
            // The tray follows the flaps in proportion: a flap width of 23, half of 46, gives a
            // tray depth of 13, half of 26.
            clip.AddCurve(AnimationCurve.Linear(0f, flaps0, end, flaps1), v => { pose.Flaps = v; pose.Tray = TRAY_OPEN * v / FLAP_OPEN; });
            clip.AddCurve(AnimationCurve.Linear(0f, phoneY0, end, phoneY1), v => pose.PhoneY = v);
            clip.AddCurve(AnimationCurve.Constant(phoneAlpha), v => pose.PhoneAlpha = v);
            clip.AddCurve(AnimationCurve.Linear(0f, face0, end, face1), v => pose.FaceAlpha = v);
            // The last curve added also applies the pose. With curves run in the order they were
            // added, the other fields are up to date by then; moved earlier, it would draw some of
            // them one step late.
            clip.AddCurve(AnimationCurve.Linear(0f, lift0, end, lift1), v => { pose.Lift = v; apply(pose); });
            return clip;
        }

        var controller = new AnimatorController("NestoOnboarding")
            .AddParameter(NestoOnboardingAnimation.UNFOLD, AnimatorParameterType.Bool)
            .AddParameter(NestoOnboardingAnimation.ON_PHONE, AnimatorParameterType.Bool)
            .AddParameter(NestoOnboardingAnimation.HEAD_MOVE, AnimatorParameterType.Bool);
        AnimatorControllerLayer layer = controller.AddLayer("Base Layer");
        AnimatorState folded = layer.AddState("Folded", Clip("NestoFolded", 0.3f, 0f, 0f, PHONE_ABOVE, PHONE_ABOVE, 0f, 0f, 0f, 0f, 0f));
        // Each step's clip starts from the values at which the step before it ends, so going
        // through them in order shows no jump.
        AnimatorState unfolded = layer.AddState("Unfold", Clip("NestoUnfold", UNFOLD_SECONDS, 0f, FLAP_OPEN, PHONE_ABOVE, PHONE_ABOVE, 0f, 0f, 0f, 0f, 0f));
        // The phone is opaque from the start of this clip and slides from 130 to 0, passing 65
        // after 0.6 seconds.
        AnimationClip onPhoneClip = Clip("NestoOnPhone", ON_PHONE_SECONDS, FLAP_OPEN, FLAP_OPEN, PHONE_ABOVE, 0f, 1f, 0f, 0f, 0f, 0f);
        onPhoneClip.AddEvent(ON_PHONE_SECONDS, NestoOnboardingAnimation.NESTO_ARE_ON_PHONE_EVENT);
        AnimatorState onPhone = layer.AddState("OnPhone", onPhoneClip);
        // The face fades in while the rig rises: after 0.6 seconds the opacity is 0.5 and the lift
        // 22.
        AnimatorState headMove = layer.AddState("HeadMove", Clip("NestoUp", HEAD_MOVE_SECONDS, FLAP_OPEN, FLAP_OPEN, 0f, 0f, 1f, 0f, 1f, 0f, LIFT));
        layer.DefaultState = folded;

        (AnimatorState state, string parameter)[] steps = [(unfolded, NestoOnboardingAnimation.UNFOLD), (onPhone, NestoOnboardingAnimation.ON_PHONE), (headMove, NestoOnboardingAnimation.HEAD_MOVE)];
        // Links each state directly to the other steps, so the guide can move forwards, backwards
        // or past a step.
        foreach (AnimatorState from in new[] { folded, unfolded, onPhone, headMove })
        {
            foreach ((AnimatorState to, string parameter) in steps)
            {
                if (!ReferenceEquals(from, to))
                {
                    // Tests only the target's own parameter, so one at most should be true at a
                    // time. With UNFOLD and ON_PHONE both true, Unfold would lead to OnPhone and
                    // OnPhone back to Unfold.
                    from.AddTransition(to).When(parameter);
                }
            }
            if (!ReferenceEquals(from, folded))
            {
                // Folding needs all three parameters false. Testing only the current step's
                // parameter would also match while moving on to another step.
                from.AddTransition(folded).When(NestoOnboardingAnimation.UNFOLD, false).When(NestoOnboardingAnimation.ON_PHONE, false).When(NestoOnboardingAnimation.HEAD_MOVE, false);
            }
        }

        // The animator gets its controller before NestoOnboardingAnimation joins it on the same
        // object. Build fills in that component's UI and logger links afterwards, while the guide
        // is still inactive.
        Animator animator = model.AddComponent<Animator>();
        animator.Controller = controller;
        return model.AddComponent<NestoOnboardingAnimation>();
    }
}
