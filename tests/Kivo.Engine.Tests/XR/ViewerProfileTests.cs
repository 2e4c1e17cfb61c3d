/*
 * Tests how viewer profiles are read, written and refused, as protobuf messages, as profile URIs
 * and as device parameter files, and how phone screen sizes are parsed from text. Valid input is
 * sent through a writer and back and compared. Bad input is mostly made by altering one value of a
 * valid sample, so that the refusal can be tied to that value. The URI and screen parsers return
 * false with a reason, while the file reader throws.
 */
using Kivo.Engine.XR;

namespace Kivo.Engine.Tests.XR;

public sealed class ViewerProfileTests
{
    /// <summary>
    /// A valid profile from which the bad cases are derived. The copies made by "with" are shallow
    /// and share its arrays, so a case must supply a new array and not write into this one.
    /// </summary>
    private static readonly CardboardDeviceParams Sample = new()
    {
        Vendor = "Acme",
        Model = "Box 2",
        ScreenToLensDistance = 0.039f,
        InterLensDistance = 0.0639f,
        LeftEyeFieldOfViewAngles = new[] { 60f, 60f, 60f, 60f },
        TrayToLensDistance = 0.035f,
        DistortionCoefficients = new[] { 0.34f, 0.55f },
        VerticalAlignment = ViewerVerticalAlignment.Center,
        PrimaryButton = ViewerPrimaryButton.Touch,
    };

    [Fact]
    public void BuiltInDeviceParametersAreTheHeadsetsOwn()
    {
        CardboardDeviceParams p = DeviceParamsFile.BuiltIn();
        Assert.Equal("Orvex", p.Vendor);
        Assert.Equal("Nesto", p.Model);
        Assert.Equal(new[] { 50f, 50f, 50f, 50f }, p.LeftEyeFieldOfViewAngles);
        Assert.Equal(new[] { 0.21f, 0.23f }, p.DistortionCoefficients);
        Assert.Equal(0.063f, p.InterLensDistance);
        // Writing the parsed profile must give back the built-in bytes exactly, which also catches
        // a field lost or encoded differently.
        Assert.Equal(DeviceParamsFile.BuiltInBytes(), DeviceParamsFile.Write(p));
    }

    [Fact]
    public void ProfileUriRoundTripsThroughBase64UrlProtobuf()
    {
        string uri = ViewerProfileUri.Build("https://viewer.example/cfg", Sample);
        // Skips the three characters "?p=", whose own equals sign would fail the check, and leaves
        // the value, which must carry no base64 padding.
        Assert.DoesNotContain("=", uri[(uri.IndexOf('?') + 3)..]);
        Assert.True(ViewerProfileUri.TryParse(uri, out CardboardDeviceParams? parsed, out string error), error);
        // Generated record equality would compare the float arrays by reference, and the parsed
        // profile has arrays of its own.
        Assert.True(Sample.SameAs(parsed!));
    }

    [Fact]
    public void UnknownFieldsAndUnpackedFloatsAreRead()
    {
        var w = new ProtoWriter();
        w.WriteString(1, "V");
        w.WriteVarintField(99, 12345);          // unknown varint
        w.WriteString(98, "ignored");           // unknown length-delimited
        foreach (float a in new[] { 30f, 35f, 40f, 45f })
        {
            // Each value gets its own field tag, so the parser has to append them in order instead
            // of keeping the last one.
            w.WriteFloat(5, a);                 // unpacked repeated floats
        }
        w.WriteFloat(7, 0.1f);
        CardboardDeviceParams p = CardboardDeviceParams.Parse(w.ToArray());
        Assert.Equal("V", p.Vendor);
        Assert.Equal(new[] { 30f, 35f, 40f, 45f }, p.LeftEyeFieldOfViewAngles);
        Assert.Equal(new[] { 0.1f }, p.DistortionCoefficients);
    }

