using System.Drawing;
using System.Numerics;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Net;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Scenes;

/// <summary>
/// "00_Global", loaded for the whole run: the global 2D canvas with the logger label, the view
/// registry and the root controller. The view registry is created before the controller, because
/// the controller's start-up uses the logger the view holds.
/// </summary>
public static class GlobalSceneBuilder
{
    /// <summary>Layout size of the global 2D canvas in portrait (half an iPhone 8 screen).</summary>
    public static readonly Vector2 PortraitReferenceResolution = new(375f, 667f);

    public const float LoggerFontSize = 11f;

    public static void Build(Scene scene)
    {
        Canvas canvas = CreateGlobalCanvas(scene);
        Logger logger = CreateLogger(canvas.SceneObject);

        // Created inactive so the logger is linked before the view wakes and registers.
        SceneObject viewObject = scene.CreateObject("GlobalView");
        viewObject.SetActive(false);
        viewObject.AddComponent<Kivo.App.PropertyUi.HorizontalConnectionScanSelectionSettings>();
        GlobalView view = viewObject.AddComponent<GlobalView>();
        view.LinkLogger(logger);
        viewObject.SetActive(true);

        // The camera, reticle and view settings register with the view before the controller starts.
        ViewerGlobalContent.Build(scene, canvas);

        // The connectivity manager sits beside the controller and is linked before it wakes.
        SceneObject controllerObject = scene.CreateObject("GlobalController");
        controllerObject.SetActive(false);
        ConnectivityManager connectivity = controllerObject.AddComponent<ConnectivityManager>();
        GlobalController controller = controllerObject.AddComponent<GlobalController>();
        controller.LinkConnectivityManager(connectivity);
        controllerObject.SetActive(true);

        // Links the application is opened with (or that reach it while it runs) arrive here.
        scene.CreateObject("DeeplinkReceiver").AddComponent<DeeplinkReceiver>();
        // The push service's messages are logged here.
        scene.CreateObject("PushNotifications").AddComponent<Kivo.App.Core.Push.PushNotificationHandler>();

        GlobalSceneContent.Build(scene);

        // The diagnostic driver lives for the whole run: its lobby cycle crosses contexts.
        scene.CreateObject(Kivo.App.Stress.StressTester.ObjectName).AddComponent<Kivo.App.Stress.StressTester>();
    }

    private static Canvas CreateGlobalCanvas(Scene scene)
    {
        SceneObject obj = scene.CreateObject("Global2DCanvas");
        obj.AddComponent<RectTransform>();
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.ReferenceResolution = PortraitReferenceResolution;
        canvas.MatchWidthOrHeight = 0f;
        // Diagnostics draw over every other screen-space canvas.
        canvas.SortingOrder = 1000;
        return canvas;
    }

    private static Logger CreateLogger(SceneObject canvas)
    {
        SceneObject obj = canvas.CreateChild("Logger");
        RectTransform rect = obj.AddComponent<RectTransform>();
        // The upper part of the screen, inset from the edges.
        rect.AnchorMin = new Vector2(0f, 0.35f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0f, 1f);
        rect.OffsetMin = new Vector2(8f, 0f);
        rect.OffsetMax = new Vector2(-8f, -8f);
        TextLabel label = obj.AddComponent<TextLabel>();
        label.FontSize = LoggerFontSize;
        label.Color = Color.White;
        label.RichText = true;
        label.WrapWords = true;
        label.Alignment = TextAnchor.UpperLeft;
        label.LineSpacing = 1.25f;
        obj.AddComponent<LoggerLabelVisibility>();
        return obj.AddComponent<Logger>();
    }
}
