using Kivo.Engine.Platform.Http;
using Kivo.Engine.Runtime;

namespace Kivo.App.Net;

/// <summary>The network clients of one engine runtime, made on first use and kept in its service bag.</summary>
public static class NetServices
{
    /// <summary>The runtime's HTTP request client; completions run on its main thread.</summary>
    public static HttpRequestClient RequestClient(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Services.TryGet(out HttpRequestClient? client) && client is not null)
        {
            return client;
        }

        client = new HttpRequestClient(runtime.Http, runtime.Dispatcher.Post);
        runtime.Services.Set(client);
        return client;
    }
}
