/*
 * Builds the UI that stays available across scenes, wholly in code. Build makes the event system
 * and a canvas with one shared ButtonFunctions, then hands that canvas to four builders for
 * messages, error views, connection icons and the share panel. Each builder creates objects
 * through UiKit, adds the view component that will drive them, and stores the created objects in
 * that component's properties; showing and hiding later works through those references. HeadCanvas
 * adds a second, world-space canvas under the camera, so the camera rig has to be in the scene
 * before Build runs. Without the rig, the headset messages land on the screen canvas instead.
 */
using System.Drawing;
using System.Numerics;
using Kivo.App.Lobby;
using Kivo.App.Resources.Icons;
using Kivo.App.Shell;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Scenes;

/// <summary>
/// The 2D screens of "00_Global" that every context may show: the event system that turns taps
/// into button clicks, the context messages, the feedback screen's error views, the connection
/// icons and the share panel. They sit on a canvas of their own, over the scenes' canvases and
/// under the diagnostics.
/// </summary>
public static class GlobalSceneContent
{
    public static void Build(Scene scene)
    {
        SceneObject eventSystem = scene.CreateObject("EventSystem");
        eventSystem.AddComponent<UiEventSystem>();
        eventSystem.AddComponent<Kivo.App.Interaction.DragThresholdUtil>();

        // The last argument is 500 where the loading and lobby canvases pass 0, which is what puts
        // these screens above theirs. A new scene canvas has to stay below 500 if the messages and
        // errors are to cover it.
        Canvas canvas = UiKit.Canvas(scene, "GlobalUiCanvas", GlobalSceneBuilder.PortraitReferenceResolution, 500);
        canvas.SceneObject.AddComponent<AdaptiveReferenceResolution>();
        SceneObject root = canvas.SceneObject;
        ButtonFunctions functions = root.CreateChild("ButtonFunctions").AddComponent<ButtonFunctions>();

        // The ButtonFunctions made above goes to the builders whose buttons need a handler.
        // HeadCanvas is evaluated here and may give null, which BuildMessages accepts.
        BuildMessages(root, functions, HeadCanvas(scene));
        BuildErrorViews(root, functions);
        BuildIcons(root);
        BuildSharePanel(root);
    }

    /// <summary>
    /// A canvas that travels with the head, a metre ahead, for the messages shown in the VR view
    /// (screen canvases are not drawn there). 1 canvas unit is 6 mm, so texts read at their sizes.
    /// </summary>
    private static SceneObject? HeadCanvas(Scene scene)
    {
        // The rig is looked up by name among the root objects, and the camera by name below it. If
        // either is absent the result is null, not an exception, so renaming "CameraRig" or "Main
        // Camera" silently moves the headset messages to the screen canvas.
        SceneObject? head = scene.RootObjects.FirstOrDefault(o => o.Name == "CameraRig")?.Find("Main Camera");
        if (head is null)
        {
            return null;
        }
        SceneObject obj = head.CreateChild("VRMessagesCanvas");
        obj.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        // With the 300 by 96 size set below, this scale gives a panel 300 × 0.006 = 1.8 m wide and
        // 96 × 0.006 = 0.576 m high under an unscaled camera. Changing the scale or the distance
        // alone changes how large the text looks.
        obj.Transform.LocalScale = new Vector3(0.006f, 0.006f, 0.006f);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(300f, 96f);
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // Ranks above the 500 of the screen canvas built in Build.
        canvas.SortingOrder = 600;
        return obj;
    }

