namespace Kivo.DemoContent;

/// <summary>One image to make: where it goes, its name in progress reports, and how to render and encode it.</summary>
internal sealed record RenderJob(string Path, string Item, Func<CancellationToken, byte[]> Render);
