namespace Kivo.App.Analytics;

/// <summary>The outcome of reading the partial-viewing file; <see cref="Viewing"/> is set only for a record.</summary>
public sealed record PartialViewingFileContents(PartialViewingFileState State, PartialViewing? Viewing);
