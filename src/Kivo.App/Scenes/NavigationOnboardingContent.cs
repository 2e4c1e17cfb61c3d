/*
 * Builds the lesson card and connects it to the events that complete a lesson. The
 * NavigationOnboarding component sits on a root that stays inactive until its links are set, while
 * the card below it is left hidden for the component to show. Completion arrives by two ways:
 * activating the example gaze button calls the component directly, and a change of capture point
 * goes from PhotosphereManager to the controller's OnboardingManager.
 */
using System.Drawing;
using System.Numerics;
using Kivo.App.Core;
using Kivo.App.Interaction;
using Kivo.App.Model;
using Kivo.App.Onboarding;
using Kivo.App.PropertyUi;
using Kivo.App.Viewer.Photosphere;
using Kivo.Engine.Physics;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;
using Scene = Kivo.Engine.Scenes.Scene;

namespace Kivo.App.Scenes;

/// <summary>
/// The navigation lessons' card of "20_PhotosphereProperty": a small world-space card with a
/// title, a text, an example gaze button (the gaze-button lesson) and an arrow towards the
/// marker (the marker lesson). Moves between capture points complete the marker and room
/// lessons.
/// </summary>
public static class NavigationOnboardingContent
{
    /// <summary>World size of one canvas unit of the card, in metres.</summary>
    public const float CARD_UNIT = 0.007f;

    /// <summary>
    /// In canvas units: at CARD_UNIT the card measures 2.1 by 1.232 metres.
    /// </summary>
    public static readonly Vector2 CardSize = new(300f, 176f);

    /// <summary>
    /// A mode without a lesson here gets two empty strings, so callers need no null check.
    /// </summary>
    public static (string Title, string Text) Texts(NavOnboardingMode mode) => mode switch
    {
        NavOnboardingMode.GazeButton => ("Look to select", "Hold the dot in the middle of your view on a button until its ring fills. Try it on this one."),
        NavOnboardingMode.NavPoint => ("Walk with the markers", "Look at a marker until its ring fills, and you walk there."),
        NavOnboardingMode.LocationSwitcher => ("Rooms and floors", "Look down: the rooms, the floors and the way back rise under you. Look at a room's Go to move there."),
        _ => ("", ""),
    };

    public static NavigationOnboarding Build(Scene scene, PhotosphereManager photospheres)
    {
        var global = Global.Of(scene.Runtime);
        SceneObject root = scene.CreateObject("NavigationOnboarding");
        // Kept inactive during assembly so that the components wake with their links in place; the
        // matching call at the end wakes them.
        root.SetActive(false);
        NavigationOnboarding view = root.AddComponent<NavigationOnboarding>();
        // Looked up at each call, so a view that is set or replaced later is found; without a view
        // the result is null.
        view.Safeframe = () => global.View?.VRSafeframe;
        view.Texts = Texts;

        SceneObject card = root.CreateChild("DynamicMainInfoCard");
        SceneObject canvasObject = card.CreateChild("OnboardingCardCanvas");
        canvasObject.Transform.LocalScale = new Vector3(CARD_UNIT, CARD_UNIT, CARD_UNIT);
        RectTransform canvasRect = canvasObject.AddComponent<RectTransform>();
        canvasRect.SizeDelta = CardSize;
        canvasObject.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        UiKit.Paint(UiKit.Fill(canvasObject, "Background"), Color.FromArgb(236, 16, 20, 28), 14f);
        view.CardTitle = UiKit.Text(UiKit.TopStrip(canvasObject, "Title", 32f, 10f, 16f, 16f), "", 24f, Color.FromArgb(255, 122, 214, 206), TextAnchor.MiddleLeft, bold: true);
        view.CardText = UiKit.Text(UiKit.TopStrip(canvasObject, "Text", 88f, 44f, 16f, 16f), "", 19f, Color.White, TextAnchor.UpperLeft);

        RectTransform arrow = UiKit.At(canvasObject, "DynamicMainInfoCardArrow", new Vector2(0.5f, 0f), new Vector2(18f, 18f), new Vector2(0f, -12f));
        UiKit.Paint(arrow, Color.FromArgb(236, 16, 20, 28), 3f);
        view.DynamicMainInfoCardArrow = arrow.SceneObject;

        RectTransform button = UiKit.At(canvasObject, "ExampleGazeButton", new Vector2(0.5f, 0f), new Vector2(140f, 38f), new Vector2(0f, 10f));
        UiKit.Paint(button, Color.FromArgb(255, 18, 122, 120), 10f);
        Image fill = UiKit.Paint(UiKit.Fill(button.SceneObject, "FillRing"), Color.FromArgb(255, 88, 196, 255), 10f);
        // Starts empty; the gaze button receives this image as its FillRing below.
        fill.FillAmount = 0f;
        UiKit.TextIn(button.SceneObject, "Caption", "Try me", 19f, Color.White, TextAnchor.MiddleCenter).Bold = true;
        button.SceneObject.AddComponent<BoxCollider>();
        button.SceneObject.AddComponent<RectGazeCollider>().Lift = 2f;
        GazeButton gaze = button.SceneObject.AddComponent<GazeButton>();
        gaze.ButtonType = ButtonType.LocationCell;
        gaze.FillRing = fill;
        gaze.OnActivated += view.UserCompletedTask;

        view.DynamicMainInfoCard = card;
        view.ExampleGazeButton = button.SceneObject;
        // Hidden on its own object, so that activating the root at the end does not bring the card
        // into view.
        card.SetActive(false);

        // A move to another capture point is what the marker and room lessons teach.
        Scan? before = null;
        // The first request only sets the starting point. For the requests A, A, B, A the manager
        // is notified at B and at the last A. Scans are compared by reference, so another instance
        // counts as a move.
        photospheres.ChangeRequested += scan =>
        {
            if (before is not null && !ReferenceEquals(before, scan))
            {
                global.Controller?.OnboardingManager.NotifyScanChanged(photospheres.LastChangeViaLocationSwitcher);
            }
            // Updated even when there is no controller to notify, so the next comparison is with
            // the latest request.
            before = scan;
        };
        root.SetActive(true);
        return view;
    }
}
