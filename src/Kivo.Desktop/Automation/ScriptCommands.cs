/*
 * Maps the first word of a script line to the iterator that carries it out, and holds the argument
 * parsers those iterators share. ScriptRunner.Load looks words up through TryGet and keeps the
 * delegate, so a command has to be registered before the script is loaded. The bodies are
 * iterators: nothing in them, argument checks included, runs until the runner first steps the
 * sequence, so a bad argument surfaces when its line is reached. Waiting commands test their
 * condition, then their deadline, then yield a frame. Expected failures must leave as
 * ScriptFailure, the one exception the runner turns into a message.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kivo.App.Core;
using Kivo.Engine.Input;
using Kivo.Engine.XR;

namespace Kivo.Desktop.Automation;

/// <summary>
/// The commands scripts can use, by name. A part of the application adds its own with
/// <see cref="Register"/> (one line in <see cref="CreateDefault"/>).
/// </summary>
public sealed class ScriptCommands
{
    /// <summary>Seconds an until-command waits when the line gives none.</summary>
    public const double DefaultTimeoutSeconds = 30;

    /// <summary>
    /// Ordinal comparison makes command names case-sensitive: "Tap" does not find "tap".
    /// </summary>
    private readonly Dictionary<string, ScriptCommand> commands = new(StringComparer.Ordinal);

    /// <summary>
    /// Registering a name again replaces the earlier command instead of throwing.
    /// </summary>
    public void Register(string name, ScriptCommand command) => commands[name] = command;

    public bool TryGet(string name, out ScriptCommand? command) => commands.TryGetValue(name, out command);

    /// <summary>
    /// Sorted so that the list in the unknown-command message does not depend on registration
    /// order.
    /// </summary>
    public IEnumerable<string> Names => commands.Keys.Order(StringComparer.Ordinal);

    public static ScriptCommands CreateDefault()
    {
        var c = new ScriptCommands();
        c.Register("frames", Frames);
        c.Register("until-context", UntilContext);
        c.Register("context", Context);
        c.Register("until", Until);
        c.Register("tap", Tap);
        c.Register("tap-object", TapObject);
        c.Register("look", Look);
        c.Register("key", Key);
        c.Register("screenshot", Screenshot);
        c.Register("state", State);
        // Runs after the built-in commands, so a name registered there wins over the same name
        // above.
        TourCommands.Register(c);
        return c;
    }

    private static IEnumerable<bool> Frames(ScriptContext context, IReadOnlyList<string> args)
    {
        Expect(args, 1, 1, "frames N");
        int n = WholeNumber(args[0], "N");
        // With N = 3 three frames run; with N = 0 nothing is yielded and the next line starts in
        // the same frame.
        for (int i = 0; i < n; i++)
        {
            yield return true;
        }
    }

    private static IEnumerable<bool> UntilContext(ScriptContext context, IReadOnlyList<string> args)
    {
        Expect(args, 1, 2, "until-context NAME [SECONDS]");
        ContextType wanted = ContextNamed(args[0]);
        double timeout = args.Count > 1 ? Seconds(args[1]) : DefaultTimeoutSeconds;
        double deadline = context.Now + timeout;
        // While there is no controller the left side is null, which equals no context, so the wait
        // also covers start-up. If the context is already the wanted one, no frame passes.
        while (context.App.Controller?.ContextManager.CurrentContext != wanted)
        {
            // Tested only after the context has been compared, so a context reached on the very
            // frame of the deadline still succeeds.
            if (context.Now >= deadline)
            {
                string current = context.App.Controller?.ContextManager.CurrentContext.ToString() ?? "none (no controller)";
                throw new ScriptFailure($"timed out after {Show(timeout)} s waiting for the context {wanted}; the current context is {current}.");
            }
            yield return true;
        }
    }

    /// <summary>Forces the next move, as the stress tester does: the target's grouping loads, the view type switches, then the move.</summary>
    private static IEnumerable<bool> Context(ScriptContext context, IReadOnlyList<string> args)
    {
        Expect(args, 1, 1, "context NAME");
        ContextType target = ContextNamed(args[0]);
        ContextManager manager = context.App.Controller?.ContextManager ?? throw new ScriptFailure("there is no root controller to move.");
        manager.StressTestOverrideRequest(target);
        // One frame passes, but arrival is not awaited; a script that depends on the new context
        // should follow with until-context.
        yield return true;
    }

    /// <summary>
    /// Enum.TryParse also accepts digits, even for undefined values, so the ConcreteContexts test
    /// is what limits the result to a context that can be waited for or moved to.
    /// </summary>
    private static ContextType ContextNamed(string name) =>
        Enum.TryParse(name, ignoreCase: false, out ContextType type) && ContextManager.ConcreteContexts.Contains(type)
            ? type
            : throw new ScriptFailure($"'{name}' is not a context (one of {string.Join(", ", ContextManager.ConcreteContexts)}).");

    private static IEnumerable<bool> Until(ScriptContext context, IReadOnlyList<string> args)
    {
        Expect(args, 2, 3, "until KEY VALUE [SECONDS]");
        string key = args[0];
        string expected = args[1];
        // Fails a mistyped key at once instead of after the full time-out. Only the part before
        // the first dot is checked: "persistentVariables.Missing" passes and then reads as null.
        if (!context.Snapshot.TryRead(key, out _))
        {
            throw new ScriptFailure($"'{key}' is not a state key (one of {string.Join(", ", context.Snapshot.Keys)}).");
        }
        double timeout = args.Count > 2 ? Seconds(args[2]) : DefaultTimeoutSeconds;
        double deadline = context.Now + timeout;
        while (true)
        {
            // Read afresh on each pass, because the snapshot runs the key's contributor at every
            // call.
            context.Snapshot.TryRead(key, out JsonNode? value);
            // An array matches when one element does, so "until loadedScenes NAME" succeeds with
            // other scenes loaded too.
            if (StateSnapshot.Matches(value, expected))
            {
                yield break;
            }
            if (context.Now >= deadline)
            {
                throw new ScriptFailure($"timed out after {Show(timeout)} s waiting for {key} to be {expected}; it is {StateSnapshot.Show(value)}.");
            }
            yield return true;
        }
    }

    /// <summary>
    /// Waits for an interface object (by name, or "Name/Child") to be shown, scrolls its list so it
    /// is in view (clear of the list's top bar), and taps the middle of its rectangle.
    /// </summary>
    private static IEnumerable<bool> TapObject(ScriptContext context, IReadOnlyList<string> args)
    {
        Expect(args, 1, 2, "tap-object NAME[/CHILD] [SECONDS]");
        double timeout = args.Count > 1 ? Seconds(args[1]) : DefaultTimeoutSeconds;
        double deadline = context.Now + timeout;
        Kivo.Engine.UI.RectTransform? rect;
        // The search is repeated each frame, since the object may be created or shown later. An
        // object without a RectTransform counts as not shown yet.
        while ((rect = Kivo.Engine.UI.UiFind.Active(context.Runtime, args[0])?.GetComponent<Kivo.Engine.UI.RectTransform>()) is null)
        {
            if (context.Now >= deadline)
            {
                throw new ScriptFailure($"timed out after {Show(timeout)} s waiting for '{args[0]}' to be shown.");
            }
            yield return true;
        }
        if (rect.SceneObject.GetComponentInParent<Kivo.Engine.UI.ScrollRect>() is { } scroll)
        {
            scroll.ScrollIntoView(rect, 8f, Kivo.App.Scenes.LobbySceneContent.TopBarHeight + Kivo.App.Scenes.LobbySceneContent.BannerHeight);
            // The layout settles in the next frame.
            yield return true;
        }
        // Read after the yield above, so the tap lands where the object is after scrolling. A
        // rectangle at X 100 with width 40 is tapped at 120.
        System.Drawing.RectangleF r = rect.ScreenRect;
        context.Runtime.Input.InjectTap(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        yield return true;
    }

    /// <summary>
    /// Takes fractions of the screen, so a script does not depend on the window size: X 0.5 on a
    /// screen 1920 wide taps at 960.
    /// </summary>
    private static IEnumerable<bool> Tap(ScriptContext context, IReadOnlyList<string> args)
    {
        Expect(args, 2, 2, "tap X Y");
        float x = Fraction(args[0], "X");
        float y = Fraction(args[1], "Y");
        InputState input = context.Runtime.Input;
        input.InjectTap(x * input.ScreenWidth, y * input.ScreenHeight);
        yield return true;
    }

    /// <summary>Head direction in the world frame: yaw clockwise from +z seen from above, pitch positive up.</summary>
    private static IEnumerable<bool> Look(ScriptContext context, IReadOnlyList<string> args)
    {
        Expect(args, 2, 2, "look YAW PITCH");
        float yaw = Number(args[0], "YAW");
        float pitch = Number(args[1], "PITCH");
        // Both ends are allowed. Yaw has no range check here, only the finite-number test in
        // Number.
        if (pitch is < -90f or > 90f)
        {
            throw new ScriptFailure($"PITCH must be from -90 to 90 degrees, not '{args[1]}'.");
        }
        HeadPose.Of(context.Runtime).Set(yaw, pitch);
        yield return true;
    }

    private static IEnumerable<bool> Key(ScriptContext context, IReadOnlyList<string> args)
    {
        Expect(args, 1, 1, "key escape|back|close|d");
        // Lower-casing makes key names case-insensitive, unlike command and context names. The
        // injected value comes from KeyNames, not from the script's word, except for "d".
        string name = args[0].ToLowerInvariant() switch
        {
            "escape" or "back" => KeyNames.Back,
            "close" => KeyNames.HeadsetClose,
            // The property overlay's diagnostics menu.
            "d" => "d",
            _ => throw new ScriptFailure($"'{args[0]}' is not a key the application reacts to (escape, back, close, d)."),
        };
        context.Runtime.Input.InjectKey(name);
        yield return true;
    }

    private static IEnumerable<bool> Screenshot(ScriptContext context, IReadOnlyList<string> args)
    {
        Expect(args, 1, 1, "screenshot PATH");
        // Checked before the request, so a run without a window fails on this line with a reason.
        if (!context.Host.CanScreenshot)
        {
            throw new ScriptFailure("a screenshot needs the window (run without --headless).");
        }
        context.Host.RequestScreenshot(args[0]);
        yield return true;
    }

    private static IEnumerable<bool> State(ScriptContext context, IReadOnlyList<string> args)
    {
        Expect(args, 1, 1, "state PATH");
        // File errors are rethrown as ScriptFailure, because the runner catches nothing else and
        // they would otherwise escape BeforeFrame.
        try
        {
            context.Snapshot.Write(args[0]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ScriptFailure($"the state could not be written to {args[0]}: {ex.Message}");
        }
        // No value is yielded, so the next line starts in the same frame, after the file is
        // written.
        yield break;
    }

    /// <summary>
    /// Both bounds are inclusive. The form text doubles as the usage message, so keep it in step
    /// with the bounds.
    /// </summary>
    internal static void Expect(IReadOnlyList<string> args, int min, int max, string form)
    {
        if (args.Count < min || args.Count > max)
        {
            throw new ScriptFailure("expected: " + form);
        }
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+1" and "1.5" fail and the result is never
    /// negative. A number too large for int fails as well.
    /// </summary>
    internal static int WholeNumber(string text, string what) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new ScriptFailure($"{what} must be a whole number, not '{text}'.");

    /// <summary>
    /// The invariant culture makes "1.5" read alike on every machine, while "1,5" is refused. The
    /// finite test rejects "NaN" and values beyond float's range, which would slip through later
    /// comparisons or arithmetic.
    /// </summary>
    internal static float Number(string text, string what) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw new ScriptFailure($"{what} must be a number, not '{text}'.");

    /// <summary>
    /// 0 and 1 are both accepted, so a tap may lie exactly on the screen's edge.
    /// </summary>
    private static float Fraction(string text, string what)
    {
        float v = Number(text, what);
        return v is >= 0f and <= 1f ? v : throw new ScriptFailure($"{what} must be from 0 to 1 (a fraction of the screen), not '{text}'.");
    }

    /// <summary>
    /// Zero is refused along with negative values, so a wait always has some time to run.
    /// </summary>
    private static double Seconds(string text)
    {
        float s = Number(text, "SECONDS");
        return s > 0 ? s : throw new ScriptFailure($"SECONDS must be above 0, not '{text}'.");
    }

    /// <summary>
    /// Seconds parses a float and widens it, so "0.1" is held as about 0.100000001; three decimals
    /// at most turn it back into "0.1" for messages.
    /// </summary>
    private static string Show(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);
}
