/*
 * Holds a viewer's optics as an immutable record and converts them from and to protocol buffer
 * bytes. Parse gathers the fields into locals, in whatever order they come, checks them once the
 * input is used up, and only then builds the record. ToProto writes the same field numbers back.
 * The limits are enforced in Parse alone: a record built with an initialiser is not checked. Use
 * SameAs to compare two profiles, since the record's generated equality compares the lists by
 * reference.
 */
namespace Kivo.Engine.XR;

/// <summary>
/// A cardboard viewer's optics, as the viewer-profile format carries them (a protocol buffer):
/// field 1 vendor, 2 model, 3 screen-to-lens distance (m), 4 inter-lens distance (m),
/// 5 left-eye field-of-view angles (packed floats, degrees: left, right, bottom, top),
/// 6 tray-to-lens distance (m), 7 distortion coefficients (packed floats), 10 has magnet,
/// 11 vertical alignment, 12 primary button. Unknown fields are skipped.
/// </summary>
public sealed record CardboardDeviceParams
{
    /// <summary>A plain viewer, used until a profile is installed: 40° each way, mild barrel distortion.</summary>
    public static CardboardDeviceParams Default { get; } = new()
    {
        Vendor = "Generic",
        Model = "Cardboard viewer",
        ScreenToLensDistance = 0.042f,
        InterLensDistance = 0.060f,
        LeftEyeFieldOfViewAngles = new[] { 40f, 40f, 40f, 40f },
        TrayToLensDistance = 0.035f,
        DistortionCoefficients = new[] { 0.441f, 0.156f },
        VerticalAlignment = ViewerVerticalAlignment.Bottom,
        PrimaryButton = ViewerPrimaryButton.Touch,
    };

    /// <summary>The widest field-of-view angle a profile may give, in degrees from the lens axis.</summary>
    public const float MaxFieldOfViewDegrees = 89f;

    public string Vendor { get; init; } = "";

    public string Model { get; init; } = "";

    /// <summary>
    /// Metres; Parse accepts only a positive, finite value.
    /// </summary>
    public float ScreenToLensDistance { get; init; } = 0.042f;

    /// <summary>
    /// Metres; Parse accepts values above 0 and up to 0.2.
    /// </summary>
    public float InterLensDistance { get; init; } = 0.060f;

    /// <summary>Degrees from the lens axis to the left, right, bottom and top edges of the left eye's view; the right eye mirrors left and right.</summary>
    public IReadOnlyList<float> LeftEyeFieldOfViewAngles { get; init; } = new[] { 40f, 40f, 40f, 40f };

    /// <summary>
    /// Metres; Parse asks only that it be finite, so zero and negative values pass.
    /// </summary>
    public float TrayToLensDistance { get; init; } = 0.035f;

    /// <summary>k1, k2, ... of the radial distortion r' = r (1 + k1 r² + k2 r⁴ + ...), r in tangent units.</summary>
    public IReadOnlyList<float> DistortionCoefficients { get; init; } = Array.Empty<float>();

    public bool HasMagnet { get; init; }

    public ViewerVerticalAlignment VerticalAlignment { get; init; }

    public ViewerPrimaryButton PrimaryButton { get; init; }

