using Kivo.App.Core;
using Kivo.Engine.Runtime;

namespace Kivo.Desktop.Deeplinks;

/// <summary>
/// How links reach the deep-link receiver on a desktop: as a command-line argument of `kivo`, or
/// handed over by a later launch through the data folder's socket.
/// </summary>
public static class DesktopDeeplinks
{
    public const string REGISTER_SCHEME_COMMAND = "register-scheme";

    public static bool IsDeeplink(string argument) =>
        argument.StartsWith(DeeplinkReceiver.DEEPLINK_SCHEME + ":", StringComparison.OrdinalIgnoreCase);

    /// <summary>The first deep link among the arguments, if any.</summary>
    public static string? FindLink(IEnumerable<string> arguments) => arguments.FirstOrDefault(IsDeeplink);

    /// <summary>
    /// When another Kivo runs over <paramref name="dataPath"/>, hands it <paramref name="link"/>;
    /// true means this launch is done.
    /// </summary>
    public static bool HandOverToRunningInstance(string dataPath, string link, TextWriter output, out string outcome)
    {
        if (!DeeplinkHandover.TryHandOver(dataPath, link, out outcome))
        {
            return false;
        }
        output.WriteLine("kivo: " + outcome + ".");
        return true;
    }

    /// <summary>
    /// Delivers <paramref name="initialLink"/> (when given) and every link later launches hand
    /// over to the receiver, on the main thread. Dispose to stop listening.
    /// </summary>
    public static IDisposable? Attach(EngineRuntime runtime, string dataPath, string? initialLink)
    {
        if (initialLink is not null)
        {
            runtime.Dispatcher.Post(() => Deliver(runtime, initialLink));
        }
        return DeeplinkServer.TryStart(dataPath, link => runtime.Dispatcher.Post(() => Deliver(runtime, link)));
    }

    private static void Deliver(EngineRuntime runtime, string link)
    {
        if (runtime.Services.Find<DeeplinkReceiver>() is { } receiver)
        {
            receiver.Receive(link);
        }
        else
        {
            // Still preparing: the receiver comes with the global scene; the link waits a frame.
            runtime.Dispatcher.Post(() => Deliver(runtime, link));
        }
    }
}
