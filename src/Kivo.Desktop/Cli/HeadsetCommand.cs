using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kivo.App.Core;
using Kivo.Engine.Platform;
using Kivo.Engine.XR;

namespace Kivo.Desktop.Cli;

/// <summary>
/// <c>kivo headset [URI] [--screen-metres W,H[,BEZEL]] [--window W,H] [--data-dir DIR]</c>: decodes a
/// viewer-profile URI (without one, the headset profile the settings in the data folder install)
/// and prints, as JSON, the profile with the published format's field names and the stereo layout
/// it gives on that phone screen and window: per eye the lens centre in window pixels from the top
/// left, metres per pixel (across, down), the field of view as used in degrees (outer, inner, down,
/// up) and the lens mapping at a 9 × 9 grid over the eye's half (rows from the top, each left to
/// right): [px, py, screen tan x, screen tan y, texture tan x, texture tan y], or null where the
/// screen is black. A profile the application would refuse exits 2 with the message it logs.
/// </summary>
public static class HeadsetCommand
{
    private const string USAGE = "usage: kivo headset [URI] [--screen-metres W,H[,BEZEL]] [--window W,H] [--data-dir DIR]";

    /// <summary>The application's landscape window.</summary>
    private const int DefaultWindowWidth = 960;
    private const int DefaultWindowHeight = 540;
    private const int GridPoints = 9;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        string[] rest = args.Length > 0 && args[0] == "headset" ? args[1..] : args;
        string? uri = null;
        string? screenText = null;
        string? windowText = null;
        string dataDir = AppFolders.DefaultPersistentDataPath();
        for (int i = 0; i < rest.Length; i++)
        {
            string arg = rest[i];
            if (arg is "--help" or "-h")
            {
                output.WriteLine(USAGE);
                return 0;
            }
            if (arg is "--screen-metres" or "--window" or "--data-dir" && i + 1 < rest.Length)
            {
                string value = rest[++i];
                switch (arg)
                {
                    case "--screen-metres":
                        screenText = value;
                        break;
                    case "--window":
                        windowText = value;
                        break;
                    default:
                        dataDir = Path.GetFullPath(value);
                        break;
                }
            }
            else if (uri is null && !arg.StartsWith("--", StringComparison.Ordinal))
            {
                uri = arg;
            }
            else
            {
                error.WriteLine("kivo headset: unexpected " + arg + "\n" + USAGE);
                return 2;
            }
        }

        DeploymentSettings settings = DeploymentSettings.Load(dataDir, out string? settingsProblem);
        if (settingsProblem is not null)
        {
            error.WriteLine("kivo headset: " + settingsProblem);
        }
        if (!PhoneScreen.TryParse(screenText ?? settings.PhoneScreen, out PhoneScreen? screen, out string screenProblem))
        {
            error.WriteLine("kivo headset: " + screenProblem);
            return 2;
        }
        (int Width, int Height) window = (DefaultWindowWidth, DefaultWindowHeight);
        if (windowText is not null && !TryParseWindow(windowText, out window))
        {
            error.WriteLine($"kivo headset: the window \"{windowText}\" is not WIDTH,HEIGHT in pixels.\n" + USAGE);
            return 2;
        }

        CardboardDeviceParams? profile;
        string shown = uri ?? settings.HeadsetViewerProfileUri;
        if (!ViewerProfileUri.TryParse(shown, out profile, out string problem))
        {
            error.WriteLine(problem);
            if (uri is not null)
            {
                return 2;
            }
            // As the headset does: a configured profile it refuses leaves the built-in one in use.
            profile = CardboardDeviceParams.Default;
            shown = "";
        }
        output.WriteLine(Describe(shown, profile!, screen!, window.Width, window.Height).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return 0;
    }