    /// <summary>
    /// Pairs of a URI and a fragment of the reason expected for it. The fragment matters: without
    /// it a case could pass by being refused for some unrelated fault.
    /// </summary>
    public static IEnumerable<object[]> BadUris()
    {
        byte[] good = Sample.ToProto();
        yield return new object[] { "not a uri", "absolute" };
        yield return new object[] { "https://viewer.example/cfg?x=1", "no \"p\"" };
        yield return new object[] { "https://viewer.example/cfg?p=%%%", "base64url" };
        // Dropping the last three bytes ends the message inside a field, while the base64url text
        // itself stays valid.
        yield return new object[] { "https://viewer.example/cfg?p=" + ViewerProfileUri.EncodeBase64Url(good[..^3]), "malformed" };
        var threeAngles = new ProtoWriter();
        threeAngles.WritePackedFloats(5, new[] { 40f, 40f, 40f });
        yield return new object[] { "https://viewer.example/cfg?p=" + ViewerProfileUri.EncodeBase64Url(threeAngles.ToArray()), "four" };
        // The first three angles are valid, so the check must reach the fourth. The range excludes
        // 0 and ends at 89; NaN fails every comparison, so it is refused only if the check asks
        // whether the angle is inside the range.
        foreach (float angle in new[] { 179f, 89.5f, 0f, float.NaN })
        {
            var wild = new ProtoWriter();
            wild.WritePackedFloats(5, new[] { 40f, 40f, 40f, angle });
            yield return new object[] { "https://viewer.example/cfg?p=" + ViewerProfileUri.EncodeBase64Url(wild.ToArray()), "left_eye_field_of_view_angles: an angle of " + angle + " degrees is not more than 0 and at most 89" };
        }
        yield return new object[] { Uri(Sample with { ScreenToLensDistance = -0.039f }), "screen_to_lens_distance: -0.039 m" };
        yield return new object[] { Uri(Sample with { ScreenToLensDistance = 0f }), "screen_to_lens_distance" };
        yield return new object[] { Uri(Sample with { ScreenToLensDistance = float.PositiveInfinity }), "screen_to_lens_distance" };
        yield return new object[] { Uri(Sample with { InterLensDistance = 0f }), "inter_lens_distance: 0 m" };
        yield return new object[] { Uri(Sample with { InterLensDistance = float.NaN }), "inter_lens_distance" };
        yield return new object[] { Uri(Sample with { TrayToLensDistance = float.NaN }), "tray_to_lens_distance" };
        yield return new object[] { Uri(Sample with { DistortionCoefficients = new[] { 0.3f, float.NaN } }), "distortion_coefficients" };
        yield return new object[] { "https://goo.gl/vQ4sEz", "Short links are not followed" };
        // The declared length is greater than the data left, which must give a reason and not an
        // exception from reading beyond the array.
        yield return new object[] { "https://viewer.example/cfg?p=" + ViewerProfileUri.EncodeBase64Url(new byte[] { 0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }), "runs past" };
    }

    /// <summary>
    /// Build encodes a profile without judging its values, which lets the cases above carry zero or
    /// NaN distances as far as the parser.
    /// </summary>
    private static string Uri(CardboardDeviceParams p) => ViewerProfileUri.Build("https://viewer.example/cfg", p);

    [Fact]
    public void AnglesUpToTheBoundAreAccepted()
    {
        // The accepting side of the limit: 89 itself passes, where 89.5 is refused above.
        Assert.True(ViewerProfileUri.TryParse(Uri(Sample with { LeftEyeFieldOfViewAngles = new[] { 89f, 0.5f, 45f, 89f } }), out _, out string error), error);
    }

    [Theory]
    [MemberData(nameof(BadUris))]
    public void MalformedProfilesAreRefusedWithAReason(string uri, string reasonPart)
    {
        Assert.False(ViewerProfileUri.TryParse(uri, out CardboardDeviceParams? p, out string error));
        Assert.Null(p);
        Assert.Contains(reasonPart, error);
    }

    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0x35, 0x58, 0x7A, 0x2B, 0, 0, 1, 0, 1 })]
    public void DeviceParameterFilesAreChecked(byte[] file)
    {
        Assert.Throws<FormatException>(() => DeviceParamsFile.Read(file));
    }

    /// <summary>
    /// The bezel is optional and becomes 0.004 m when left out; spaces around the numbers are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("0.1039,0.0584,0.0045", 0.1039f, 0.0584f, 0.0045f)]
    [InlineData(" 0.15 , 0.07 ", 0.15f, 0.07f, 0.004f)]
    public void PhoneScreensAreReadInMetres(string text, float width, float height, float bezel)
    {
        Assert.True(PhoneScreen.TryParse(text, out PhoneScreen? screen, out string error), error);
        Assert.Equal(new PhoneScreen(width, height, bezel), screen);
        // The printed form must parse back to an equal screen; a failed parse yields null and so
        // fails the comparison.
        Assert.Equal(screen, PhoneScreen.TryParse(screen!.ToString(), out PhoneScreen? again, out _) ? again : null);
    }

    /// <summary>
    /// Too few values and non-numbers both get the message showing the expected form. NaN counts as
    /// not positive, and a bezel of 0.06 m is refused on a screen 0.05 m high.
    /// </summary>
    [Theory]
    [InlineData("0.1", "WIDTH,HEIGHT")]
    [InlineData("a,b", "WIDTH,HEIGHT")]
    [InlineData("-0.1,0.05", "positive")]
    [InlineData("0.1,NaN", "positive")]
    [InlineData("0.1,0.05,0.06", "bezel")]
    public void BadPhoneScreensAreRefusedWithAReason(string text, string reasonPart)
    {
        Assert.False(PhoneScreen.TryParse(text, out PhoneScreen? screen, out string error));
        Assert.Null(screen);
        Assert.Contains(reasonPart, error);
    }
}