    private static void BuildMessages(SceneObject root, ButtonFunctions functions, SceneObject? vrCanvas)
    {
        SceneObject obj = root.CreateChild("ViewMessages");
        obj.AddComponent<RectTransform>().Stretch();
        // The object is off while its component is added and its references are filled, and goes
        // on again at the end of the method. ViewMessages is therefore not active with some of its
        // messages still missing.
        obj.SetActive(false);
        ViewMessages messages = obj.AddComponent<ViewMessages>();

        SceneObject howTo = FullScreen(obj, "NestoHowToUseMessage", UiTheme.Page);
        Column(howTo, "Using your Kivo headset",
            "Tap the button, then slide your phone into the headset. Look at a marker until its ring fills to walk there, and look down for the rooms, floors and the way back.");
        UiKit.PillButton(howTo, "Accept", "Got it", UiTheme.Brand, Color.White, new Vector2(0.5f, 0f), new Vector2(180f, 44f), new Vector2(0f, 36f), functions.NestoOnboardAccepted, out _);
        messages.NestoHowToUseMessage = howTo;

        // The two headset messages go on the head's canvas when there is one and otherwise under
        // ViewMessages itself. In the first case they are not children of ViewMessages, so
        // switching that object off does not hide them.
        SceneObject exit = VRPanel(vrCanvas ?? obj, "ExitVRMessage", "Tap anywhere to go back to your properties");
        messages.ExitVRMessage = exit;

        SceneObject redirect = FullScreen(obj, "RedirectToUrlLaunchMessage", UiTheme.Page);
        UiKit.TextIn(redirect, "Text", "Opening the property link…", 18f, UiTheme.Ink, TextAnchor.MiddleCenter, 24f, 24f);
        messages.RedirectToUrlLaunchMessage = redirect;

        SceneObject startup = FullScreen(obj, "StartupMessage", UiTheme.Page);
        UiKit.TextIn(startup, "Text", "Welcome to Kivo", UiTheme.TitleSize, UiTheme.Ink, TextAnchor.MiddleCenter, 24f, 24f);
        messages.StartupMessage = startup;

        SceneObject icons = VRPanel(vrCanvas ?? obj, "PropertyIconsMessage", "Look down to see the rooms, the floors and the way back to your properties");
        messages.PropertyIconsMessage = icons;

        // This notice is not handed to ViewMessages and is left out of the loop below, because its
        // own component holds the line it has to show. It comes after both headset panels, so it
        // is the later sibling and lies over them.
        BuildCannotSaveNotice(vrCanvas ?? obj);

        // Starts with the five messages hidden, before their owner is switched on. The headset
        // panels need this step most: on the head's canvas they have been active since they were
        // created.
        foreach (SceneObject m in new[] { howTo, exit, redirect, startup, icons })
        {
            m.SetActive(false);
        }
        obj.SetActive(true);
    }

    /// <summary>A line along the top of the head's canvas, above the gaze and the messages, while nothing can be saved.</summary>
    private static void BuildCannotSaveNotice(SceneObject canvas)
    {
        // The component sits on the holder, which stays active, and gets the line beneath it as
        // its Panel. Hiding the line therefore leaves the component's own object on, so it can
        // bring the line back.
        RectTransform holder = UiKit.Fill(canvas, "CannotSaveNotice");
        CannotSaveNotice notice = holder.SceneObject.AddComponent<CannotSaveNotice>();
        RectTransform line = UiKit.At(holder.SceneObject, "Line", new Vector2(0.5f, 1f), new Vector2(240f, 22f), new Vector2(0f, 14f));
        // The corner radius of 11 is half the line's height of 22, which gives fully round ends;
        // change the two together.
        UiKit.Paint(line, Color.FromArgb(215, 120, 28, 24), 11f);
        UiKit.TextIn(line.SceneObject, "Text", Kivo.App.Storage.DiskWriteStatus.CannotSaveText, 12f, Color.White, TextAnchor.MiddleCenter, 8f, 8f);
        line.SceneObject.SetActive(false);
        notice.Panel = line.SceneObject;
    }

