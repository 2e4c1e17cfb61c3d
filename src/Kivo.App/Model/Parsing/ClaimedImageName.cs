using Kivo.App.Model.Assets;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// A cached file given out while a document is read: its image type (each type has a folder of its
/// own) and its name, the text from <see cref="start"/> on, so a name that is the last segment of
/// its URL is compared without being made.
/// </summary>
internal readonly struct ClaimedImageName : IEquatable<ClaimedImageName>
{
    private readonly string text;
    private readonly int start;
    private readonly ImageAssetType type;

    /// <summary>The name is the last segment of <paramref name="url"/>, from <paramref name="start"/> on.</summary>
    public ClaimedImageName(ImageAssetType type, string url, int start)
    {
        this.type = type;
        text = url;
        this.start = start;
        IsUrlSegment = true;
    }

    /// <summary>A name made apart from its URL (a path in normalised form, or a name of its own).</summary>
    public ClaimedImageName(ImageAssetType type, string name)
    {
        this.type = type;
        text = name;
    }

    /// <summary>The text is the URL the name was given to.</summary>
    public bool IsUrlSegment { get; }

    public string Text => text;

    private ReadOnlySpan<char> Name => text.AsSpan(start);

    public bool Equals(ClaimedImageName other) => type == other.type && Name.SequenceEqual(other.Name);

    public override bool Equals(object? obj) => obj is ClaimedImageName other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(type, string.GetHashCode(Name, StringComparison.Ordinal));
}
