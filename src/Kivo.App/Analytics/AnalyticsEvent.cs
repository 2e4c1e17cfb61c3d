/*
 * Supplies the keys for the event tables in AnalyticsUtils; SendRetrievalEvent also parses these
 * member names case-sensitively from text, so renaming one makes the old text send nothing.
 */
namespace Kivo.App.Analytics;

/// <summary>The usage and failure events the application names.</summary>
public enum AnalyticsEvent
{
    APPLICATION_LAUNCH = 0,
    ENTERED_PROPERTY = 1,
    VIEWED_PROPERTY = 2,
    ENTERED_LOBBY = 3,
    VIEWED_LOBBY = 4,
    VIEWED_NO_VALID_PROPERTY = 5,
    SHARE_REQUESTED = 6,
    APP_PAUSED = 7,
    APP_RESUMED = 8,
    FAILURE = 9,
    FAILURE_INVALID_PROPERTY = 10,
    FAILURE_INVALID_V2_DATA = 11,
    FAILURE_PROPERTY_LOAD_TIMEOUT = 12,
    PARSING_FAILURE = 13,
    IMAGE_RETRIEVAL_FAILURE = 14,
    JSON_REQUEST_FAILURE = 15,
}
