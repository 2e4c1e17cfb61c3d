/*
 * Runs the headset command in-process and checks its exit code, its JSON output and its error
 * text. Run gives each call string writers and the test's own data folder, so the settings the
 * command reads are only those a test has put there. The layout test recomputes the lens geometry
 * from the profile's numbers and compares it with the printed values, while the remaining tests
 * cover the settings fallback and refused input.
 */
using System.Text.Json;
using Kivo.Desktop.Cli;
using Kivo.Engine.XR;

namespace Kivo.Integration.Tests.Desktop;

public sealed class HeadsetCommandTests : IDisposable
{
    private const string CardboardV1 = "https://google.com/cardboard/cfg?p=CgxHb29nbGUsIEluYy4SDENhcmRib2FyZCB2MR0xCCw9JY_CdT0qEAAAIEIAACBCAAAgQgAAIEI1KVwPPToIwcrhPne-Hz5YAGAB";
    private const string CardboardIo2015 = "https://google.com/cardboard/cfg?p=CgZHb29nbGUSEkNhcmRib2FyZCBJL08gMjAxNR0rGBU9JQHegj0qEAAASEIAAEhCAABIQgAASEJYADUpXA89OggeZnc-Ej6aPlAAYAM";

    /// <summary>
    /// New for each test, so a settings file written by one test cannot reach another.
    /// </summary>
    private readonly TempDataFolder data = new();

