namespace Kivo.DemoContent;

/// <summary>One image to make: where it goes, its name in progress reports, whether it is a photosphere (a large buffer while it renders), and how to render and encode it.</summary>
internal sealed record RenderJob(string Path, string Item, bool IsPhotosphere, Func<CancellationToken, byte[]> Render);
