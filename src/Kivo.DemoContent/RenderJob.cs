namespace Kivo.DemoContent;

/// <summary>
/// One image to make: where it goes, its name in progress reports, whether it is a photosphere (a large buffer
/// while it renders) or part of a lobby card (rendered before anything else, at the normal priority), and how to
/// render and encode it with the given loop options.
/// </summary>
internal sealed record RenderJob(string Path, string Item, bool IsPhotosphere, Func<ParallelOptions, byte[]> Render)
{
    public bool IsLobbyCard { get; init; }
}
