namespace Kivo.App.Model;

/// <summary>A bounded list of property addresses, most recent first.</summary>
public sealed class PropertyUrls
{
    public const int MAXIMUM_COUNT = 18;

    public List<PropertyUrl> List { get; set; } = [];

    /// <summary>The text after the last "/" up to the last "?"; empty for a null or empty URL.</summary>
    public static string GetPropertyId(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return string.Empty;
        }
        int start = url.LastIndexOf('/') + 1;
        int end = url.LastIndexOf('?');
        if (end < start)
        {
            end = url.Length;
        }
        return url[start..end];
    }

    public static string GetAsV1Url(string v1Prefix, string? propertyId) => v1Prefix + propertyId;

    public int GetIndex(string? propertyId) => List.FindIndex(entry => string.Equals(entry.Id, propertyId, StringComparison.Ordinal));

    /// <summary>Puts the URL's property first (once), trims the list, and returns where it was before (-1 when absent).</summary>
    public int MoveToFrontOfList(string url)
    {
        string id = GetPropertyId(url);
        int previousIndex = GetIndex(id);
        if (previousIndex >= 0)
        {
            List.RemoveAt(previousIndex);
        }
        List.Insert(0, new PropertyUrl(id, url));
        Trim();
        return previousIndex;
    }

    public int RemoveFromListAndShuffleUp(string? id)
    {
        int index = GetIndex(id);
        if (index >= 0)
        {
            List.RemoveAt(index);
        }
        return index;
    }

    public void MarkUrlAsCurrentlyUnretrievable(string? url)
    {
        foreach (PropertyUrl entry in List)
        {
            if (string.Equals(entry.Url, url, StringComparison.Ordinal))
            {
                entry.Unretrieved = true;
            }
        }
    }

    public bool CachedUrlAtIndexIsUnretrieved(int index) => index < 0 || index >= List.Count || List[index].Unretrieved;

    public void NotifyOfUrlsRetrievalsAttempt()
    {
        foreach (PropertyUrl entry in List)
        {
            entry.Unretrieved = false;
        }
    }

    /// <summary>Drops entries beyond <see cref="MAXIMUM_COUNT"/>; their files stay on disk.</summary>
    public void Trim()
    {
        while (List.Count > MAXIMUM_COUNT)
        {
            List.RemoveAt(List.Count - 1);
        }
    }
}
