using System.Numerics;
using Kivo.App.Scenes;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.Desktop.Preparation;

/// <summary>
/// What the window shows while the embedded demo service gets ready (on a first run it generates
/// the demo properties first): a title and the latest progress line. The application itself starts
/// only once the service answers, so its first look at the service finds it there.
/// </summary>
public sealed class PreparationScreen
{
    public const string SceneName = "Preparing";

    private TextLabel? progress;

    private PreparationScreen()
    {
    }

    public static PreparationScreen Show(EngineRuntime runtime)
    {
        var screen = new PreparationScreen();
        runtime.SceneRegistry.Register(SceneName, screen.Build);
        runtime.Scenes.LoadScene(SceneName);
        return screen;
    }

    /// <summary>The progress line under the title.</summary>
    public string Progress
    {
        get => progress?.Text ?? "";
        set
        {
            if (progress is not null)
            {
                progress.Text = value;
            }
        }
    }

    public void Hide(EngineRuntime runtime) => runtime.Scenes.UnloadScene(SceneName);

    private void Build(Scene scene)
    {
        Canvas canvas = UiKit.Canvas(scene, "PreparationCanvas", GlobalSceneBuilder.PortraitReferenceResolution, 0);
        RectTransform page = UiKit.Fill(canvas.SceneObject, "Page");
        UiKit.Paint(page, UiTheme.Page);
        RectTransform title = UiKit.At(canvas.SceneObject, "Title", new Vector2(0.5f, 0.55f), new Vector2(320f, 40f));
        UiKit.Text(title, "Preparing the demo properties", 20f, UiTheme.Ink, TextAnchor.MiddleCenter, bold: true);
        RectTransform line = UiKit.At(canvas.SceneObject, "Progress", new Vector2(0.5f, 0.48f), new Vector2(320f, 60f));
        progress = UiKit.Text(line, "", 14f, UiTheme.SubtleInk, TextAnchor.UpperCenter);
    }
}
