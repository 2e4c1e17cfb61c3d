namespace Kivo.App.Analytics;

/// <summary>What the accumulator records of a photosphere being entered.</summary>
public sealed record PhotosphereEntry(string ScanName, string RoomType, string ScanId, string PhotosphereId, int Floor);
