/*
 * Downloads one property and its images into a data folder by driving the application's own
 * retrieval code in a headless host. Run parses the arguments, points the endpoints at the
 * service, starts a RetrievePropertyCommand and then steps the host until Finished says so or the
 * timeout passes. FetchProgress reads the download manager between steps to draw its line. Report
 * then checks the result on disk and chooses the exit code: 0 for a complete property, 1 for a
 * failed or incomplete one, while bad arguments give 2 before anything is created.
 */
using System.Diagnostics;
using System.Globalization;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Net;
using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;
using Kivo.Engine.Platform;
using Kivo.Engine.Platform.Http;
using Kivo.Engine.Runtime;

namespace Kivo.Desktop.Cli;

/// <summary>
/// <c>kivo fetch URL [--data-dir D] [--service BASE] [--timeout SECONDS]</c>: fetches one property for
/// offline use through the same retrieval command and download manager the application uses, in a
/// headless engine whose frames follow real time as fast as transfers complete (not paced), with a
/// progress line. Exits 0 only when the property is
/// complete and every image matches its recorded size.
/// </summary>
public static class FetchCommand
{
    private const string USAGE =
        "usage: kivo fetch URL [--data-dir DIR] [--service BASE] [--timeout SECONDS]\n" +
        "  URL        the property document, e.g. http://host/properties/api/v2/ID\n" +
        "  --service  the property service's base URL (default: the part of URL before \"properties/api/\")\n" +
        "  --timeout  give up after this many seconds (default 600)";

    /// <summary>Runs the command; <paramref name="args"/> may start with "fetch". Returns the exit code.</summary>
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static Task<int> RunAsync(string[] args) => Task.FromResult(Run(args));

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var rest = args.Length > 0 && args[0] == "fetch" ? args[1..] : args;
        if (!TryParse(rest, out var url, out var dataDir, out var service, out var timeout, out var problem))
        {
            error.WriteLine("kivo fetch: " + problem + "\n" + USAGE);
            return 2;
        }

        Directory.CreateDirectory(dataDir);
        ProcessLog.Shared.EchoLevel = EngineLogLevel.Error;

        using var host = new HeadlessHost(new HeadlessHostOptions { Log = ProcessLog.Shared, DataPath = dataDir, FollowRealTime = true });
        var app = Global.Of(host.Runtime);
        // The service address must be in place before the command executes below.
        app.Endpoints.PropertyServiceBaseUrl = service;
        app.Endpoints.AnalyticsApiBaseUrl = service;
        using var retrieval = new HeadlessRetrieval(host.Runtime);
        var feed = app.Model.PropertyFeed;
        // The cached lists are loaded before the URL is moved to the front, so that the move
        // applies to the loaded lists.
        feed.AttemptToLoadCachedPropertiesAndPlaylists();
        feed.ShufflePropertyToFrontOfLists(url);

        var command = new RetrievePropertyCommand(app, url);
        command.Execute();

        var progress = new FetchProgress(retrieval.DownloadManager, error);
        var clock = Stopwatch.StartNew();
        // Nothing advances unless the host is stepped, so this loop drives the whole transfer. The
        // timeout is checked between steps, so one long step can overrun it.
        while (!Finished(command, retrieval.DownloadManager))
        {
            if (clock.Elapsed > timeout)
            {
                progress.End();
                error.WriteLine("kivo fetch: gave up after " + timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s.");
                return 1;
            }
            host.Step();
            progress.Show(command);
        }
        progress.End();
        return Report(app, command, retrieval.DownloadManager, output, error);
    }

    /// <summary>
    /// A completed command only means that the document has arrived, so the loop also waits until
    /// the manager is no longer downloading. A failure of the command, the document or an image
    /// ends the wait at once, whatever the other state is.
    /// </summary>
    private static bool Finished(RetrievePropertyCommand command, DownloadManager downloads) =>
        command.State() == CommandState.FAILED
        || downloads.DownloadState is DownloadManagerState.ASSET_FAILED or DownloadManagerState.JSON_FAILED
        || (command.State() == CommandState.COMPLETED && downloads.DownloadState != DownloadManagerState.DOWNLOADING);

    /// <summary>
    /// Goes from the earliest failure to the latest: no document, then failed downloads, then
    /// images that do not match. The order matters because the image checks need a property to look
    /// at.
    /// </summary>
    private static int Report(Global app, RetrievePropertyCommand command, DownloadManager downloads, TextWriter output, TextWriter error)
    {
        var property = command.Property;
        if (command.State() != CommandState.COMPLETED || property is null)
        {
            error.WriteLine("kivo fetch: the property document could not be retrieved"
                + (command.LastError is { } e ? ": " + e.ErrorType + Detail(e.extraTechnicalFeedback) : "."));
            return 1;
        }
        if (downloads.DownloadState == DownloadManagerState.ASSET_FAILED)
        {
            // The manager's state says only that images failed; the reason is looked up among the
            // recorded errors, and the message ends with a full stop if none fits.
            var top = app.ErrorHandler.Errors.FirstOrDefault(e => e.ErrorType is ErrorType.ASSET_DOWNLOAD_FAILURE or ErrorType.CONNECTION_OFFLINE_DURING_RETRIEVAL);
            error.WriteLine("kivo fetch: the images could not all be downloaded" + (top is null ? "." : ": " + top.ErrorType + Detail(top.extraTechnicalFeedback)));
            return 1;
        }

        var images = CacheInspection.Images(property).ToList();
        // The images are checked even though the manager reported no failure, so exit code 0 rests
        // on the files and not on the transfer's state alone.
        var problems = images.Select(CacheInspection.Problem).Where(p => p is not null).ToList();
        // This adds up the recorded sizes, not the file lengths; it is printed only when no
        // problem was found.
        var bytes = images.Sum(i => i.ExpectedSize);
        // A document taken from the cache can still succeed if its images pass, so both outcomes
        // carry this note.
        var source = property.UsingCachedData ? " (document from the cache: the service did not answer)" : "";
        if (!property.Valid) problems.Add("the property failed verification");
        if (problems.Count > 0)
        {
            error.WriteLine("kivo fetch: " + property.Id + " is not complete" + source + ":");
            foreach (var p in problems) error.WriteLine("  " + p);
            return 1;
        }
        output.WriteLine(property.Id + ": " + property.Details.Address + " - " + images.Count.ToString(CultureInfo.InvariantCulture)
            + " images, " + CacheInspection.Size(bytes) + ", complete and verified" + source + ".");
        return 0;
    }

