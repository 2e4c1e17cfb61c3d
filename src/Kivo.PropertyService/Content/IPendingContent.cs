namespace Kivo.PropertyService.Content;

/// <summary>
/// Content that is still being made while the service already answers (the demo's photospheres on a
/// first start): a request for a property hints at what to make first, and a request for a file that
/// is on its way waits for it a little instead of finding nothing.
/// </summary>
public interface IPendingContent
{
    /// <summary>A document of the property was asked for: its files are likely to be asked for next.</summary>
    void PropertyRequested(string id);

    /// <summary>Whether the file is on its way (to be made, or being made).</summary>
    bool IsPending(string id, string name);

    /// <summary>Waits until the file exists, making it next; false when it did not arrive in time.</summary>
    Task<bool> WaitForFileAsync(string id, string name, TimeSpan timeout, CancellationToken cancellation);
}
