using System.Diagnostics;
using System.Globalization;

namespace Kivo.Engine.Platform.Http;

/// <summary>
/// The asynchronous file-download client: one transfer at a time, written to a partial file beside
/// the target ("name.part") and renamed onto the target only once every announced byte has arrived and
/// reached the disk, so a partial file never carries the target's name. A part left by a process that
/// died mid-transfer is resumed with a range request validated by <c>If-Range</c> (the ETag or
/// Last-Modified date recorded beside it); a server without ranges, or whose file changed meanwhile,
/// answers the whole file, which replaces the part. Progress and completion are delivered on
/// the main thread through <c>postToMainThread</c>; <see cref="IsBusy"/> stays true until the
/// completion has been delivered.
/// </summary>
public class FileDownloadClient : IDisposable
{
    public const long DefaultMaxBytes = 256L * 1024 * 1024;
    public const string PartialFileExtension = ".part";

    private readonly Action<Action> postToMainThread;
    private readonly List<KeyValuePair<string, string>> headers = [];
    private readonly object sync = new();
    private Transfer? active;
    private volatile bool isBusy;

    public FileDownloadClient(Action<Action> postToMainThread)
    {
        this.postToMainThread = postToMainThread ?? throw new ArgumentNullException(nameof(postToMainThread));
    }

    /// <summary>Raised on the main thread, at most every 100 ms or whole percent.</summary>
    public event Action<DownloadProgress>? DownloadProgressChanged;

    /// <summary>Raised on the main thread exactly once per started transfer.</summary>
    public event Action<DownloadCompleted>? DownloadFileCompleted;

    /// <summary>True from the start of a transfer until its completion has been delivered.</summary>
    public bool IsBusy => isBusy;

    /// <summary>Time allowed for connecting and receiving the response headers.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Time allowed for each read of the body.</summary>
    public TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The largest file accepted; a larger one fails instead of filling the disk.</summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    public int MaxRedirects { get; set; } = 5;

    /// <summary>Response headers of the last completed transfer (lower-case names), or null.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders { get; private set; }

    /// <summary>Sets (or replaces) a request header sent with every transfer.</summary>
    public void SetRequestHeader(string name, string value)
    {
        headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>Starts downloading <paramref name="url"/> to <paramref name="path"/>. Refused while busy.</summary>
    public void DownloadFileAsync(Uri url, string path)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (isBusy) throw new InvalidOperationException("The download client is busy; one transfer at a time.");
        var transfer = new Transfer(url, Path.GetFullPath(path), [.. headers]);
        lock (sync) active = transfer;
        isBusy = true;
        _ = Task.Run(() => RunAsync(transfer));
    }

    /// <summary>Cancels the running transfer; its completion follows with <see cref="DownloadCompleted.Cancelled"/>.</summary>
    public void CancelAsync()
    {
        lock (sync)
        {
            if (active is not { Committed: false } transfer) return;
            transfer.CancelRequested = true;
            transfer.Cancel();
        }
    }

    /// <summary>
    /// Cancels the running transfer as timed out, unless it has already committed its file or
    /// <paramref name="stillIdle"/> says otherwise. Returns whether a transfer was timed out. Safe to
    /// call from any thread.
    /// </summary>
    /// <param name="stillIdle">Asked under the client's lock, after the transfer is known to be running, so a
    /// transfer that started or made progress meanwhile is never timed out.</param>
    protected bool TryTimeOutActiveTransfer(Func<bool> stillIdle)
    {
        lock (sync)
        {
            if (active is not { Committed: false, CancelRequested: false } transfer || !stillIdle()) return false;
            transfer.CancelRequested = true;
            transfer.TimedOut = true;
            transfer.Cancel();
            return true;
        }
    }

    /// <summary>
    /// Called on the transfer's thread for every chunk written. The base hands the progress, throttled,
    /// to <see cref="DownloadProgressChanged"/> on the main thread.
    /// </summary>
    protected virtual void OnDownloadProgress(DownloadProgress progress)
    {
        var transfer = active;
        if (transfer is null) return;
        var now = Stopwatch.GetTimestamp();
        var percent = progress.ProgressPercentage;
        if (percent == transfer.LastPostedPercent && Stopwatch.GetElapsedTime(transfer.LastPostTicks, now) < TimeSpan.FromMilliseconds(100))
            return;
        transfer.LastPostedPercent = percent;
        transfer.LastPostTicks = now;
        postToMainThread(() => DownloadProgressChanged?.Invoke(progress));
    }

