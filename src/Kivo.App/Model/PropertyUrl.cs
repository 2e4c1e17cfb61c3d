using System.Text.Json.Serialization;

namespace Kivo.App.Model;

/// <summary>The id of a property and the address its document was fetched from. Compared by value (id and URL).</summary>
public sealed class PropertyUrl : IEquatable<PropertyUrl>
{
    /// <summary>The document versions a property can be fetched in.</summary>
    public enum Version
    {
        V1 = 0,
        V2 = 1,
    }

    public PropertyUrl()
    {
    }

    [JsonConstructor]
    public PropertyUrl(string? id, string? url)
    {
        Id = id;
        Url = url;
    }

    public string? Id { get; set; }

    public string? Url { get; set; }

    /// <summary>The last attempt to fetch it failed.</summary>
    public bool Unretrieved { get; set; }

    /// <summary>The address of this property's document in the given version; any other value gives <see cref="Url"/>.</summary>
    public string? GetUrlAs(Version version, string v1Prefix, string v2Prefix) => version switch
    {
        Version.V1 => v1Prefix + Id,
        Version.V2 => v2Prefix + Id,
        _ => Url,
    };

    public bool Equals(PropertyUrl? other) =>
        other is not null && string.Equals(Id, other.Id, StringComparison.Ordinal) && string.Equals(Url, other.Url, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as PropertyUrl);

    public override int GetHashCode() => HashCode.Combine(Id, Url);

    public override string ToString() => Id + " " + Url;
}
