/*
 * Maps error types to the severity that ranks them and to the wording shown for them. The severity
 * table and the feedback switch are independent, so a new error type needs an entry in the table,
 * and its own arm in the switch unless the generic fallback will do. Nothing here changes after
 * static initialisation, so the calls need no particular order. TechnicalText builds a separate
 * suffix from the type's name and its numeric value, using the invariant culture so the device's
 * language does not alter the number.
 */
namespace Kivo.App.Errors;

/// <summary>Severities and the user-facing texts of the error types.</summary>
public static class ErrorUtils
{
    /// <summary>
    /// The level matters to ErrorHandler.Update, which drops a LOW head at once, holds a MEDIUM one
    /// until it is acknowledged and leaves a HIGH one in place. A type missing from this table
    /// makes an indexer lookup throw KeyNotFoundException.
    /// </summary>
    public static readonly IReadOnlyDictionary<ErrorType, ErrorSeverity> ErrorTypeSeverity = new Dictionary<ErrorType, ErrorSeverity>
    {
        [ErrorType.NONE] = ErrorSeverity.LOW,
        [ErrorType.SERVER_METADATA_RETRIEVAL_FAILURE] = ErrorSeverity.LOW,
        [ErrorType.SERVER_METADATA_PARSE_FAILURE] = ErrorSeverity.LOW,
        [ErrorType.ANALYTICS_ERROR_LOADING_UNSENT_PROPERTY] = ErrorSeverity.LOW,
        [ErrorType.ANALYTICS_ERROR_BUILDING_EVENT] = ErrorSeverity.LOW,
        [ErrorType.ANALYTICS_EXTERNAL_IP_RETRIEVAL_FAILURE] = ErrorSeverity.MEDIUM,
        [ErrorType.CONNECTION_SLOW] = ErrorSeverity.LOW,
        [ErrorType.CONNECTION_DROPPED] = ErrorSeverity.LOW,
        [ErrorType.CONNECTION_OFFLINE_DURING_RETRIEVAL] = ErrorSeverity.MEDIUM,
        [ErrorType.ASSET_VERIFICATION_FILE_LOAD_FAILURE] = ErrorSeverity.LOW,
        [ErrorType.ASSET_DISK_LOAD_FAILURE] = ErrorSeverity.MEDIUM,
        [ErrorType.ASSET_HEADER_DOWNLOAD_FAILURE] = ErrorSeverity.LOW,
        [ErrorType.ASSET_VERIFYING_FAILURE] = ErrorSeverity.LOW,
        [ErrorType.ASSET_DOWNLOAD_FAILURE] = ErrorSeverity.MEDIUM,
        [ErrorType.PROPERTY_JSON_RETRIEVAL_FAILURE] = ErrorSeverity.MEDIUM,
        [ErrorType.PROPERTY_JSON_PARSE_FAILURE] = ErrorSeverity.MEDIUM,
        [ErrorType.PROPERTY_NO_VALID_FAILURE] = ErrorSeverity.MEDIUM,
        [ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE] = ErrorSeverity.MEDIUM,
        [ErrorType.PROPERTY_DOESNT_EXIST] = ErrorSeverity.MEDIUM,
        [ErrorType.PROPERTY_UNPUBLISHED] = ErrorSeverity.MEDIUM,
        [ErrorType.PROPERTY_REQUEST_UNKNOWN_ERROR] = ErrorSeverity.MEDIUM,
        [ErrorType.MESH_LOADING_FAILURE] = ErrorSeverity.HIGH,
        [ErrorType.OUT_OF_DATE_VERSION_FAILURE] = ErrorSeverity.HIGH,
    };

    /// <summary>
    /// Serves types without an arm in UserFeedback, such as CONNECTION_SLOW; only its button
    /// caption has text.
    /// </summary>
    private static readonly ErrorFeedback Fallback = new("", "", "Retry");

    /// <summary>
    /// One instance is shared by five error types, so rewording it changes the message for all of
    /// them.
    /// </summary>
    private static readonly ErrorFeedback CannotDisplay = new("This property can\u2019t be displayed right now", "We'll do our best to fix it. Try again later", "");

    /// <summary>
    /// The arm is picked by type alone, not by severity, and an unlisted type gets Fallback instead
    /// of an exception.
    /// </summary>
    public static ErrorFeedback UserFeedback(ErrorType errorType) => errorType switch
    {
        ErrorType.CONNECTION_OFFLINE_DURING_RETRIEVAL => new("You have no internet connection", "To download this new property, please connect to the internet", ""),
        ErrorType.ASSET_DISK_LOAD_FAILURE => new("We could not load this property correctly", "Open this property again from the homescreen to re-download it.", ""),
        ErrorType.ASSET_DOWNLOAD_FAILURE or ErrorType.PROPERTY_JSON_RETRIEVAL_FAILURE or ErrorType.PROPERTY_JSON_PARSE_FAILURE
            or ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE or ErrorType.PROPERTY_REQUEST_UNKNOWN_ERROR => CannotDisplay,
        ErrorType.PROPERTY_NO_VALID_FAILURE => new("You have no properties to display", "Please connect to the internet and try again", ""),
        ErrorType.PROPERTY_DOESNT_EXIST => new("This property does not exist", "We have not added the property to your home screen", ""),
        ErrorType.PROPERTY_UNPUBLISHED => new("This property is not available anymore", "We have removed the property from your home screen", ""),
        ErrorType.MESH_LOADING_FAILURE => new("The model of this property could not be loaded", "We'll do our best to fix it. Try again later", ""),
        ErrorType.OUT_OF_DATE_VERSION_FAILURE => new("You need to update your app", "Tap the button below to get the newest version of Kivo VR", ""),
        _ => Fallback,
    };

    /// <summary>The technical line shown to internal users: " (NAME occurred : CODE)".</summary>
    public static string TechnicalText(ErrorType errorType) => " (" + errorType + " occurred : " + ((int)errorType).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}
