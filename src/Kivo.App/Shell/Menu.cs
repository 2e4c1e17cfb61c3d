/*
 * Opens and closes the lobby menu by playing one clip on the menu and another on its button,
 * forwards to open and backwards to close. Awake registers the menu with the global view, and
 * Start hides it unless it is already open. The menuOpen flag, not the animation's progress,
 * decides which way ToggleMenu goes.
 */
using Kivo.App.Core;
using Kivo.Engine.Animation;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Shell;

/// <summary>The lobby's slide-in menu and its animated menu button.</summary>
public sealed class Menu : Component
{
    private Global Global => Global.Of(Runtime);

    public const string MenuAnimation = "HamburgerMenu";
    public const string MenuIconAnimation = "HamburgerMenuIcon";

    private AnimationPlayer? anim;
    private AnimationPlayer? buttonAnim;
    private bool menuOpen;

    public Button? MenuButton { get; set; }

    public bool MenuOpen => menuOpen;

    protected override void Awake() => Global.View?.RegisterHomeScreenMenu(this);

    protected override void Start()
    {
        FindPlayers();
        if (!menuOpen)
        {
            SceneObject.SetActive(false);
        }
    }

    public void ToggleMenu()
    {
        FindPlayers();
        if (menuOpen)
        {
            menuOpen = false;
            Play(anim, MenuAnimation, -4f);
            Play(buttonAnim, MenuIconAnimation, -1f);
        }
        else
        {
            menuOpen = true;
            // The flag is set before activation, so a Start that runs afterwards sees an open menu
            // and does not hide it.
            SceneObject.SetActive(true);
            Play(anim, MenuAnimation, 1f);
            Play(buttonAnim, MenuIconAnimation, 1f);
        }
    }

    public void HideMenu()
    {
        if (menuOpen)
        {
            ToggleMenu();
        }
    }

    private void FindPlayers()
    {
        // Found players are kept, and a missing one is looked for again on the next call.
        anim ??= SceneObject.GetComponent<AnimationPlayer>();
        buttonAnim ??= MenuButton?.SceneObject.GetComponentInChildren<AnimationPlayer>(includeInactive: true);
    }

    /// <summary>Forwards from the start, or backwards from the end.</summary>
    private static void Play(AnimationPlayer? player, string clip, float speed)
    {
        // With no player or no such clip nothing plays, but the caller's menuOpen has still
        // changed.
        if (player?[clip] is not { } state)
        {
            return;
        }
        state.Speed = speed;
        // Backward play must begin at the end: at speed -4 a 2-second clip starts at 2 and reaches
        // 0 in half a second.
        state.Time = speed < 0f ? state.Length : 0f;
        player.Play(clip);
    }
}
