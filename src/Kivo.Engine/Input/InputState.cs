using System.Numerics;

namespace Kivo.Engine.Input;

/// <summary>
/// What the user did this frame: touches with phases and movement, the back key, named keys and
/// the mouse wheel. The host fills it at the start of each frame; tests inject into it.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> touches = new();
    private readonly List<Touch> injected = new();
    private readonly HashSet<string> keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> injectedKeys = new(StringComparer.OrdinalIgnoreCase);
    private float injectedWheel;

    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    public float Dpi { get; set; } = 160f;

    public int TouchCount => touches.Count;

    public IReadOnlyList<Touch> Touches => touches;

    public Touch GetTouch(int index) => touches[index];

    /// <summary>True in the frame the back key (Escape on the desktop) went down.</summary>
    public bool BackKeyDown => keysDown.Contains(KeyNames.Back);

    /// <summary>Vertical wheel movement this frame, positive away from the user.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Pointer position in pixels from the top-left, where the host knows it.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool KeyDown(string name) => keysDown.Contains(name);

    /// <summary>Called by the host once per frame with what the platform reported.</summary>
    public void BeginFrame(IEnumerable<Touch> platformTouches, IEnumerable<string> platformKeysDown, float wheel)
    {
        touches.Clear();
        touches.AddRange(platformTouches);
        touches.AddRange(injected);
        injected.Clear();
        keysDown.Clear();
        foreach (string k in platformKeysDown)
        {
            keysDown.Add(k);
        }
        foreach (string k in injectedKeys)
        {
            keysDown.Add(k);
        }
        injectedKeys.Clear();
        MouseWheel = wheel + injectedWheel;
        injectedWheel = 0;
    }

    /// <summary>Starts the next frame with only injected input (headless hosts).</summary>
    public void BeginFrame() => BeginFrame(Array.Empty<Touch>(), Array.Empty<string>(), 0f);

    public void InjectTouch(Touch touch) => injected.Add(touch);

    /// <summary>A tap at a pixel position: a touch that begins and ends in the same frame.</summary>
    public void InjectTap(float x, float y)
    {
        injected.Add(new Touch(0, new Vector2(x, y), Vector2.Zero, TouchPhase.Began));
        injected.Add(new Touch(0, new Vector2(x, y), Vector2.Zero, TouchPhase.Ended));
    }

    public void InjectKey(string name) => injectedKeys.Add(name);

    public void InjectBackKey() => InjectKey(KeyNames.Back);

    public void InjectWheel(float amount) => injectedWheel += amount;
}
