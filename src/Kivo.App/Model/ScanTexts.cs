namespace Kivo.App.Model;

/// <summary>
/// The texts of a scan that most scans never hold: a name of its own (most take their scene's),
/// the numbered name once made, and a description. Made only when one of them is, so a parsed
/// scan stays small.
/// </summary>
internal sealed class ScanTexts
{
    public string? Name { get; set; }

    public string? NumberedName { get; set; }

    public string? Description { get; set; }
}
