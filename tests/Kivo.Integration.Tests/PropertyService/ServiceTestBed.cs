using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.PropertyService;

/// <summary>
/// A property service on a free loopback port over <see cref="ServiceFixtureContent"/> in a fresh
/// temporary folder, with a secret file beside (not inside) the content folder.
/// </summary>
public sealed class ServiceTestBed : IAsyncDisposable
{
    public const string SECRET_TEXT = "top-secret-outside-the-content-folder";

    private readonly SemaphoreSlim logged;

    private ServiceTestBed(string folder, PropertyServiceHost host, HttpClient client, ConcurrentQueue<RequestLogEntry> log, SemaphoreSlim logged)
    {
        this.logged = logged;
        Folder = folder;
        Host = host;
        Client = client;
        Log = log;
    }

    /// <summary>The temporary folder holding "content/", "records/" and "secret.txt".</summary>
    public string Folder { get; }

    public string ContentRoot => Path.Combine(Folder, "content");

    public string SecretPath => Path.Combine(Folder, "secret.txt");

    public PropertyServiceHost Host { get; }

    /// <summary>A client at the service's base URL, without automatic decompression.</summary>
    public HttpClient Client { get; }

    public ConcurrentQueue<RequestLogEntry> Log { get; }

    /// <summary>
    /// The first log entry matching <paramref name="match"/>. The service logs a request after its
    /// response has gone out, so the entry may arrive a moment after the client has its answer.
    /// </summary>
    public async Task<RequestLogEntry> WaitForLogAsync(Func<RequestLogEntry, bool> match)
    {
        using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var found = Log.FirstOrDefault(match);
            if (found is not null)
            {
                return found;
            }

            await logged.WaitAsync(giveUp.Token);
        }
    }

    public static async Task<ServiceTestBed> StartAsync(Action<PropertyServiceOptions>? configure = null)
    {
        string folder = Directory.CreateTempSubdirectory("kivo-service-test-").FullName;
        File.WriteAllText(Path.Combine(folder, "secret.txt"), SECRET_TEXT);
        ServiceFixtureContent.Write(Path.Combine(folder, "content"));
        var log = new ConcurrentQueue<RequestLogEntry>();
        var logged = new SemaphoreSlim(0);
        var options = new PropertyServiceOptions
        {
            ContentRoot = Path.Combine(folder, "content"),
            RecordsFolder = Path.Combine(folder, "records"),
            RequestLogger = entry =>
            {
                log.Enqueue(entry);
                logged.Release();
            },
        };
        configure?.Invoke(options);
        var host = await PropertyServiceHost.StartAsync(options);
        var client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, UseProxy = false })
        {
            BaseAddress = new Uri(host.BaseUrl),
            Timeout = TimeSpan.FromSeconds(30),
        };
        return new ServiceTestBed(folder, host, client, log, logged);
    }

    /// <summary>
    /// Sends a request line exactly as given (HttpClient would normalise "..") and returns the
    /// whole raw answer, headers and body, as Latin-1 text.
    /// </summary>
    public async Task<string> SendRawAsync(string requestTarget, string method = "GET")
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Host.Port);
        var stream = tcp.GetStream();
        string request = $"{method} {requestTarget} HTTP/1.1\r\nHost: 127.0.0.1:{Host.Port}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request));
        using var answer = new MemoryStream();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            await stream.CopyToAsync(answer, timeout.Token);
        }
        catch (IOException)
        {
            // A reset after the answer still leaves what was read.
        }

        return Encoding.Latin1.GetString(answer.ToArray());
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        logged.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp clean-up.
        }
    }
}
