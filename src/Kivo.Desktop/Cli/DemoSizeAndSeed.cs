using System.Globalization;

namespace Kivo.Desktop.Cli;

/// <summary>The <c>--size N</c> and <c>--seed S</c> options the demo commands share.</summary>
internal static class DemoSizeAndSeed
{
    /// <summary>Reads <paramref name="option"/> into the size or seed; false for another option or a bad value.</summary>
    public static bool TryRead(string option, string value, ref int size, ref int seed)
    {
        switch (option)
        {
            case "--size" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int s):
                size = s;
                return true;
            case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int sd):
                seed = sd;
                return true;
            default:
                return false;
        }
    }
}
