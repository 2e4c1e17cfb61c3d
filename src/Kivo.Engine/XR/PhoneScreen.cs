using System.Globalization;

namespace Kivo.Engine.XR;

/// <summary>
/// The physical screen the window stands for in a viewer: its width and height in metres (landscape)
/// and the bezel between the viewer's tray and the screen's lower edge. The default is a 5.5-inch
/// 18:9 phone (0.126 × 0.063 m) with a 4 mm bezel: in a viewer with 63 mm between its lenses each
/// lens then sits over the middle of its half.
/// </summary>
public sealed record PhoneScreen(float Width, float Height, float Bezel)
{
    public static PhoneScreen Default { get; } = new(0.126f, 0.063f, 0.004f);

    /// <summary>Reads "WIDTH,HEIGHT[,BEZEL]" in metres; a missing bezel is <see cref="Default"/>'s.</summary>
    public static bool TryParse(string? text, out PhoneScreen? screen, out string error)
    {
        screen = null;
        string[] parts = (text ?? "").Split(',', StringSplitOptions.TrimEntries);
        var values = new float[parts.Length];
        if (parts.Length is < 2 or > 3 || !parts.Select((p, i) => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])).All(ok => ok))
        {
            error = $"The phone screen \"{text}\" is not WIDTH,HEIGHT[,BEZEL] in metres (e.g. 0.126,0.063,0.004).";
            return false;
        }
        float bezel = parts.Length == 3 ? values[2] : Default.Bezel;
        if (!(float.IsFinite(values[0]) && values[0] > 0f && float.IsFinite(values[1]) && values[1] > 0f))
        {
            error = $"The phone screen's width and height must be positive metres; \"{text}\" gives {values[0]} and {values[1]}.";
            return false;
        }
        if (!(float.IsFinite(bezel) && bezel >= 0f && bezel < values[1]))
        {
            error = $"The phone screen's bezel must be at least 0 and less than its height; \"{text}\" gives {bezel}.";
            return false;
        }
        screen = new PhoneScreen(values[0], values[1], bezel);
        error = "";
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width},{Height},{Bezel}");
}
