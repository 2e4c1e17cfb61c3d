using System.Net.Http.Headers;
using Kivo.App.Cache;
using Kivo.App.Model;
using Kivo.App.Model.Inspection;
using Kivo.App.Model.Parsing;
using Kivo.App.Storage;
using Kivo.Engine.Logging;

namespace Kivo.Desktop.Cli;

/// <summary>
/// <c>kivo inspect FILE</c> or <c>kivo inspect --url URL</c>: parses a property document as the
/// application does and prints the resulting property, with its navigation graph, as one JSON
/// object. Exits 1 with a one-line error for a document it cannot parse, 2 for bad arguments.
/// Folders the parse makes go to a temporary data folder that is removed afterwards, so
/// inspecting never touches the user's cache.
/// </summary>
public static class InspectCommand
{
    private const string USAGE = "usage: kivo inspect FILE | kivo inspect --url http(s)://...";
    private static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Runs the command; <paramref name="args"/> may start with "inspect". Returns the exit code.</summary>
    public static Task<int> RunAsync(string[] args) => RunAsync(args, Console.Out, Console.Error);

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        string[] rest = args.Length > 0 && args[0] == "inspect" ? args[1..] : args;
        string text;
        string source;
        if (rest.Length == 1 && !rest[0].StartsWith("--", StringComparison.Ordinal))
        {
            source = Path.GetFullPath(rest[0]);
            try
            {
                var file = new FileInfo(source);
                if (file.Exists && file.Length > JsonTree.MAXIMUM_BYTES)
                {
                    return await Fail(error, source + " is " + file.Length + " bytes, more than a property document may be.").ConfigureAwait(false);
                }
                text = await File.ReadAllTextAsync(source).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return await Fail(error, "cannot read " + source + ": " + ex.Message).ConfigureAwait(false);
            }
        }
        else if (rest.Length == 2 && rest[0] == "--url")
        {
            source = rest[1];
            if (!Uri.TryCreate(source, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                await error.WriteLineAsync("kivo inspect: only http and https URLs can be fetched.\n" + USAGE).ConfigureAwait(false);
                return 2;
            }
            string? fetched;
            string? why;
            (fetched, why) = await FetchAsync(uri).ConfigureAwait(false);
            if (fetched is null)
            {
                return await Fail(error, "cannot fetch " + source + ": " + why).ConfigureAwait(false);
            }
            text = fetched;
        }
        else
        {
            await error.WriteLineAsync(USAGE).ConfigureAwait(false);
            return 2;
        }

        string scratch = Path.Join(Path.GetTempPath(), "kivo-inspect-" + Guid.NewGuid().ToString("N"));
        try
        {
            {
                // The document's folders are made in a scratch data folder, deleted afterwards.
                var paths = new FilePaths(scratch, ProcessLog.Shared);
                Property? property = PropertyDocument.Parse(text, source, new PropertyParserSceneConnected(paths), new PropertyParserFloorConnected(paths), out string? reason);
                if (property is null || reason is not null)
                {
                    return await Fail(error, reason ?? "the document does not parse.").ConfigureAwait(false);
                }
                await output.WriteLineAsync(PropertyInspector.Describe(property)).ConfigureAwait(false);
                return 0;
            }
        }
        finally
        {
            TryDelete(scratch);
        }
    }

    private static async Task<(string? Text, string? Why)> FetchAsync(Uri uri)
    {
        using var client = new HttpClient { Timeout = DownloadTimeout, MaxResponseContentBufferSize = JsonTree.MAXIMUM_BYTES };
        client.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        try
        {
            using HttpResponseMessage response = await client.GetAsync(uri).ConfigureAwait(false);
            // An error page still carries the service's verdict in its document, as the application reads it.
            return (await response.Content.ReadAsStringAsync().ConfigureAwait(false), null);
        }
        catch (HttpRequestException ex)
        {
            return (null, ex.Message);
        }
        catch (TaskCanceledException)
        {
            return (null, "no answer within " + DownloadTimeout.TotalSeconds + " seconds.");
        }
    }

    private static async Task<int> Fail(TextWriter error, string message)
    {
        await error.WriteLineAsync("kivo inspect: " + message.ReplaceLineEndings(" ")).ConfigureAwait(false);
        return 1;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
