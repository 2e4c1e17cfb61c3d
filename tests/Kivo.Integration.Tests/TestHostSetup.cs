using System.Runtime.CompilerServices;

namespace Kivo.Integration.Tests;

internal static class TestHostSetup
{
    /// <summary>
    /// Many of these tests wait on child processes and sockets while others run beside them; a
    /// thread pool that grows a thread or two a second would leave a listener's accept or a
    /// completion waiting for seconds. Start it wide enough for the whole suite.
    /// </summary>
    [ModuleInitializer]
    internal static void WidenThreadPool()
    {
        ThreadPool.GetMinThreads(out int workers, out int completionPorts);
        ThreadPool.SetMinThreads(Math.Max(workers, 128), Math.Max(completionPorts, 128));
    }
}
