using Kivo.App.Core;
using Kivo.App.Interaction;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Stress;

/// <summary>
/// The gaze-operated diagnostics menu of the property overlay: switches for the stress tester's options
/// and its start, touch mode on and off, and three card-style switches that change nothing. The buttons
/// fill under the gaze by themselves; the menu reads them every frame. Starting the test closes the menu.
/// </summary>
public sealed class DebugMenu : Component
{
    public InteractiveFill? FirstCardStyleButton { get; set; }

    public InteractiveFill? SecondCardStyleButton { get; set; }

    public InteractiveFill? TestCardStyleButton { get; set; }

    public InteractiveFill? StressTestNavigationButton { get; set; }

    public InteractiveFill? StressTestLevelsButton { get; set; }

    public InteractiveFill? StressTestGazeButton { get; set; }

    public InteractiveFill? StressTestLobbyButton { get; set; }

    public InteractiveFill? StartStressTestButton { get; set; }

    public InteractiveFill? TouchOnButton { get; set; }

    public InteractiveFill? TouchOffButton { get; set; }

    public StressTester? StressTester { get; private set; }

    private static bool On(InteractiveFill? button) => button is { IsSwitchedOn: true };

    protected override void Update()
    {
        StressTester ??= UiFind.Active(Runtime, StressTester.ObjectName)?.GetComponent<StressTester>();
        if (StressTester is not { } tester)
        {
            return;
        }
        tester.TestNavigation = On(StressTestNavigationButton);
        tester.TestLevels = On(StressTestLevelsButton);
        tester.RandomlyGaze = On(StressTestGazeButton);
        tester.UseLobby = On(StressTestLobbyButton);
        if (On(StartStressTestButton))
        {
            tester.StartTest();
            SceneObject.SetActive(false);
        }
        else
        {
            tester.StopTest();
        }
        var global = Global.Of(Runtime);
        bool touch = global.Settings.FeatureFlags.TouchSupported;
        if ((On(TouchOnButton) && !touch) || (On(TouchOffButton) && touch))
        {
            global.Settings.FeatureFlags.TouchSupported = !touch;
            global.View?.ShortcutNavigation?.ChooseBetweenScrollSwitcherAndFloorSwitcher();
        }
    }
}