    public void Dispose() => data.Dispose();

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = HeadsetCommand.Run(["headset", .. args, "--data-dir", data.Path], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_profile_prints_with_its_published_field_names_and_its_layout_on_that_screen()
    {
        // The screen and window are chosen to give square pixels of 0.0001 m: 0.12 / 1200 across
        // and 0.07 / 700 down.
        var (code, output, error) = Run(CardboardV1, "--screen-metres", "0.12,0.07,0.005", "--window", "1200,700");
        Assert.Equal((0, ""), (code, error));
        JsonElement root = JsonDocument.Parse(output).RootElement;
        JsonElement p = root.GetProperty("profile");
        Assert.Equal("Google, Inc.", p.GetProperty("vendor").GetString());
        Assert.Equal("Cardboard v1", p.GetProperty("model").GetString());
        Assert.Equal(0.042, p.GetProperty("screen_to_lens_distance").GetDouble());
        Assert.Equal(0.06, p.GetProperty("inter_lens_distance").GetDouble());
        Assert.Equal(0.035, p.GetProperty("tray_to_lens_distance").GetDouble());
        Assert.Equal([40.0, 40, 40, 40], p.GetProperty("left_eye_field_of_view_angles").EnumerateArray().Select(e => e.GetDouble()));
        Assert.Equal([0.441, 0.156], p.GetProperty("distortion_coefficients").EnumerateArray().Select(e => e.GetDouble()));
        Assert.False(p.GetProperty("has_magnet_DEPRECATED").GetBoolean());
        Assert.Equal("BOTTOM", p.GetProperty("vertical_alignment").GetString());
        Assert.Equal("MAGNET", p.GetProperty("primary_button").GetString());

        foreach ((string name, double side) in new[] { ("left", -1.0), ("right", 1.0) })
        {
            JsonElement eye = root.GetProperty("eyes").GetProperty(name);
            double[] centre = eye.GetProperty("lensCentrePx").EnumerateArray().Select(e => e.GetDouble()).ToArray();
            // The lenses sit half the inter-lens distance either side of the screen's middle: 0.06
            // - 0.03 gives pixel 300 for the left eye, and 0.06 + 0.03 gives 900 for the right.
            Assert.Equal((0.06 + side * 0.03) / 0.0001, centre[0], 0.01);
            // With BOTTOM alignment the lens height is measured from the tray, less the 0.005 m
            // border. That is 0.03 m above the screen's lower edge, or 0.04 m from the top, which
            // is pixel 400.
            Assert.Equal((0.07 - (0.035 - 0.005)) / 0.0001, centre[1], 0.01);
            Assert.Equal([0.0001, 0.0001], eye.GetProperty("metresPerPixel").EnumerateArray().Select(e => Math.Round(e.GetDouble(), 8)));
            double[] fov = eye.GetProperty("fieldOfView").EnumerateArray().Select(e => e.GetDouble()).ToArray();
            // The profile's 40 degrees is an upper limit; the printed angles may be smaller.
            Assert.All(fov, a => Assert.InRange(a, 1, 40));
            JsonElement[] samples = eye.GetProperty("samples").EnumerateArray().ToArray();
            Assert.Equal(81, samples.Length);
            Assert.Equal(JsonValueKind.Null, samples[0].ValueKind); // a corner is black
            // Without at least one lit sample the loop below would check nothing and still pass.
            Assert.Contains(samples, s => s.ValueKind == JsonValueKind.Array);
            foreach (JsonElement s in samples.Where(s => s.ValueKind == JsonValueKind.Array))
            {
                double[] v = s.EnumerateArray().Select(e => e.GetDouble()).ToArray();
                // A sample holds the pixel, its offset from the lens centre divided by the lens
                // distance, and that offset after distortion. For 210 pixels right of centre,
                // 0.021 / 0.042 gives 0.5.
                Assert.Equal((v[0] - centre[0]) * 0.0001 / 0.042, v[2], 1e-4);
                // Pixel rows grow downwards while the offset grows upwards, so the subtraction is
                // reversed.
                Assert.Equal((centre[1] - v[1]) * 0.0001 / 0.042, v[3], 1e-4);
                double r2 = v[2] * v[2] + v[3] * v[3];
                // The two coefficients weight the second and fourth powers of the radius. At 0.5
                // across and 0 up, r2 is 0.25, f is 1.12 and the distorted offset is 0.56.
                double f = 1 + 0.441 * r2 + 0.156 * r2 * r2;
                Assert.Equal(v[2] * f, v[4], 1e-4);
                Assert.Equal(v[3] * f, v[5], 1e-4);
            }
        }
    }

    [Fact]
    public void Without_a_uri_it_prints_the_profile_and_screen_the_settings_install()
    {
        // Both values come from the settings file in the data folder, since Run is called with no
        // URI and no screen option.
        File.WriteAllText(data.File("kivo-settings.json"), JsonSerializer.Serialize(new { headsetViewerProfileUri = CardboardIo2015, phoneScreen = "0.13,0.065,0.003" }));
        var (code, output, error) = Run();
        Assert.Equal((0, ""), (code, error));
        JsonElement root = JsonDocument.Parse(output).RootElement;
        Assert.Equal("Cardboard I/O 2015", root.GetProperty("profile").GetProperty("model").GetString());
        Assert.Equal("INDIRECT_TOUCH", root.GetProperty("profile").GetProperty("primary_button").GetString());
        Assert.Equal([0.13, 0.065, 0.003], root.GetProperty("screenMetres").EnumerateArray().Select(e => e.GetDouble()));
    }

    [Theory]
    [InlineData("https://goo.gl/ABCDEF")]
    [InlineData("https://google.com/cardboard/cfg?p=HTEILD0l")]
    public void A_bad_profile_exits_2_with_the_message_the_application_logs(string uri)
    {
        // The expected text is taken from the parser itself, so the command must print the same
        // message and not wording of its own.
        Assert.False(ViewerProfileUri.TryParse(uri, out _, out string logged));
        var (code, output, error) = Run(uri);
        Assert.Equal((2, "", logged), (code, output, error.Trim()));
    }

    [Theory]
    [InlineData("--window", "wide")]
    [InlineData("--screen-metres", "0.1")]
    [InlineData("--bogus", "x")]
    public void Bad_arguments_exit_2(string option, string value)
    {
        // The profile is valid, so the option alone causes the refusal. Output must stay empty,
        // and the error wording is left unchecked.
        var (code, output, _) = Run(CardboardV1, option, value);
        Assert.Equal((2, ""), (code, output));
    }
}