    /// <summary>Parses the protocol buffer; throws <see cref="FormatException"/> on malformed or implausible data.</summary>
    public static CardboardDeviceParams Parse(ReadOnlySpan<byte> proto)
    {
        var reader = new ProtoReader(proto);
        var fov = new List<float>();
        var coefficients = new List<float>();
        // Supplies the distances for fields the data leaves out. They come from the property
        // initialisers, not from Default.
        var p = new CardboardDeviceParams();
        string vendor = "";
        string model = "";
        float screenToLens = p.ScreenToLensDistance;
        float interLens = p.InterLensDistance;
        float trayToLens = p.TrayToLensDistance;
        bool magnet = false;
        // These two stand when fields 11 and 12 are absent; the button is then None, unlike the
        // Touch of Default.
        var alignment = ViewerVerticalAlignment.Bottom;
        var button = ViewerPrimaryButton.None;
        // When a single-valued field occurs twice, the later value replaces the earlier one.
        while (!reader.AtEnd)
        {
            (int field, int wire) = reader.ReadTag();
            switch (field)
            {
                // The wire type is checked along with the number. A known field with an unexpected
                // wire type falls to the default case and is skipped by the type it really has, so
                // the reader stays in step with the next tag.
                case 1 when wire == ProtoReader.WireLengthDelimited:
                    vendor = reader.ReadString();
                    break;
                case 2 when wire == ProtoReader.WireLengthDelimited:
                    model = reader.ReadString();
                    break;
                case 3 when wire == ProtoReader.WireFixed32:
                    screenToLens = reader.ReadFloat();
                    break;
                case 4 when wire == ProtoReader.WireFixed32:
                    interLens = reader.ReadFloat();
                    break;
                // Fields 5 and 7 have no wire type guard because ReadFloats is given the wire type
                // itself.
                case 5:
                    reader.ReadFloats(wire, fov);
                    break;
                case 6 when wire == ProtoReader.WireFixed32:
                    trayToLens = reader.ReadFloat();
                    break;
                case 7:
                    reader.ReadFloats(wire, coefficients);
                    break;
                case 10 when wire == ProtoReader.WireVarint:
                    magnet = reader.ReadVarint() != 0;
                    break;
                case 11 when wire == ProtoReader.WireVarint:
                    // Clamped before the cast, since an unchecked cast to int keeps only the low
                    // 32 bits: 4294967297 would become 1 and could pass for a defined value.
                    // Whether the number is defined is checked when the record is built.
                    alignment = (ViewerVerticalAlignment)(int)Math.Min(reader.ReadVarint(), int.MaxValue);
                    break;
                case 12 when wire == ProtoReader.WireVarint:
                    button = (ViewerPrimaryButton)(int)Math.Min(reader.ReadVarint(), int.MaxValue);
                    break;
                default:
                    reader.Skip(wire);
                    break;
            }
        }
        // Missing angles become 40 degrees each way. Missing distortion coefficients stay an empty
        // list, which by the formula above means r' = r.
        if (fov.Count == 0)
        {
            fov.AddRange(Default.LeftEyeFieldOfViewAngles);
        }
        if (fov.Count != 4)
        {
            throw new FormatException($"left_eye_field_of_view_angles has {fov.Count} angles; a viewer profile gives four (left, right, bottom, top).");
        }
        foreach (float a in fov)
        {
            // Written as a negated range so that NaN, for which both comparisons are false, is
            // refused too. 89 passes; 0 and 89.5 throw.
            if (!(a > 0f && a <= MaxFieldOfViewDegrees))
            {
                throw new FormatException($"left_eye_field_of_view_angles: an angle of {a} degrees is not more than 0 and at most {MaxFieldOfViewDegrees}.");
            }
        }
        // The finite test is needed for NaN, which the comparison with 10 would let through. An
        // empty list passes.
        if (coefficients.Count > 8 || coefficients.Any(k => !float.IsFinite(k) || MathF.Abs(k) > 10f))
        {
            throw new FormatException($"distortion_coefficients: {coefficients.Count} values ({string.Join(", ", coefficients)}); a viewer profile gives at most 8, each finite and within -10..10.");
        }
        // Both tests are needed, as positive infinity is greater than 0.
        if (!float.IsFinite(screenToLens) || !(screenToLens > 0f))
        {
            throw new FormatException($"screen_to_lens_distance: {screenToLens} m is not a positive, finite distance.");
        }
        if (!float.IsFinite(interLens) || !(interLens > 0f) || interLens > 0.2f)
        {
            throw new FormatException($"inter_lens_distance: {interLens} m is not a positive, finite distance of at most 0.2 m.");
        }
        if (!float.IsFinite(trayToLens))
        {
            throw new FormatException($"tray_to_lens_distance: {trayToLens} m is not a finite distance.");
        }
        // Undefined enum numbers fall back to Bottom and None instead of throwing, so an unknown
        // alignment or button does not reject the whole profile as a bad distance does. The lists
        // are copied into arrays of exact length.
        return new CardboardDeviceParams
        {
            Vendor = vendor,
            Model = model,
            ScreenToLensDistance = screenToLens,
            InterLensDistance = interLens,
            LeftEyeFieldOfViewAngles = fov.ToArray(),
            TrayToLensDistance = trayToLens,
            DistortionCoefficients = coefficients.ToArray(),
            HasMagnet = magnet,
            VerticalAlignment = Enum.IsDefined(alignment) ? alignment : ViewerVerticalAlignment.Bottom,
            PrimaryButton = Enum.IsDefined(button) ? button : ViewerPrimaryButton.None,
        };
    }

    /// <summary>
    /// Writes the fields in ascending order without checking them, so values outside Parse's limits
    /// are written as they are and make Parse throw when read back.
    /// </summary>
    public byte[] ToProto()
    {
        var w = new ProtoWriter();
        // An empty vendor or model is left out, and Parse reads the absence back as an empty
        // string.
        if (Vendor.Length > 0)
        {
            w.WriteString(1, Vendor);
        }
        if (Model.Length > 0)
        {
            w.WriteString(2, Model);
        }
        w.WriteFloat(3, ScreenToLensDistance);
        w.WriteFloat(4, InterLensDistance);
        w.WritePackedFloats(5, LeftEyeFieldOfViewAngles);
        w.WriteFloat(6, TrayToLensDistance);
        w.WritePackedFloats(7, DistortionCoefficients);
        // Only true is written; an absent field reads back as false.
        if (HasMagnet)
        {
            w.WriteVarintField(10, 1);
        }
        // Alignment and button are written whatever their value, so a reader need not rely on its
        // own fallback for them.
        w.WriteVarintField(11, (ulong)VerticalAlignment);
        w.WriteVarintField(12, (ulong)PrimaryButton);
        return w.ToArray();
    }

    /// <summary>Structural equality (the lists compare by content).</summary>
    public bool SameAs(CardboardDeviceParams other) =>
        Vendor == other.Vendor && Model == other.Model
        && ScreenToLensDistance == other.ScreenToLensDistance && InterLensDistance == other.InterLensDistance
        && LeftEyeFieldOfViewAngles.SequenceEqual(other.LeftEyeFieldOfViewAngles)
        && TrayToLensDistance == other.TrayToLensDistance
        && DistortionCoefficients.SequenceEqual(other.DistortionCoefficients)
        && HasMagnet == other.HasMagnet && VerticalAlignment == other.VerticalAlignment && PrimaryButton == other.PrimaryButton;
}
