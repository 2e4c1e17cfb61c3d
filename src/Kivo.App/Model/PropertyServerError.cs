namespace Kivo.App.Model;

/// <summary>The outcome of a property request as the parsers and the property command classify it.</summary>
public enum PropertyServerError
{
    None = 10,
    DeprecatedPropertyData = 11,
    OrphanedScenesInHorizontalConnections = 12,
    NoHorizontalConnections = 13,
    ServerError = 20,
    DoesNotExist = 30,
    IsNotPublished = 40,
    MissingScans = 60,
    Unknown = 1000,
}
