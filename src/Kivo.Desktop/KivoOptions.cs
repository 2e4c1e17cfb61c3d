/*
 * Turns the command line of an application run into one immutable record. Parse starts from the
 * defaults and walks the arguments left to right, replacing the record with a changed copy at each
 * option. Value and Number take an option's argument by moving the shared index forward, so the
 * loop does not meet it again as an option. Bad input surfaces as a FormatException whose message
 * is written for the user.
 */
using System.Globalization;

namespace Kivo.Desktop;

/// <summary>The options of a run of the application (not of its subcommands).</summary>
public sealed record KivoOptions
{
    /// <summary>
    /// Usage repeats this number, and the default of DemoSize, as plain text, so a change to either
    /// has to be made there too.
    /// </summary>
    public const int DefaultPort = 47625;

    public const string Usage =
        "usage: kivo [options] [kivo://open?endpoint=...&minimum_version=...]\n" +
        "       kivo serve | demo generate | inspect | fetch | cache | headset ...   (see each command's --help)\n" +
        "       kivo register-scheme   make the desktop open kivo:// links with this Kivo\n" +
        "\n" +
        "options:\n" +
        "  --data-dir DIR      the data folder (default: $XDG_DATA_HOME/kivo or ~/.local/share/kivo)\n" +
        "  --service URL       use the property service at URL instead of the embedded demo service\n" +
        "  --port N            port of the embedded demo service (default 47625; 0 picks a free one)\n" +
        "  --demo-size N       width in pixels of generated demo photospheres (default 4096)\n" +
        "  --set NAME=VALUE    a deployment setting (as in kivo-settings.json in the data folder), e.g.\n" +
        "                      --set officeAddress=203.0.113.10; keys are secrets and are only read from the file\n" +
        "  --headless          run without a window (frames advance 1/60 s, paced to real time)\n" +
        "  --frames N          stop after N frames\n" +
        "  --screenshot PATH   save the last frame as a PNG (window only)\n" +
        "  --state PATH        write a JSON snapshot of the application's state at exit\n" +
        "  --script FILE       drive the application with the commands in FILE, one a line:\n" +
        "                        frames N | until-context NAME [SECONDS] | until KEY VALUE [SECONDS]\n" +
        "                        context NAME (force the next move, as the stress tester does)\n" +
        "                        tap X Y (0-1 from the top left) | look YAW PITCH | key escape|back|close|d\n" +
        "                        screenshot PATH | state PATH        (# starts a comment)\n" +
        "  --stress SECONDS    run the stress tester for that long, then exit with a one-line summary\n" +
        "                      (status 1 when an error of medium or high severity was raised)\n" +
        "  --stress-options L  what it does, comma-separated: navigation,levels,gaze,lobby (default all)\n" +
        "  --verbose           echo the engine log's information lines to standard error\n" +
        "  --help              print this text\n";

    public string? DataDir { get; init; }

    public string? ServiceUrl { get; init; }

    public int Port { get; init; } = DefaultPort;

    public int DemoSize { get; init; } = 4096;

    public bool Headless { get; init; }

    /// <summary>
    /// Null when --frames is absent; Parse refuses counts below 1, so zero does not stand for "no
    /// limit".
    /// </summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? StatePath { get; init; }

    public string? ScriptPath { get; init; }

    public bool Help { get; init; }

    /// <summary>Seconds of stress test to run (--stress), or null.</summary>
    public int? StressSeconds { get; init; }

    /// <summary>The stress test's options (--stress-options).</summary>
    public StressOptions StressOptions { get; init; } = StressOptions.All;

    public bool Verbose { get; init; }

    /// <summary>Deployment settings given with --set, by name.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>A deep link given on the command line.</summary>
    public string? DeepLink { get; init; }