    /// <summary>
    /// Brings its own leading space, so a null or empty detail leaves no gap in the message.
    /// </summary>
    private static string Detail(string text) => string.IsNullOrEmpty(text) ? "" : " " + text;

    /// <summary>
    /// Fills the outputs with defaults and then reads the arguments. On false, problem holds the
    /// reason and the other outputs may be only partly set.
    /// </summary>
    private static bool TryParse(string[] args, out string url, out string dataDir, out string service, out TimeSpan timeout, out string problem)
    {
        url = "";
        dataDir = AppFolders.DefaultPersistentDataPath();
        service = "";
        timeout = TimeSpan.FromSeconds(600);
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on to the value, so the for statement continues after it.
            // The check comes before the move so that the message names the option.
            string Value()
            {
                if (i + 1 >= args.Length) throw new FormatException(args[i] + " needs a value.");
                return args[++i];
            }
            // FormatException carries every complaint from the switch and from Value to the one
            // catch below, which turns it into the problem text.
            try
            {
                switch (args[i])
                {
                    case "--data-dir": dataDir = Path.GetFullPath(Value()); break;
                    case "--service": service = Value(); break;
                    case "--timeout":
                        // Fractions such as 0.5 are accepted with a point whatever the system's
                        // culture; 0 and negative numbers are refused.
                        if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds <= 0)
                            throw new FormatException("--timeout needs a positive number of seconds.");
                        timeout = TimeSpan.FromSeconds(seconds);
                        break;
                    default:
                        if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new FormatException("unknown option " + args[i] + ".");
                        if (url.Length > 0) throw new FormatException("one URL only.");
                        url = args[i];
                        break;
                }
            }
            catch (FormatException bad)
            {
                problem = bad.Message;
                return false;
            }
        }
        if (url.Length == 0)
        {
            problem = "no URL given.";
            return false;
        }
        if (!HttpUrl.TryCreate(url, out _, out var why))
        {
            problem = why;
            return false;
        }
        if (service.Length == 0)
        {
            var at = url.IndexOf("properties/api/", StringComparison.Ordinal);
            if (at < 0)
            {
                problem = "cannot tell the service's base URL from " + url + "; give --service.";
                return false;
            }
            service = url[..at];
        }
        // Checks the base URL whether it was given or cut from the property's URL.
        if (!HttpUrl.TryCreate(service, out _, out why))
        {
            problem = why;
            return false;
        }
        return true;
    }

    /// <summary>The progress line: items, bytes, speed and time remaining, from the download manager's statistics.</summary>
    private sealed class FetchProgress(DownloadManager downloads, TextWriter error)
    {
        private readonly Stopwatch sinceShown = Stopwatch.StartNew();
        /// <summary>
        /// A terminal gets one line redrawn in place; redirected output gets separate lines, and
        /// less often.
        /// </summary>
        private readonly bool interactive = !Console.IsErrorRedirected;
        private bool shownAny;

        public void Show(RetrievePropertyCommand command)
        {
            // Called after every step but writes at most every 0.25 s, or every 2 s when
            // redirected. The watch starts with the object, so a very quick fetch may show
            // nothing.
            if (sinceShown.Elapsed < TimeSpan.FromSeconds(interactive ? 0.25 : 2)) return;
            sinceShown.Restart();
            string line;
            if (command.State() != CommandState.COMPLETED)
            {
                line = "Fetching the property document...";
            }
            else
            {
                var total = Math.Max(downloads.TotalItemsQueued, 0);
                var left = downloads.QueuedCount + downloads.InFlightCount;
                // Finished items are worked out as total minus waiting and running ones: 40 queued
                // in total with 6 waiting and 4 in flight gives 30, a fraction of 0.75 and 15 of
                // the 20 marks. The clamp keeps the number from going below zero.
                var done = Math.Max(0, total - left);
                var statistics = downloads.Statistics;
                // With nothing queued the bar is full, which also avoids a division by zero.
                var fraction = total == 0 ? 1f : done / (float)total;
                var bar = new string('#', (int)(fraction * 20)).PadRight(20, '.');
                var speed = statistics.GetCurrentSpeed(int.MaxValue);
                line = "[" + bar + "] " + done.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture)
                    + " images  " + statistics.GetCurrentDownloaded()
                    + (speed.Length > 0 && statistics.BytesRetrieved > 0 ? "  " + speed : "")
                    + (statistics.BytesRemaining > 0 ? "  " + statistics.GetTimeRemaining() + " left" : "");
            }
            // Padding to 79 characters wipes what a longer earlier line left behind.
            error.Write(interactive ? "\r" + line.PadRight(79) : line + "\n");
            shownAny = true;
        }

        public void End()
        {
            // The redrawn line has no line end of its own, so one is written before other messages
            // follow; redirected lines already have theirs.
            if (interactive && shownAny) error.WriteLine();
        }
    }
}
