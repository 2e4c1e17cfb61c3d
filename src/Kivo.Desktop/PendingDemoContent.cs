/*
 * Lets the property service ask about demo files that are still rendering, by passing each call
 * straight to the DemoRendering given at construction; it keeps no other state.
 */
using Kivo.DemoContent;
using Kivo.PropertyService.Content;

namespace Kivo.Desktop;

/// <summary>The demo's photospheres still rendering, as the embedded service sees them.</summary>
public sealed class PendingDemoContent(DemoRendering rendering) : IPendingContent
{
    public void PropertyRequested(string id) => rendering.Prioritise(id);

    public bool IsPending(string id, string name) => rendering.IsPending(id, name);

    public Task<bool> WaitForFileAsync(string id, string name, TimeSpan timeout, CancellationToken cancellation) =>
        rendering.WaitForAsync(id, name, timeout, cancellation);
}
