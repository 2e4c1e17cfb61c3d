/*
 * Builds the loading screen's objects and hands them to one DownloadProgressView, which holds
 * references to the parts that change: background, title, bar, texts and prompts. The view object
 * is created switched off, filled as the pieces are made, and switched on last, so it does not
 * become active half wired. The pieces are siblings under the canvas and their creation order is
 * their stacking order, from the photo at the back to the onboarding at the front. Taps go to the
 * ButtonFunctions on the view object, and the scene's load progress comes in through a delegate.
 */
using System.Drawing;
using System.Numerics;
using Kivo.App.Core;
using Kivo.App.Lobby;
using Kivo.App.Resources.Icons;
using Kivo.Engine.Animation;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Scenes;

/// <summary>
/// The loading screen in "01_Loading" (landscape): the property's cover photo under a dark veil,
/// its address, the progress bar with the download texts, the slow-connection note and the
/// tap-to-continue prompt.
/// </summary>
public static class LoadingSceneContent
{
    /// <summary>
    /// The design size for a phone held sideways, close to 16:9. The offsets and sizes below are in
    /// these units, so changing it rescales the entire screen.
    /// </summary>
    public static readonly Vector2 LandscapeReferenceResolution = new(667f, 375f);

    public static void Build(Scene scene)
    {
        Canvas canvas = UiKit.Canvas(scene, "LoadingCanvas", LandscapeReferenceResolution, 0);
        SceneObject root = canvas.SceneObject;
        SceneObject viewObject = root.CreateChild("DownloadProgressView");
        viewObject.SetActive(false);
        DownloadProgressView view = viewObject.AddComponent<DownloadProgressView>();
        // A delegate and not a value: the scene director is looked up through the runtime at the
        // time of each call, so the view reads the current percentage and Build does not need the
        // director to be ready.
        view.SceneLoadedPercent = () => Global.Of(scene.Runtime).SceneDirector.SceneLoadedPercent;
        ButtonFunctions functions = viewObject.AddComponent<ButtonFunctions>();

        RectTransform background = UiKit.Fill(root, "Background");
        // The brand colour fills the screen until the view gives this image a photo. The overlay
        // two lines below has an alpha of 165 out of 255, about 65 percent, which keeps white text
        // readable over a bright picture.
        view.BackgroundImage = UiKit.Paint(background, UiTheme.BrandDark);
        background.SceneObject.AddComponent<BestFitImage>();
        view.DarkBackgroundOverlayImage = UiKit.Paint(UiKit.Fill(root, "DarkOverlay"), Color.FromArgb(165, 8, 12, 18));

        RectTransform logo = UiKit.At(root, "Logo", new Vector2(0f, 1f), new Vector2(160f, 28f), new Vector2(20f, -18f));
        RectTransform mark = UiKit.At(logo.SceneObject, "Mark", new Vector2(0f, 0.5f), new Vector2(26f, 26f));
        UiKit.Paint(mark, UiTheme.Brand, 7f);
        UiKit.TextIn(mark.SceneObject, "K", "K", 15f, Color.White, TextAnchor.MiddleCenter);
        // The left inset of 34 clears the 26-unit mark and leaves a gap of 8.
        UiKit.Text(UiKit.Fill(logo.SceneObject, "Name", 34f), "Kivo", 18f, Color.White, TextAnchor.MiddleLeft, bold: true);
        view.Logo = logo.SceneObject;

        RectTransform back = UiKit.At(root, "BackToLobby", new Vector2(1f, 1f), new Vector2(40f, 40f), new Vector2(-12f, -12f));
        UiKit.Tappable(back, functions.BackToLobby);
        UiKit.Icon(UiKit.Fill(back.SceneObject, "Icon", 11f, 11f, 11f, 11f), IconFactory.Close, Color.FromArgb(220, 255, 255, 255));

        RectTransform title = UiKit.At(root, "PropertyTitle", new Vector2(0.5f, 0.5f), new Vector2(560f, 64f), new Vector2(0f, 66f));
        view.PropertyTitle = UiKit.Text(title, "", 24f, Color.White, TextAnchor.LowerCenter, bold: true);
        view.PropertyTitle.BestFit = true;
        view.PropertyTitle.MinFontSize = 14f;

        // The bar is 44 high, with an 8-unit track at the top and a 22-unit text row at the
        // bottom. In that row the progress text stops 60 from the right and the percentage starts
        // 380 from the left; in a width of 440 they meet without overlapping.
        RectTransform bar = UiKit.At(root, "Bar", new Vector2(0.5f, 0.5f), new Vector2(440f, 44f), new Vector2(0f, -4f));
        RectTransform track = UiKit.TopStrip(bar.SceneObject, "Track", 8f, 0f);
        UiKit.Paint(track, Color.FromArgb(70, 255, 255, 255), 4f);
        view.DownloadProgressFill = UiKit.Paint(UiKit.Fill(track.SceneObject, "Fill"), Color.White, 4f);
        // The fill image spans the full track, and FillAmount, from 0 to 1, sets how much of it is
        // drawn. Starting at 0 keeps the bar from appearing complete before the first progress
        // value.
        view.DownloadProgressFill.FillAmount = 0f;
        view.DownloadProgress = UiKit.Text(UiKit.BottomStrip(bar.SceneObject, "DownloadProgress", 22f, 0f, 0f, 60f), "", 13f, Color.FromArgb(225, 255, 255, 255), TextAnchor.MiddleLeft, wrap: false);
        view.PercentageComplete = UiKit.Text(UiKit.BottomStrip(bar.SceneObject, "Percentage", 22f, 0f, 380f, 0f), "", 13f, Color.White, TextAnchor.MiddleRight, wrap: false);
        view.Bar = bar.SceneObject;

        RectTransform slow = UiKit.At(root, "SlowConnectionMessage", new Vector2(0.5f, 0f), new Vector2(520f, 30f), new Vector2(0f, 22f));
        UiKit.Paint(slow, Color.FromArgb(235, 255, 196, 87), 15f);
        view.SlowConnectionMessageText = UiKit.TextIn(slow.SceneObject, "Text", "", UiTheme.SmallSize, UiTheme.Ink, TextAnchor.MiddleCenter, 12f, 12f);
        view.SlowConnectionMessageText.BestFit = true;
        view.SlowConnectionMessageText.MinFontSize = 9f;
        view.SlowConnectionMessage = slow.SceneObject;
        // Hidden from the start; the view holds both the object and its label, so it can set the
        // text before showing it.
        slow.SceneObject.SetActive(false);

        // The whole screen takes the tap once the property is ready.
        RectTransform tap = UiKit.Fill(root, "TapToContinue");
        UiKit.Tappable(tap, functions.OnLoadingCompleteScreenTapped);
        RectTransform prompt = UiKit.At(tap.SceneObject, "Prompt", new Vector2(0.5f, 0.5f), new Vector2(240f, 46f), new Vector2(0f, -16f));
        Image pill = UiKit.Paint(prompt, UiTheme.Brand, 23f);
        UiKit.TextIn(prompt.SceneObject, "Caption", "Tap to start the tour", 16f, Color.White, TextAnchor.MiddleCenter).Bold = true;
        AnimationPlayer pulse = prompt.SceneObject.AddComponent<AnimationPlayer>();
        var breathe = new AnimationClip("TapToContinuePulse") { Loop = true };
        // The width drives the height as well: at 0.8 s it is 252, so the height is 46 + 12 / 4 =
        // 49. The curve starts and ends at 240, the prompt's resting size, so the loop restarts
        // without a jump.
        breathe.AddCurve(new AnimationCurve(CurveInterpolation.Smooth, new(0f, 240f), new(0.8f, 252f), new(1.6f, 240f)), w => prompt.SizeDelta = new Vector2(w, 46f + ((w - 240f) / 4f)));
        pulse.AddClip(breathe);
        // Play finds the clip by name, so the clip has to be added first.
        pulse.Play(breathe.Name);
        view.TapToContinue = tap.SceneObject;

        // The hint is a child of the root and not of TapToContinue, so showing or hiding the
        // prompt does not affect it. The view holds both objects and has to switch each.
        RectTransform models = UiKit.At(root, "TapToContinueModels", new Vector2(0.5f, 0f), new Vector2(520f, 40f), new Vector2(0f, 64f));
        UiKit.Text(models, "Then slide your phone into the headset, or look around with the mouse.", UiTheme.SmallSize, Color.FromArgb(220, 255, 255, 255), TextAnchor.MiddleCenter);
        view.TapToContinueModels = models.SceneObject;
        tap.SceneObject.SetActive(false);
        models.SceneObject.SetActive(false);
        _ = pill;

        // Over the loading screen, hidden until the loading context shows it.
        NestoOnboardingContent.Build(root, functions);

        // The last step, when the references assigned above are in place.
        viewObject.SetActive(true);
    }
}
