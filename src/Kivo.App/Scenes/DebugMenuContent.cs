/*
 * Builds the diagnostics card as a world-space canvas under the overlay's object. Build lays out
 * the card and title, calls Switch for each caption, then assigns the resulting buttons to the
 * DebugMenu component by index. It ends by deactivating the card and storing it on the overlay, so
 * the menu starts hidden.
 */
using System.Drawing;
using System.Numerics;
using Kivo.App.Interaction;
using Kivo.App.PropertyUi;
using Kivo.App.Stress;
using Kivo.Engine.Physics;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Scenes;

/// <summary>
/// The property overlay's diagnostics menu: two rows of five gaze switches on a card just before the
/// overlay's panel, hidden until the "D" key or five quick taps toggle it.
/// </summary>
public static class DebugMenuContent
{
    public static readonly Vector2 MenuSize = new(600f, 200f);
    public static readonly Vector2 ButtonSize = new(104f, 64f);
    public const float LookTime = 1.5f;

    private static readonly Color Card = Color.FromArgb(240, 12, 14, 20);
    private static readonly Color ButtonBase = Color.FromArgb(255, 52, 58, 72);
    private static readonly Color FillColour = Color.FromArgb(255, 18, 122, 120);

    /// <summary>Builds the menu under <paramref name="overlay"/>'s object and hands it to the overlay.</summary>
    public static DebugMenu Build(PropertyUI overlay, float distance, float unit)
    {
        SceneObject root = overlay.SceneObject.CreateChild("DebugMenu");
        // Sits 0.1 nearer than distance along the overlay's local z, so the card is not level with
        // whatever lies at that distance.
        root.Transform.LocalPosition = new Vector3(0f, 0f, distance - 0.1f);
        // One canvas unit becomes unit local units: at 0.001 the 600-wide card spans 0.6.
        root.Transform.LocalScale = new Vector3(unit, unit, unit);
        root.AddComponent<RectTransform>().SizeDelta = MenuSize;
        root.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        UiKit.Paint(UiKit.Fill(root, "Background"), Card, 14f);
        UiKit.Text(UiKit.TopStrip(root, "Title", 30f, 8f, 16f, 16f), "Diagnostics", 20f, Color.White, TextAnchor.MiddleLeft, bold: true);
        DebugMenu menu = root.AddComponent<DebugMenu>();
        // Order matters twice: it sets each button's place in the grid and which menu property
        // receives it below. Reordering captions without the assignments would put a label on
        // another button's action.
        string[] captions = ["Card style 1", "Card style 2", "Test card", "Navigation", "Levels", "Gaze", "Lobby", "Start test", "Touch on", "Touch off"];
        var buttons = new InteractiveFill[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            int row = i / 5, column = i % 5;
            // Offsets run from the card's centre with y up. Columns step 116, a 104-wide button
            // plus a gap of 12, and rows step 76, 64 plus 12. Index 7 is row 1, column 2, so it
            // lands at (0, -58).
            var offset = new Vector2(-232f + (column * 116f), 18f - (row * 76f));
            buttons[i] = Switch(root, captions[i], offset);
        }
        menu.FirstCardStyleButton = buttons[0];
        menu.SecondCardStyleButton = buttons[1];
        menu.TestCardStyleButton = buttons[2];
        menu.StressTestNavigationButton = buttons[3];
        menu.StressTestLevelsButton = buttons[4];
        menu.StressTestGazeButton = buttons[5];
        menu.StressTestLobbyButton = buttons[6];
        menu.StartStressTestButton = buttons[7];
        menu.TouchOnButton = buttons[8];
        menu.TouchOffButton = buttons[9];
        root.SetActive(false);
        overlay.DebugMenu = root;
        overlay.EnableDebugMenu = true;
        return menu;
    }

    /// <summary>
    /// Makes one button centred at offset from the parent's middle; the caption doubles as the
    /// object's name.
    /// </summary>
    private static InteractiveFill Switch(SceneObject parent, string caption, Vector2 offset)
    {
        RectTransform rect = UiKit.At(parent, caption, new Vector2(0.5f, 0.5f), ButtonSize, offset);
        UiKit.Paint(rect, ButtonBase, 8f);
        Image fill = UiKit.Paint(UiKit.Fill(rect.SceneObject, "Fill"), FillColour, 8f);
        // Starts empty; the same image is handed to the InteractiveFill below as its Fill.
        fill.FillAmount = 0f;
        UiKit.TextIn(rect.SceneObject, "Caption", caption, 15f, Color.White, TextAnchor.MiddleCenter);
        rect.SceneObject.AddComponent<BoxCollider>();
        rect.SceneObject.AddComponent<RectGazeCollider>().Lift = 2f;
        InteractiveFill button = rect.SceneObject.AddComponent<InteractiveFill>();
        button.IsASwitch = true;
        button.LookTime = LookTime;
        button.Fill = fill;
        return button;
    }
}
