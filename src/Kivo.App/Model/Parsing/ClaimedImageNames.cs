namespace Kivo.App.Model.Parsing;

/// <summary>
/// The cached files given out while a document is read, each to the URL it was given to, so two
/// addresses never share one. A name that is its URL's last segment holds that URL already, so only
/// the few names made apart from their URLs keep the URL beside them: a document of thousands of
/// images holds one small entry an image.
/// </summary>
internal sealed class ClaimedImageNames
{
    private readonly HashSet<ClaimedImageName> names = [];
    private readonly Dictionary<ClaimedImageName, string> urlsApart = [];

    public void Clear()
    {
        names.Clear();
        urlsApart.Clear();
    }

    /// <summary>Makes room for this many more names, so a large document's images do not grow the table step by step.</summary>
    public void Expect(int count) => names.EnsureCapacity(names.Count + count);

    /// <summary>Gives <paramref name="name"/> to <paramref name="url"/>; false when another address has it.</summary>
    public bool TryClaim(ClaimedImageName name, string url)
    {
        if (names.Add(name))
        {
            if (!name.IsUrlSegment)
            {
                urlsApart[name] = url;
            }
            return true;
        }
        names.TryGetValue(name, out ClaimedImageName held);
        string owner = held.IsUrlSegment ? held.Text : urlsApart[held];
        return string.Equals(owner, url, StringComparison.Ordinal);
    }

    /// <summary>Gives <paramref name="name"/> (made apart from its URL) to <paramref name="url"/>, whoever had it.</summary>
    public void Give(ClaimedImageName name, string url)
    {
        names.Remove(name);
        names.Add(name);
        urlsApart[name] = url;
    }
}