    private async Task RunAsync(Transfer transfer)
    {
        var folder = Path.GetDirectoryName(transfer.Path)!;
        var partPath = transfer.Path + PartialFileExtension;
        var recordPath = transfer.Path + TransferValidator.RecordExtension;
        var statusCode = 0;
        IReadOnlyDictionary<string, string>? responseHeaders = null;
        TransferValidator? validator = null;
        long written = 0;
        long offset = 0;
        long? total = null;
        string? error = null;
        var moved = false;
        try
        {
            Directory.CreateDirectory(folder);
            DeleteLeftoverPartialFiles(transfer.Path);
            var resume = ResumablePart(transfer.Url, partPath, recordPath);
            // At most two requests: a range that the server refuses or answers for another version of
            // the file is dropped, and the file is asked for whole.
            for (var attempt = 0; ; attempt++)
            {
                using var headerTimeout = CancellationTokenSource.CreateLinkedTokenSource(transfer.Token);
                headerTimeout.CancelAfter(RequestTimeout);
                var (response, _) = await HttpTransport.SendAsync(HttpMethod.Get, transfer.Url, RequestHeaders(transfer, resume), null,
                    MaxRedirects, headerTimeout.Token).ConfigureAwait(false);
                using (response)
                {
                    statusCode = (int)response.StatusCode;
                    responseHeaders = HttpTransport.CollectHeaders(response);
                    validator = TransferValidator.FromHeaders(transfer.Url, responseHeaders);
                    if (resume is not null && attempt == 0
                        && (statusCode == 416 || (statusCode == 206 && !ContinuesPart(response, resume, validator))))
                    {
                        resume = null;
                        DiscardPart(partPath, recordPath);
                        continue;
                    }
                    if (statusCode >= 400)
                        throw new HttpFetchException("The server answered (" + statusCode.ToString(CultureInfo.InvariantCulture) + ") " + response.ReasonPhrase + ".");
                    if (statusCode >= 300)
                        throw new HttpFetchException("The server answered a redirect (" + statusCode.ToString(CultureInfo.InvariantCulture) + ") that was not followed.");
                    if (statusCode == 206)
                    {
                        if (resume is null)
                            throw new HttpFetchException("The server answered part of a file that was asked for whole.");
                        offset = resume.Length;
                        total = response.Content.Headers.ContentRange!.Length;
                    }
                    else
                    {
                        // The whole file: the server serves no ranges, or the file changed since the part was written.
                        total = response.Content.Headers.ContentLength;
                    }
                    if (total > MaxBytes)
                        throw new HttpFetchException("The file announces " + total.Value.ToString(CultureInfo.InvariantCulture)
                            + " bytes, more than the " + MaxBytes.ToString(CultureInfo.InvariantCulture) + " accepted.");
                    written = await CopyBodyAsync(transfer, response, partPath, offset, total,
                        () => { if (offset == 0) RecordValidator(validator, recordPath); }).ConfigureAwait(false);
                    break;
                }
            }
            lock (sync)
            {
                if (!transfer.CancelRequested) transfer.Committed = true;
            }
            if (transfer.Committed)
            {
                File.Move(partPath, transfer.Path, overwrite: true);
                moved = true;
                TryDelete(recordPath);
            }
        }
        catch (OperationCanceledException) when (transfer.CancelRequested)
        {
        }
        catch (OperationCanceledException)
        {
            error = "No answer or data from the server for " + ReadTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s.";
        }
        catch (Exception e)
        {
            // Network, TLS, framing, disk and refused-address failures all end the transfer with an error.
            error = e.Message;
        }
        finally
        {
            // Only a process that dies mid-transfer leaves a part behind; a transfer that ends, in any
            // way, leaves either the whole file under its name or nothing. A part this transfer could
            // not open is another's (a second process on the same folder), and stays.
            if (!moved && transfer.OwnsPart) DiscardPart(partPath, recordPath);
        }

        var cancelled = !moved && transfer.CancelRequested;
        var completed = new DownloadCompleted
        {
            Url = transfer.Url,
            Path = transfer.Path,
            Cancelled = cancelled,
            TimedOut = cancelled && transfer.TimedOut,
            Error = cancelled ? null : error,
            StatusCode = statusCode,
            ResponseHeaders = responseHeaders,
            BytesWritten = written,
            TotalLength = total,
            ResumedFrom = offset,
            Validator = validator,
        };
        postToMainThread(() => Complete(transfer, completed));
    }

    /// <summary>The part an interrupted transfer of the same address left, with its validator; null (and nothing left) otherwise.</summary>
    private static ResumePoint? ResumablePart(Uri url, string partPath, string recordPath)
    {
        var part = new FileInfo(partPath);
        var validator = part.Exists && part.Length > 0 ? TransferValidator.Load(recordPath) : null;
        if (validator is not null && validator.Url == url) return new ResumePoint(part.Length, validator);
        DiscardPart(partPath, recordPath);
        return null;
    }