    private static void BuildErrorViews(SceneObject root, ButtonFunctions functions)
    {
        SceneObject obj = root.CreateChild("ViewErrorMessages");
        obj.AddComponent<RectTransform>().Stretch();
        ViewErrorMessages errors = obj.AddComponent<ViewErrorMessages>();

        // Both platforms get the same screen and store button, and differ in the object name and
        // the property that receives it. The name decides the property: a prefix of "Android" goes
        // to the Android one, and anything else to the iOS one.
        foreach (string name in new[] { "AndroidOutOfDateVersionMessage", "IosOutOfDateVersionMessage" })
        {
            SceneObject update = FullScreen(obj, name, UiTheme.Page);
            Column(update, "You need to update your app", "Tap the button below to get the newest version of Kivo VR");
            UiKit.PillButton(update, "Update", "Update Kivo", UiTheme.Brand, Color.White, new Vector2(0.5f, 0f), new Vector2(180f, 44f), new Vector2(0f, 36f), functions.OpenStoreURL, out _);
            update.SetActive(false);
            if (name.StartsWith("Android", StringComparison.Ordinal))
            {
                errors.AndroidOutOfDateVersionMessage = update;
            }
            else
            {
                errors.IosOutOfDateVersionMessage = update;
            }
        }

        // The whole screen acknowledges the error when the feedback offers no button.
        SceneObject generic = FullScreen(obj, "GenericError", UiTheme.Page);
        // The tap handler lies on the screen itself and calls the same AcknowledgeError as the
        // button further down, so either way of answering has the same effect. Clearing
        // TargetGraphic leaves this full-screen button without a graphic of its own.
        UiKit.Tappable(generic.GetComponent<RectTransform>()!, functions.AcknowledgeError).TargetGraphic = null;
        // The pieces below are stacked around the middle of the screen. From their offsets and
        // heights, the badge spans 64 to 120, the title 25 to 59, the subtitle -20 to 24, the
        // button -78 to -34 and the tap hint -110 to -90. Making one taller means moving its
        // neighbours.
        RectTransform badge = UiKit.At(generic, "Badge", new Vector2(0.5f, 0.5f), new Vector2(56f, 56f), new Vector2(0f, 92f));
        UiKit.Paint(badge, UiTheme.Brand, 28f);
        UiKit.Icon(UiKit.Fill(badge.SceneObject, "Icon", 14f, 14f, 14f, 14f), IconFactory.NoConnection, Color.White);
        errors.GenericErrorConnectionIcon = badge.SceneObject;
        // This text and the two below start empty and are stored in ViewErrorMessages to be filled
        // for the error at hand. BestFit with a minimum of 14 lets a long title shrink to stay on
        // its 34-unit line.
        errors.GenericErrorUserText = UiKit.Text(UiKit.At(generic, "Title", new Vector2(0.5f, 0.5f), new Vector2(560f, 34f), new Vector2(0f, 42f)), "", UiTheme.TitleSize, UiTheme.Ink, TextAnchor.MiddleCenter, bold: true);
        errors.GenericErrorUserText.BestFit = true;
        errors.GenericErrorUserText.MinFontSize = 14f;
        errors.GenericErrorSubtitleText = UiKit.Text(UiKit.At(generic, "Subtitle", new Vector2(0.5f, 0.5f), new Vector2(520f, 44f), new Vector2(0f, 2f)), "", 15f, UiTheme.SubtleInk, TextAnchor.UpperCenter);
        errors.GenericErrorTechnicalText = UiKit.Text(UiKit.At(generic, "Technical", new Vector2(0.5f, 0f), new Vector2(560f, 20f), new Vector2(0f, 14f)), "", 11f, UiTheme.FaintInk, TextAnchor.MiddleCenter);
        UiKit.Text(UiKit.At(generic, "TapHint", new Vector2(0.5f, 0.5f), new Vector2(400f, 20f), new Vector2(0f, -100f)), "Tap anywhere to continue", UiTheme.SmallSize, UiTheme.FaintInk, TextAnchor.MiddleCenter);
        // "Retry" is the starting caption. The label comes back through the out parameter and is
        // stored beside the button, so both the wording and the button's visibility can follow the
        // error.
        Button accept = UiKit.PillButton(generic, "Accept", "Retry", UiTheme.Brand, Color.White, new Vector2(0.5f, 0.5f), new Vector2(160f, 44f), new Vector2(0f, -56f), functions.AcknowledgeError, out TextLabel acceptText);
        errors.GenericAcceptButton = accept.SceneObject;
        errors.GenericAcceptButtonText = acceptText;
        errors.GenericError = generic;
        generic.SetActive(false);
    }

    private static void BuildIcons(SceneObject root)
    {
        SceneObject obj = root.CreateChild("ViewIcons");
        obj.AddComponent<RectTransform>().Stretch();
        ViewIcons icons = obj.AddComponent<ViewIcons>();
        // The slow and no-connection icons share one position and size, so they must not be shown
        // together. Both start hidden. Their offset of 64 from the top is more than the lobby's
        // 56-unit top bar.
        RectTransform slow = UiKit.At(obj, "SlowConnectionIcon", new Vector2(1f, 1f), new Vector2(28f, 28f), new Vector2(-12f, -64f));
        UiKit.Icon(slow, IconFactory.SlowConnection, Color.FromArgb(255, 240, 170, 40));
        RectTransform none = UiKit.At(obj, "NoConnectionIcon", new Vector2(1f, 1f), new Vector2(28f, 28f), new Vector2(-12f, -64f));
        UiKit.Icon(none, IconFactory.NoConnection, UiTheme.Heart);
        slow.SceneObject.SetActive(false);
        none.SceneObject.SetActive(false);
        icons.SlowConnectionIcon = slow.SceneObject;
        icons.NoConnectionIcon = none.SceneObject;
    }

