/*
 * Holds fixed tables and strings that turn an AnalyticsEvent into its outward event name, give
 * some failures a more specific name, and name the fields of an event body. The two dictionaries
 * work as a pair: several failures share one event name in the first, and the second tells them
 * apart. BuildJSON and BuildMixpanelValue ignore their argument and consult neither table. Nothing
 * here changes after type initialisation, so no order of calls is needed.
 */
namespace Kivo.App.Analytics;

/// <summary>
/// The vocabulary of the analytics events: event names, failure names and the names of the
/// properties an event body would carry. The sink has no transport, so bodies are empty.
/// </summary>
public static class AnalyticsUtils
{
    /// <summary>
    /// Four keys share the value "FAILURE", so a name can't be mapped back to a single event;
    /// FailurePropertyStrings has an entry for each of those four. The indexer throws
    /// KeyNotFoundException for an event without an entry, so use TryGetValue when the event may be
    /// any enum value.
    /// </summary>
    public static readonly IReadOnlyDictionary<AnalyticsEvent, string> EventNameStrings = new Dictionary<AnalyticsEvent, string>
    {
        [AnalyticsEvent.APPLICATION_LAUNCH] = "APPLICATION_LAUNCH",
        [AnalyticsEvent.ENTERED_PROPERTY] = "ENTERED_PROPERTY",
        [AnalyticsEvent.VIEWED_PROPERTY] = "VIEWED_PROPERTY",
        [AnalyticsEvent.ENTERED_LOBBY] = "ENTERED_LOBBY",
        [AnalyticsEvent.VIEWED_LOBBY] = "VIEWED_LOBBY",
        [AnalyticsEvent.VIEWED_NO_VALID_PROPERTY] = "VIEWED_NO_VALID_PROPERTY",
        [AnalyticsEvent.SHARE_REQUESTED] = "SHARE_REQUESTED",
        [AnalyticsEvent.APP_PAUSED] = "APP_PAUSED",
        [AnalyticsEvent.APP_RESUMED] = "APP_RESUMED",
        [AnalyticsEvent.FAILURE_INVALID_PROPERTY] = "FAILURE",
        [AnalyticsEvent.FAILURE_INVALID_V2_DATA] = "FAILURE_INVALID_V2_DATA",
        [AnalyticsEvent.FAILURE_PROPERTY_LOAD_TIMEOUT] = "FAILURE_PROPERTY_LOAD_TIMEOUT",
        [AnalyticsEvent.PARSING_FAILURE] = "FAILURE",
        [AnalyticsEvent.IMAGE_RETRIEVAL_FAILURE] = "FAILURE",
        [AnalyticsEvent.JSON_REQUEST_FAILURE] = "FAILURE",
    };

    /// <summary>
    /// Its keys are exactly the events that EventNameStrings maps to "FAILURE". For example,
    /// IMAGE_RETRIEVAL_FAILURE gives "FAILURE" there and "ImageRetrievalFailure" here. Keep the two
    /// in step: another event mapped to the shared name needs an entry here to stay
    /// distinguishable.
    /// </summary>
    public static readonly IReadOnlyDictionary<AnalyticsEvent, string> FailurePropertyStrings = new Dictionary<AnalyticsEvent, string>
    {
        [AnalyticsEvent.FAILURE_INVALID_PROPERTY] = "Failure - The Property Data is invalid",
        [AnalyticsEvent.PARSING_FAILURE] = "ParsingFailure",
        [AnalyticsEvent.IMAGE_RETRIEVAL_FAILURE] = "ImageRetrievalFailure",
        [AnalyticsEvent.JSON_REQUEST_FAILURE] = "JSONRequestFailure",
    };

    public const string applicationNameProperty = "applicationName";
    public const string eventNameProperty = "eventName";
    public const string sessionIdProperty = "sessionId";
    public const string deviceIdProperty = "deviceId";
    public const string createTimeProperty = "createTime";
    public const string createDateProperty = "createDate";
    public const string isInternal = "isInternal";
    public const string hadTrimmedPortalsProperty = "hadTrimmedPortals";
    public const string hadTrimmedHorizontalConnections = "hadTrimmedHorizontalConnections";
    /// <summary>
    /// The string starts with "noOf" although the identifier says numberOf, so the field name can't
    /// be derived from the constant's name.
    /// </summary>
    public const string numberOfPhotospheresViewedProperty = "noOfPhotospheresViewed";
    public const string numberOfLevelsVisitedProperty = "numberOfLevelsVisited";
    public const string timeSpentInPropertyProperty = "timeSpentInProperty";
    public const string timeSpentPerPhotosphereProperty = "timeSpentPerPhotosphere";
    public const string timeEnteredPerPhotosphereProperty = "timeEnteredPerPhotosphere";
    public const string navigationViaLocationSwitcherProperty = "navigationViaLocationSwitcher";
    public const string propertyIdProperty = "propertyId";
    public const string propertyIdSharedProperty = "propertyIdShared";
    public const string propertyAddressProperty = "propertyAddress";
    public const string roomTypesEnteredProperty = "roomTypesEntered";
    public const string roomNamesEnteredProperty = "roomNamesEntered";
    public const string roomIDsEnteredProperty = "roomIDsEntered";
    public const string photosphereIDsEnteredProperty = "photosphereIDsEntered";
    public const string successfullyCompletedProperty = "successfullyCompleted";
    public const string chosePropertyIdProperty = "chosePropertyId";
    public const string chosePropertyAddressProperty = "chosePropertyAddress";
    public const string pausedDuringContextProperty = "pausedDuringContext";
    public const string failureTypeProperty = "failureType";
    public const string osProperty = "os";
    public const string versionProperty = "version";

    /// <summary>
    /// The explicit numbers keep each value the same if members are reordered; default(ListTitles)
    /// is ROOM_TYPES_ENTERED.
    /// </summary>
    public enum ListTitles
    {
        ROOM_TYPES_ENTERED = 0,
        ROOM_NAMES_ENTERED = 1,
    }

    /// <summary>The body of an event: empty, as the sink sends nothing.</summary>
    public static string BuildJSON(AnalyticsEvent analyticEvent) => "";

    /// <summary>No effect: there is no event transport.</summary>
    public static void BuildMixpanelValue(AnalyticsEvent analyticEvent)
    {
    }
}