    private static IReadOnlyList<KeyValuePair<string, string>> RequestHeaders(Transfer transfer, ResumePoint? resume)
    {
        if (resume is null) return transfer.Headers;
        return [.. transfer.Headers,
            new("Range", "bytes=" + resume.Length.ToString(CultureInfo.InvariantCulture) + "-"),
            new("If-Range", resume.Validator.IfRangeValue)];
    }

    /// <summary>
    /// Whether a partial answer is the rest of the part: it starts where the part ends, runs to the end
    /// of the file, and (when it names one) is of the version of the file the part was cut from.
    /// </summary>
    private static bool ContinuesPart(HttpResponseMessage response, ResumePoint resume, TransferValidator? validator) =>
        response.Content.Headers.ContentRange is { HasRange: true, HasLength: true } range
        && string.Equals(range.Unit, "bytes", StringComparison.OrdinalIgnoreCase)
        && range.From == resume.Length && range.To == range.Length - 1
        && (validator is null || resume.Validator.Matches(validator));

    /// <summary>Keeps the answer's validator beside the part, so that an interrupted transfer can resume; without one it cannot.</summary>
    private static void RecordValidator(TransferValidator? validator, string recordPath)
    {
        if (validator is null) TryDelete(recordPath);
        else validator.Save(recordPath);
    }

    private async Task<long> CopyBodyAsync(Transfer transfer, HttpResponseMessage response, string partPath, long offset, long? total, Action opened)
    {
        await using var body = await response.Content.ReadAsStreamAsync(transfer.Token).ConfigureAwait(false);
        using var readTimeout = CancellationTokenSource.CreateLinkedTokenSource(transfer.Token);
        long written = 0;
        // Unbuffered: each chunk reaches the system as it arrives, so a process killed mid-transfer
        // leaves a part that holds everything received, to be resumed.
        await using (var file = new FileStream(partPath, offset > 0 ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, useAsync: true))
        {
            transfer.OwnsPart = true;
            opened();
            if (file.Length != offset)
                throw new HttpFetchException("The partial file changed while it was being resumed.");
            file.Seek(offset, SeekOrigin.Begin);
            var buffer = new byte[64 * 1024];
            while (true)
            {
                readTimeout.CancelAfter(ReadTimeout);
                var read = await body.ReadAsync(buffer, readTimeout.Token).ConfigureAwait(false);
                if (read == 0) break;
                written += read;
                if (offset + written > MaxBytes)
                    throw new HttpFetchException("The file is longer than the " + MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes accepted.");
                await file.WriteAsync(buffer.AsMemory(0, read), transfer.Token).ConfigureAwait(false);
                OnDownloadProgress(new DownloadProgress(offset + written, total ?? -1));
            }
            BodyReader.CheckLength(response.Content.Headers.ContentLength, written);
            BodyReader.CheckLength(total, offset + written);
            file.Flush(flushToDisk: true);
        }
        return written;
    }

    private void Complete(Transfer transfer, DownloadCompleted completed)
    {
        lock (sync)
        {
            if (ReferenceEquals(active, transfer)) active = null;
        }
        ResponseHeaders = completed.ResponseHeaders;
        transfer.Dispose();
        isBusy = false;
        DownloadFileCompleted?.Invoke(completed);
    }

    private static void DiscardPart(string partPath, string recordPath)
    {
        TryDelete(partPath);
        TryDelete(recordPath);
    }

    /// <summary>Removes partial files that earlier versions named after their process and transfer.</summary>
    private static void DeleteLeftoverPartialFiles(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        var pattern = Path.GetFileName(path) + ".*" + PartialFileExtension;
        foreach (var leftover in Directory.EnumerateFiles(folder, pattern))
            TryDelete(leftover);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing) CancelAsync();
    }

    private sealed class Transfer(Uri url, string path, List<KeyValuePair<string, string>> headers) : IDisposable
    {
        private readonly CancellationTokenSource cancellation = new();

        public Uri Url { get; } = url;
        public string Path { get; } = path;
        public IReadOnlyList<KeyValuePair<string, string>> Headers { get; } = headers;
        public CancellationToken Token => cancellation.Token;
        public bool CancelRequested { get; set; }
        public bool TimedOut { get; set; }
        public bool Committed { get; set; }

        /// <summary>The transfer opened the part file, so what is left of it on failure is its own to remove.</summary>
        public bool OwnsPart { get; set; }
        public int LastPostedPercent { get; set; } = -1;
        public long LastPostTicks { get; set; }

        public void Cancel()
        {
            try { cancellation.Cancel(); }
            catch (ObjectDisposedException) { }
        }

        public void Dispose() => cancellation.Dispose();
    }

    private sealed record ResumePoint(long Length, TransferValidator Validator);
}