    private static void BuildSharePanel(SceneObject root)
    {
        RectTransform overlay = UiKit.Fill(root, "SharePanel");
        // Off while the panel is wired, and on again as the last step, when SharePanel has the
        // texts it writes to.
        overlay.SceneObject.SetActive(false);
        UiKit.Paint(overlay, UiTheme.Shade, catchesTaps: true);
        SharePanel panel = overlay.SceneObject.AddComponent<SharePanel>();
        // SharePanel has to exist before this line, since its Close method is the handler. The
        // shade closes the panel, while the card below is painted to catch taps itself, so a tap
        // on the card hits the card and not the shade.
        UiKit.Tappable(overlay, panel.Close).TargetGraphic = null;

        // The 250-unit height is fully planned. Measured from the top, the title takes 16 to 42,
        // the subject 46 to 66, the body 72 to 156, the status 162 to 194 and the Done button 200
        // to 236.
        RectTransform card = UiKit.At(overlay.SceneObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(330f, 250f));
        UiKit.Paint(card, UiTheme.Card, UiTheme.CardRadius, catchesTaps: true);
        panel.TitleText = UiKit.Text(UiKit.TopStrip(card.SceneObject, "Title", 26f, 16f, 18f, 18f), "", UiTheme.HeadingSize, UiTheme.Ink, bold: true);
        panel.SubjectText = UiKit.Text(UiKit.TopStrip(card.SceneObject, "Subject", 20f, 46f, 18f, 18f), "", UiTheme.BodySize, UiTheme.Brand);
        RectTransform body = UiKit.TopStrip(card.SceneObject, "Body", 84f, 72f, 18f, 18f);
        UiKit.Paint(body, UiTheme.Page, 8f);
        panel.BodyText = UiKit.TextIn(body.SceneObject, "Text", "", UiTheme.SmallSize, UiTheme.Ink, TextAnchor.UpperLeft, 10f, 10f, 8f, 8f);
        panel.BodyText.BestFit = true;
        panel.BodyText.MinFontSize = 9f;
        panel.StatusText = UiKit.Text(UiKit.TopStrip(card.SceneObject, "Status", 32f, 162f, 18f, 18f), "", 11.5f, UiTheme.SubtleInk);
        UiKit.PillButton(card.SceneObject, "Done", "Done", UiTheme.Brand, Color.White, new Vector2(1f, 0f), new Vector2(96f, 36f), new Vector2(-16f, 14f), panel.Close, out _);
        overlay.SceneObject.SetActive(true);
    }

    /// <summary>A rounded dark panel with a centred line of text, filling its canvas.</summary>
    private static SceneObject VRPanel(SceneObject canvas, string name, string text)
    {
        // The panel takes the size of whatever it is put on: 300 by 96 on the head's canvas, or
        // the full ViewMessages area in the fallback. The two messages made this way cover the
        // same rectangle, so they are meant to be shown one at a time.
        RectTransform rect = UiKit.Fill(canvas, name);
        UiKit.Paint(rect, Color.FromArgb(215, 8, 12, 18), 18f);
        UiKit.TextIn(rect.SceneObject, "Text", text, 20f, Color.White, TextAnchor.MiddleCenter, 18f, 18f);
        return rect.SceneObject;
    }

    private static SceneObject FullScreen(SceneObject parent, string name, Color background)
    {
        RectTransform rect = UiKit.Fill(parent, name);
        // Catching taps keeps them from reaching the controls of the screens underneath while this
        // one is shown.
        UiKit.Paint(rect, background, catchesTaps: true);
        return rect.SceneObject;
    }

    private static void Column(SceneObject parent, string title, string body)
    {
        // The title spans 39 to 73 above the middle and the body -55 to 35, which leaves a gap of
        // 4 between them. Buttons are not part of the column; callers anchor theirs to the bottom
        // edge.
        UiKit.Text(UiKit.At(parent, "Title", new Vector2(0.5f, 0.5f), new Vector2(520f, 34f), new Vector2(0f, 56f)), title, UiTheme.TitleSize, UiTheme.Ink, TextAnchor.MiddleCenter, bold: true).BestFit = true;
        UiKit.Text(UiKit.At(parent, "Body", new Vector2(0.5f, 0.5f), new Vector2(320f, 90f), new Vector2(0f, -10f)), body, 15f, UiTheme.SubtleInk, TextAnchor.UpperCenter);
    }
}
