namespace Kivo.App.Tests.Core;

/// <summary>How an <see cref="AppRun"/> is set up.</summary>
public sealed class AppRunOptions
{
    /// <summary>Frames keep pace with real time, for runs that meet real I/O.</summary>
    public bool Paced { get; init; }

    /// <summary>Keeps the settings store in memory; off, a run after it over the same folder reads what it saved.</summary>
    public bool InMemorySettings { get; init; }

    public int Width { get; init; } = 1080;

    public int Height { get; init; } = 1920;
}
