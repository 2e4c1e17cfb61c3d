using System.Numerics;
using Kivo.Engine.Hosting;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;

/// <summary>A headless run with one screen-space canvas of 375 × 667 units on a 750 × 1334 pixel screen (2 pixels per unit).</summary>
public sealed class UiTestBed : IDisposable
{
    private readonly TempFolder folder = new();

    public UiTestBed()
    {
        Host = new HeadlessHost(new HeadlessHostOptions { DataPath = folder.Path, InMemorySettings = true, Width = 750, Height = 1334 });
        Host.Runtime.SceneRegistry.Register("UI", _ => { });
        Scene = Host.Runtime.Scenes.LoadScene("UI");
        SceneObject canvasObject = Scene.CreateObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.ReferenceResolution = new Vector2(375f, 667f);
        Events = Scene.CreateObject("EventSystem").AddComponent<UiEventSystem>();
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public Canvas Canvas { get; }

    public UiEventSystem Events { get; }

    /// <summary>A fixed-size rectangle under <paramref name="parent"/> (the canvas when null), placed by its top-left corner in canvas units from the parent's top-left.</summary>
    public RectTransform Rect(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        SceneObject obj = (parent ?? Canvas.SceneObject).CreateChild(name);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, -y);
        return rect;
    }

    public Button Button(RectTransform rect, Action onClick)
    {
        rect.SceneObject.AddComponent<Image>();
        Button button = rect.SceneObject.AddComponent<Button>();
        button.OnClick += onClick;
        return button;
    }

    /// <summary>A touch at a pixel position in the next frame.</summary>
    public void Touch(Vector2 position, Vector2 delta, Kivo.Engine.Input.TouchPhase phase)
    {
        Host.Runtime.Input.InjectTouch(new Kivo.Engine.Input.Touch(0, position, delta, phase));
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}
