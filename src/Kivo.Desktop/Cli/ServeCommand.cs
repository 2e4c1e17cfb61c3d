/*
 * Turns the command line into service options, then hosts the property service until a signal
 * stops it. RunAsync has Parse build the options, adds a request logger, starts the host and
 * prints its addresses and paths, then waits on a token that the SIGINT and SIGTERM handlers
 * cancel. Parse reports bad arguments by throwing FormatException, which becomes exit code 2 with
 * the usage text. A failed start gives exit code 1, and a stop by signal gives 0.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Kivo.PropertyService;
using Kivo.PropertyService.Faults;

namespace Kivo.Desktop.Cli;

/// <summary>
/// <c>kivo serve --content DIR [--port N] [--min-version V] [--api-key K] ...</c>: runs the property
/// service on its own until Ctrl+C, one log line per request.
/// </summary>
public static class ServeCommand
{
    private const string USAGE =
        "usage: kivo serve --content DIR [--port N] [--bind ADDRESS] [--min-version V] [--session-id ID]\n" +
        "                  [--api-key KEY] [--records DIR] [--public-url URL] [--fault RULE]...\n" +
        "  --api-key      telemetry key (default: the KIVO_TELEMETRY_API_KEY environment variable, else the demo key)\n" +
        "  --fault RULE   e.g. \"path=files/,drop=1000,count=1\"; items: delay=MS stall=BYTES stall-ms=MS drop=BYTES\n" +
        "                 length=+N|-N status=CODE trickle=BYTES_PER_SECOND down path=PREFIX count=N\n" +
        "  A request can ask for its own fault with the header \"X-Kivo-Fault: <items>\" or ?kivo-fault=<items>.";

    /// <summary>Runs the command; <paramref name="args"/> may start with "serve". Returns the exit code.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        PropertyServiceOptions options;
        try
        {
            options = Parse(args.Length > 0 && args[0] == "serve" ? args[1..] : args);
        }
        catch (FormatException badArguments)
        {
            await Console.Error.WriteLineAsync("kivo serve: " + badArguments.Message + "\n" + USAGE).ConfigureAwait(false);
            return 2;
        }

        options.RequestLogger = entry => Console.Out.WriteLine(entry.ToString());
        // Declared before the signal registrations, so it is disposed after them. In the opposite
        // order a late signal could call Cancel on a disposed source, which throws.
        using var quit = new CancellationTokenSource();
        void Stop(PosixSignalContext signal)
        {
            signal.Cancel = true; // stop cleanly instead of being killed
            quit.Cancel();
        }

        // Registered before the host starts, so a signal during a slow start cancels that too. The
        // variables are never read, but they must stay in scope because disposing a registration
        // removes its handler.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        try
        {
            // The host is disposed on leaving this try block, while the signal handlers are still
            // registered, so a second Ctrl+C during shutdown does not kill the process either.
            await using PropertyServiceHost host = await PropertyServiceHost.StartAsync(options, quit.Token).ConfigureAwait(false);
            Console.Out.WriteLine($"Property service listening on {host.BaseUrl}");
            Console.Out.WriteLine($"  content:   {host.ContentRoot}");
            Console.Out.WriteLine($"  telemetry: {host.TelemetryLogPath}");
            Console.Out.WriteLine($"  events:    {host.EventLogPath}");
            foreach (FaultRule rule in host.Faults.Rules)
            {
                Console.Out.WriteLine($"  fault:     {rule}");
            }

            Console.Out.WriteLine("Press Ctrl+C to stop.");
            try
            {
                // This delay never elapses. Only cancelling the token ends it, by the exception
                // caught below.
                await Task.Delay(Timeout.Infinite, quit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Console.Out.WriteLine("Stopping.");
            }

            return 0;
        }
        catch (Exception startFailure) when (startFailure is IOException or UnauthorizedAccessException or ArgumentException)
        {
            await Console.Error.WriteLineAsync("kivo serve: " + startFailure.Message).ConfigureAwait(false);
            return 1;
        }
        catch (OperationCanceledException)
        {
            // Reached when the signal arrives before the wait above, while the host is still
            // starting. That is a requested stop, not a failure.
            return 0;
        }
    }

    private static PropertyServiceOptions Parse(string[] args)
    {
        // An empty environment variable counts as unset. The key chosen here is only a starting
        // value, which --api-key replaces.
        var options = new PropertyServiceOptions
        {
            TelemetryApiKey = Environment.GetEnvironmentVariable("KIVO_TELEMETRY_API_KEY") is { Length: > 0 } fromEnvironment
                ? fromEnvironment
                : PropertyServiceOptions.DEFAULT_TELEMETRY_API_KEY,
        };
        bool haveContent = false;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            // Advances the loop's own index, so the loop does not read the value as an option: for
            // "--port 8080" at 0 and 1, i becomes 1 and the next pass starts at 2. Call it once
            // per option. The following argument is taken even if it starts with "--".
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{name} needs a value.");
            switch (name)
            {
                case "--content":
                    options.ContentRoot = Value();
                    haveContent = true;
                    break;
                case "--port":
                    string port = Value();
                    // NumberStyles.None admits digits only, so "-1", "+80" and " 80" are rejected,
                    // and no lower bound is needed. 0 passes, 65535 is the highest accepted, and
                    // 70000 fails the comparison.
                    options.Port = int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && number <= IPEndPoint.MaxPort
                        ? number
                        : throw new FormatException($"'{port}' is not a port number.");
                    break;
                case "--bind":
                    string address = Value();
                    options.BindAddress = IPAddress.TryParse(address, out IPAddress? ip) ? ip : throw new FormatException($"'{address}' is not an IP address.");
                    break;
                case "--min-version":
                    options.MinimumVersion = Value();
                    break;
                case "--session-id":
                    options.SessionId = Value();
                    break;
                case "--api-key":
                    options.TelemetryApiKey = Value();
                    break;
                case "--records":
                    options.RecordsFolder = Value();
                    break;
                case "--public-url":
                    options.PublicBaseUrl = Value();
                    break;
                case "--fault":
                    // Repeated --fault options add up in the order given, whereas repeating
                    // another option keeps its last value.
                    options.Faults.Add(FaultRule.Parse(Value()));
                    break;
                default:
                    throw new FormatException($"unknown option '{name}'.");
            }
        }

        // Checked after the loop so that --content may stand anywhere among the options.
        return haveContent ? options : throw new FormatException("--content DIR is required.");
    }
}
