namespace Kivo.App.Analytics;

/// <summary>What reading the partial-viewing file found.</summary>
public enum PartialViewingFileState
{
    NoFile = 0,
    Unreadable = 1,
    ForeignRecord = 2,
    Record = 3,
}