    /// <summary>The profile and its layout as the command prints them.</summary>
    public static JsonObject Describe(string uri, CardboardDeviceParams profile, PhoneScreen screen, int windowWidth, int windowHeight)
    {
        var layout = new StereoLayout(profile, screen, windowWidth, windowHeight, 1f);
        return new JsonObject
        {
            ["uri"] = uri,
            ["profile"] = DescribeProfile(profile),
            ["screenMetres"] = Numbers(screen.Width, screen.Height, screen.Bezel),
            ["window"] = new JsonArray(windowWidth, windowHeight),
            ["eyes"] = new JsonObject
            {
                ["left"] = DescribeEye(layout.Eye(StereoEye.Left), layout.MetresPerPixel),
                ["right"] = DescribeEye(layout.Eye(StereoEye.Right), layout.MetresPerPixel),
            },
        };
    }

    private static JsonObject DescribeProfile(CardboardDeviceParams p) => new()
    {
        ["vendor"] = p.Vendor,
        ["model"] = p.Model,
        ["screen_to_lens_distance"] = Number(p.ScreenToLensDistance),
        ["inter_lens_distance"] = Number(p.InterLensDistance),
        ["left_eye_field_of_view_angles"] = Numbers(p.LeftEyeFieldOfViewAngles.ToArray()),
        ["tray_to_lens_distance"] = Number(p.TrayToLensDistance),
        ["distortion_coefficients"] = Numbers(p.DistortionCoefficients.ToArray()),
        ["has_magnet_DEPRECATED"] = p.HasMagnet,
        ["vertical_alignment"] = p.VerticalAlignment switch
        {
            ViewerVerticalAlignment.Center => "CENTER",
            ViewerVerticalAlignment.Top => "TOP",
            _ => "BOTTOM",
        },
        ["primary_button"] = p.PrimaryButton switch
        {
            ViewerPrimaryButton.Magnet => "MAGNET",
            ViewerPrimaryButton.Touch => "TOUCH",
            ViewerPrimaryButton.IndirectTouch => "INDIRECT_TOUCH",
            _ => "NONE",
        },
    };

    private static JsonObject DescribeEye(EyeOptics eye, Vector2 metresPerPixel)
    {
        static double Degrees(float tan) => Math.Round(Math.Atan(tan) * 180.0 / Math.PI, 4);
        (float outer, float inner) = eye.Eye == StereoEye.Left ? (eye.TanLeft, eye.TanRight) : (eye.TanRight, eye.TanLeft);
        var samples = new JsonArray();
        for (int j = 0; j < GridPoints; j++)
        {
            for (int i = 0; i < GridPoints; i++)
            {
                var px = new Vector2(eye.Rect.X + eye.Rect.Width * i / (GridPoints - 1f), eye.Rect.Y + eye.Rect.Height * j / (GridPoints - 1f));
                Vector2 s = eye.ScreenTan(px);
                samples.Add(eye.TextureTan(s) is Vector2 t ? Numbers(px.X, px.Y, s.X, s.Y, t.X, t.Y) : null);
            }
        }
        return new JsonObject
        {
            ["lensCentrePx"] = Numbers(eye.LensCentrePx.X, eye.LensCentrePx.Y),
            ["metresPerPixel"] = Numbers(metresPerPixel.X, metresPerPixel.Y),
            ["fieldOfView"] = new JsonArray(Degrees(outer), Degrees(inner), Degrees(eye.TanDown), Degrees(eye.TanUp)),
            ["samples"] = samples,
        };
    }

    private static bool TryParseWindow(string text, out (int Width, int Height) window)
    {
        string[] parts = text.Split(',', StringSplitOptions.TrimEntries);
        window = default;
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 2 and <= 32768 && h is >= 1 and <= 32768)
        {
            window = (w, h);
            return true;
        }
        return false;
    }

    /// <summary>A float as its shortest decimal (0.039, not 0.03900000080466).</summary>
    private static double Number(float value) => double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    private static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode?)Number(v)).ToArray());
}