    /// <summary>Parses <paramref name="args"/>; throws <see cref="FormatException"/> with a message for the user on bad input.</summary>
    public static KivoOptions Parse(IReadOnlyList<string> args)
    {
        // A repeated option overwrites the earlier one: "--port 1 --port 2" leaves Port at 2. The
        // exceptions are --set, which gathers names, and the deep link, which is accepted once.
        var o = new KivoOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                // Parsing goes on after --help, so a bad argument later in the list still throws.
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--set":
                    string pair = Value(args, ref i);
                    int eq = pair.IndexOf('=', StringComparison.Ordinal);
                    // Only the first '=' splits the pair: "a=b=c" gives the name "a" and the value
                    // "b=c", and "a=" gives an empty value. A missing '=' (-1) or an empty name
                    // (0) is refused.
                    if (eq <= 0)
                    {
                        throw new FormatException($"--set needs NAME=VALUE, not '{pair}'.");
                    }
                    string name = pair[..eq];
                    if (!Kivo.App.Core.DeploymentSettings.Names.Contains(name, StringComparer.Ordinal))
                    {
                        throw new FormatException($"'{name}' is not a setting (one of {string.Join(", ", Kivo.App.Core.DeploymentSettings.Names)}).");
                    }
                    if (Kivo.App.Core.DeploymentSettings.IsSecret(name))
                    {
                        // Arguments are readable by every user of the machine; keys go in the settings file.
                        throw new FormatException($"'{name}' is a secret: put it in {Kivo.App.Core.DeploymentSettings.FileName} in the data folder, not on the command line.");
                    }
                    // A with-expression copies only the reference to the dictionary, so a new one
                    // is built to leave the earlier record unchanged. The indexer lets a repeated
                    // name replace its value, where Add would throw.
                    var settings = new Dictionary<string, string>(o.Settings, StringComparer.Ordinal) { [name] = pair[(eq + 1)..] };
                    o = o with { Settings = settings };
                    break;
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--data-dir":
                    o = o with { DataDir = Value(args, ref i) };
                    break;
                case "--service":
                    string url = Value(args, ref i);
                    // Being absolute is not enough: "localhost:8080" parses as a URI with the
                    // scheme "localhost", so the scheme is tested as well. The text is stored as
                    // typed.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        throw new FormatException($"--service needs an http or https address, not '{url}'.");
                    }
                    o = o with { ServiceUrl = url };
                    break;
                case "--port":
                    o = o with { Port = Number(args, ref i, 0, 65535) };
                    break;
                case "--demo-size":
                    o = o with { DemoSize = Number(args, ref i, 64, 16384) };
                    break;
                case "--frames":
                    o = o with { Frames = Number(args, ref i, 1, int.MaxValue) };
                    break;
                case "--screenshot":
                    o = o with { ScreenshotPath = Value(args, ref i) };
                    break;
                case "--state":
                    o = o with { StatePath = Value(args, ref i) };
                    break;
                case "--script":
                    o = o with { ScriptPath = Value(args, ref i) };
                    break;
                case "--stress":
                    // The upper bound is one week, 604800 seconds.
                    o = o with { StressSeconds = Number(args, ref i, 1, 7 * 24 * 3600) };
                    break;
                case "--stress-options":
                    // A blank list or an unknown word throws FormatException in there too, so
                    // callers handle it like the errors raised here.
                    o = o with { StressOptions = StressOptions.Parse(Value(args, ref i)) };
                    break;
                default:
                    // A link is known by its prefix alone, in any letter case; the rest of it is
                    // not examined here. A second link fails the null test and is reported as an
                    // unknown option.
                    if (a.StartsWith("kivo:", StringComparison.OrdinalIgnoreCase) && o.DeepLink is null)
                    {
                        o = o with { DeepLink = a };
                        break;
                    }
                    throw new FormatException($"unknown option '{a}'.");
            }
        }
        // Tested after the loop because the two options may come in either order.
        if (o.Headless && o.ScreenshotPath is not null)
        {
            throw new FormatException("--screenshot needs the window: leave out --headless (under a virtual display: xvfb-run -a kivo ...).");
        }
        return o;
    }

    /// <summary>
    /// Leaves i on the value, and the loop's own increment then steps past it. On failure i has not
    /// moved, so args[i] still names the option in the message.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // A following argument that starts with "--" counts as a missing value: "--data-dir
        // --verbose" fails instead of using a folder called "--verbose". A single dash passes.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new FormatException($"{args[i]} needs a value.");
        }
        return args[++i];
    }

    private static int Number(IReadOnlyList<string> args, ref int i, int min, int max)
    {
        // Kept before Value moves i, or the message below would name the value instead of the
        // option.
        string option = args[i];
        string text = Value(args, ref i);
        // NumberStyles.None takes digits only, so "-1", "+5" and "1,000" fail. A number too large
        // for int also makes TryParse return false and gets the same message. Both bounds are
        // inclusive: for --demo-size, 64 passes and 63 does not.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
        {
            throw new FormatException($"{option} needs a whole number from {min} to {max}, not '{text}'.");
        }
        return n;
    }
}
