/*
 * Builds and runs a Kestrel web server that serves property data, share pages, files and analytics
 * posts, with faults applied on the way. StartAsync is the only way in: it checks the options,
 * prepares the content folder and record logs, wires the pipeline, binds the port and only then
 * creates the host object. A request passes through logging, then the fault middleware, then
 * routing to an endpoint. The endpoint groups share one ServiceContext, while the middleware
 * shares the FaultControls that the host exposes. StopAsync cancels held responses before stopping
 * the server, and DisposeAsync stops first and then releases everything.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kivo.PropertyService.Content;
using Kivo.PropertyService.Endpoints;
using Kivo.PropertyService.Faults;
using Kivo.PropertyService.Records;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kivo.PropertyService;

/// <summary>
/// A running property and analytics service over a content folder. Start it with
/// <see cref="StartAsync"/>; both the property service and the analytics base URL are <see cref="BaseUrl"/>.
/// Paths under it: "properties/api/meta", "properties/api/v2/{id}", "properties/api/v1/{id}",
/// "properties/api/v2/summaries?id=…", "properties/{id}" (share page), "files/{id}/{name}" (images,
/// GET and HEAD), "" (the ping), "insights-solo-api/v1/telemetry" and "events-api/v1/event" (POST),
/// "ip" (the caller's address as plain text).
/// </summary>
public sealed class PropertyServiceHost : IAsyncDisposable
{
    /// <summary>
    /// Upper limit on how long the host waits for running requests at shutdown, set through
    /// HostOptions below.
    /// </summary>
    private static readonly TimeSpan SHUTDOWN_GRACE = TimeSpan.FromSeconds(2);

    private readonly WebApplication app;
    /// <summary>
    /// Its token goes to the fault middleware, and StopAsync cancels it. This object owns the
    /// source and disposes it last.
    /// </summary>
    private readonly CancellationTokenSource stopping;
    /// <summary>
    /// 0 until the first StopAsync call, then 1; changed only through Interlocked, so just one
    /// caller performs the stop.
    /// </summary>
    private int stopped;

    /// <summary>
    /// Private because the server must already be listening: StartAsync calls this last, with the
    /// real port, and passes on ownership of app and stopping.
    /// </summary>
    private PropertyServiceHost(WebApplication app, CancellationTokenSource stopping, FaultControls faults, string baseUrl, ServiceContext service, int port)
    {
        this.app = app;
        this.stopping = stopping;
        Faults = faults;
        BaseUrl = baseUrl;
        Port = port;
        ContentRoot = service.Content.Root;
        TelemetryLogPath = service.TelemetryLog.Path;
        EventLogPath = service.EventLog.Path;
    }

    /// <summary>"http://127.0.0.1:port/", with the trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The port actually listened on.</summary>
    public int Port { get; }

    /// <summary>The content folder served (real path).</summary>
    public string ContentRoot { get; }

    /// <summary>Run-time fault switches.</summary>
    public FaultControls Faults { get; }

    /// <summary>JSON-lines file of accepted telemetry records.</summary>
    public string TelemetryLogPath { get; }

    /// <summary>JSON-lines file of accepted events.</summary>
    public string EventLogPath { get; }

    /// <summary>
    /// Starts the service and returns once it accepts connections. Throws
    /// <see cref="IOException"/> naming the port when it is already in use, and
    /// <see cref="DirectoryNotFoundException"/> when the content folder is missing.
    /// </summary>
    public static async Task<PropertyServiceHost> StartAsync(PropertyServiceOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Port 0 is allowed and lets the system pick a free port, which ListeningPort reads back
        // after the start.
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "The port must be between 0 and 65535.");
        }

        var content = new ContentFolder(options.ContentRoot);
        // Without a configured folder, each start gets its own one: the UTC time to the second,
        // plus eight hex digits of a GUID to keep apart services started within the same second.
        string recordsFolder = options.RecordsFolder ?? Path.Combine(Path.GetTempPath(), "kivo-property-service",
            // The service runs in real time: its records folder is named by the wall clock.
            TimeProvider.System.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(recordsFolder);
        var service = new ServiceContext(options, content,
            new JsonLinesLog(Path.Combine(Path.GetFullPath(recordsFolder), "telemetry.jsonl")),
            new JsonLinesLog(Path.Combine(Path.GetFullPath(recordsFolder), "events.jsonl")));
        var faults = new FaultControls(options.Faults, options.AllowRequestFaults);
        var stopping = new CancellationTokenSource();

        // The empty builder brings no server, routing or default logging providers, so what the
        // service needs from these is registered explicitly below.
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = content.Root });
        builder.Logging.ClearProviders();
        builder.Services.AddRoutingCore();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = SHUTDOWN_GRACE);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(options.BindAddress, options.Port);
        });

        WebApplication app = builder.Build();
        var faultMiddleware = new FaultMiddleware(faults, stopping.Token);
        // Order matters: the logger is outermost so that it also times and records requests the
        // fault middleware answers or cuts off, and faults come before routing so that they can
        // act before an endpoint is chosen.
        app.Use((context, next) => LogRequestAsync(context, next, options.RequestLogger));
        app.Use((context, next) => faultMiddleware.InvokeAsync(context, next));
        app.UseRouting();
        PropertyEndpoints.Map(app, service);
        SharePageEndpoints.Map(app, service);
        FileEndpoints.Map(app, service);
        AnalyticsEndpoints.Map(app, service);

        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch (Exception bindFailure) when (IsAddressInUse(bindFailure))
        {
            await app.DisposeAsync().ConfigureAwait(false);
            stopping.Dispose();
            throw new IOException(
                $"The property service cannot listen on {options.BindAddress}:{options.Port}: port {options.Port} is already in use.", bindFailure);
        }

        // Must follow the start, since a requested port of 0 is resolved only by the bind.
        int port = ListeningPort(app, options.Port);
        // An IPv6 address needs brackets in a URL, or its colons would run into the port
        // separator.
        string host = options.BindAddress.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + options.BindAddress + "]" : options.BindAddress.ToString();
        if (options.BindAddress.Equals(IPAddress.Any))
        {
            host = IPAddress.Loopback.ToString();
        }
        else if (options.BindAddress.Equals(IPAddress.IPv6Any))
        {
            host = "[" + IPAddress.IPv6Loopback + "]";
        }

        string baseUrl = "http://" + host + ":" + port.ToString(CultureInfo.InvariantCulture) + "/";
        // The endpoints were mapped with this same service object before the port was known, so
        // the address is filled in afterwards.
        service.ListeningBaseUrl = baseUrl;
        return new PropertyServiceHost(app, stopping, faults, baseUrl, service, port);
    }

    /// <summary>Stops accepting requests; stalled and held-back responses are ended at once.</summary>
    public async Task StopAsync()
    {
        // Exchange returns the previous value, so the first caller sees 0 and goes on, while later
        // ones see 1 and return. That lets DisposeAsync follow an explicit StopAsync.
        if (Interlocked.Exchange(ref stopped, 1) != 0)
        {
            return;
        }

        // Cancelling comes first because the server's stop waits for running requests; a response
        // still held by a fault could otherwise use up the whole two-second grace period.
        await stopping.CancelAsync().ConfigureAwait(false);
        await app.StopAsync(CancellationToken.None).ConfigureAwait(false);
    }

    /// <summary>
    /// The token source goes last, after the server whose middleware holds its token has been
    /// stopped and disposed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        stopping.Dispose();
    }

    /// <summary>
    /// Wraps the rest of the pipeline and reports in a finally block, so a request that throws is
    /// logged too and its exception still travels on. With no logger, the request is passed
    /// straight through.
    /// </summary>
    private static async Task LogRequestAsync(HttpContext context, RequestDelegate next, Action<RequestLogEntry>? logger)
    {
        if (logger is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        var clock = Stopwatch.StartNew();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            var state = RequestLogState.Of(context);
            // Status 0 marks a request aborted before any response began; StatusCode alone would
            // still show a value, 200 by default, that the client never received.
            int status = state.Aborted && !context.Response.HasStarted ? 0 : context.Response.StatusCode;
            string target = context.Request.Path.Value + context.Request.QueryString.Value;
            logger(new RequestLogEntry(context.Request.Method, target, status, state.Body?.BytesSent ?? 0, clock.Elapsed.TotalMilliseconds, state.Fault));
        }
    }

    /// <summary>
    /// Reads the addresses the server published after binding and takes the port of the first one
    /// that parses as a URI. Falls back to the requested port if none does.
    /// </summary>
    private static int ListeningPort(WebApplication app, int requested)
    {
        ICollection<string>? addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        foreach (string address in addresses ?? [])
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out Uri? uri))
            {
                return uri.Port;
            }
        }

        return requested;
    }

    /// <summary>
    /// Walks the whole InnerException chain, because the socket error may be wrapped in other
    /// exceptions by the time it leaves the start call.
    /// </summary>
    private static bool IsAddressInUse(Exception failure)
    {
        for (Exception? e = failure; e is not null; e = e.InnerException)
        {
            if (e is AddressInUseException || e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
            {
                return true;
            }
        }

        return false;
    }
}
