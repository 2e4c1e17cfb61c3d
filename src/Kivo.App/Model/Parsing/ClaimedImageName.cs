using Kivo.App.Model.Assets;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// A cached file given out while a document is read: its image type (each type has a folder of its
/// own) and its name, the text from <see cref="start"/> on, so a name that is the last segment of
/// its URL is compared without being made.
/// </summary>
internal readonly struct ClaimedImageName : IEquatable<ClaimedImageName>
{
    private readonly ImageAssetType type;
    private readonly string text;
    private readonly int start;

    public ClaimedImageName(ImageAssetType type, string text, int start = 0)
    {
        this.type = type;
        this.text = text;
        this.start = start;
    }

    private ReadOnlySpan<char> Name => text.AsSpan(start);

    public bool Equals(ClaimedImageName other) => type == other.type && Name.SequenceEqual(other.Name);

    public override bool Equals(object? obj) => obj is ClaimedImageName other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(type, string.GetHashCode(Name, StringComparison.Ordinal));
}
