/*
 * Starts retrieval commands for the cached properties and lists them in LastStartedCommands until
 * the next pass clears it. The first pass covers every cached URL and then the non-null
 * alternative properties; while HaveRetrievedCachedProperties stays set, later passes start at
 * most one command. Both RetrieveProperty overloads record a command before starting it, so the
 * list also holds commands that end at once.
 */
using Kivo.App.Core;
using Kivo.App.Model;

namespace Kivo.App.Net;

/// <summary>Decides which property commands to start when the loading and lobby contexts ask for the cached properties.</summary>
public sealed class AssetRetrievalManager
{
    public AssetRetrievalManager(Global global) => Global = global;

    private Global Global { get; }

    public bool HaveRetrievedCachedProperties { get; private set; }

    /// <summary>The commands started by the last call, for callers that follow them.</summary>
    public List<RetrievePropertyCommand> LastStartedCommands { get; } = [];

    public void RetrieveCachedPropertiesIfNeeded(bool retrievePhotospheresAndThumbnailsForFirstProperty)
    {
        var feed = Global.Model.PropertyFeed;
        LastStartedCommands.Clear();
        Global.Retrieval.DownloadManager?.Reset();
        feed.CachedUrls.NotifyOfUrlsRetrievalsAttempt();

        if (HaveRetrievedCachedProperties)
        {
            // The parameter is ignored on this path: the one property refreshed gets its images
            // requested even when the caller passed false.
            if (feed.Current is { } current)
            {
                RetrieveProperty(current, true);
            }
            else if (feed.CachedUrls.List.FirstOrDefault() is { } first)
            {
                RetrieveProperty(first, true);
            }

            return;
        }

        // Set before any command starts, so it records that a pass was made, not that retrieval
        // succeeded.
        HaveRetrievedCachedProperties = true;
        bool isFirst = true;
        // Iterates over a copy, so a change to the list while commands start cannot break the
        // loop.
        foreach (var entry in feed.CachedUrls.List.ToList())
        {
            RetrieveProperty(entry, isFirst && retrievePhotospheresAndThumbnailsForFirstProperty);
            isFirst = false;
        }
        foreach (var alternative in feed.AlternativeProperties)
        {
            if (alternative is not null)
            {
                RetrieveProperty(alternative, false);
            }
        }
    }

    public void RetryCachedPropertyRetrieval()
    {
        // Must come first: with the flag still set, the call below would refresh a single
        // property.
        HaveRetrievedCachedProperties = false;
        RetrieveCachedPropertiesIfNeeded(false);
    }

    /// <summary>Clears the flag so the next call retrieves everything again (the lobby does this).</summary>
    public void ForgetRetrievedCachedProperties() => HaveRetrievedCachedProperties = false;

    private void RetrieveProperty(PropertyUrl entry, bool withPhotospheresAndThumbnails)
    {
        var command = new RetrievePropertyCommand(Global) { ShouldRetrievePhotospheresAndThumbnails = withPhotospheresAndThumbnails };
        if (!string.IsNullOrEmpty(entry.Url))
        {
            command.Url = entry.Url;
        }

        LastStartedCommands.Add(command);
        if (withPhotospheresAndThumbnails)
        {
            command.Execute();
        }
        else
        {
            command.ExecuteCacheRetrievalAttemptFirst();
        }
    }

    private void RetrieveProperty(Property property, bool withPhotospheresAndThumbnails)
    {
        // Alternative data goes to the command as the property itself, whichever way the image
        // flag is set.
        if (!property.HasAlternativeData)
        {
            RetrieveProperty(property.PropertyUrl, withPhotospheresAndThumbnails);
            return;
        }
        var command = new RetrievePropertyCommand(Global) { ShouldRetrievePhotospheresAndThumbnails = withPhotospheresAndThumbnails };
        LastStartedCommands.Add(command);
        command.ExecuteBypassJson(property);
    }
}
