using System.Text;

namespace Kivo.PropertyService.Records;

/// <summary>An append-only file of JSON records, one per line, written by one request at a time.</summary>
internal sealed class JsonLinesLog
{
    private readonly SemaphoreSlim gate = new(1, 1);

    public JsonLinesLog(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>Appends one record; <paramref name="line"/> must already be a single line of JSON.</summary>
    public async Task AppendAsync(string line, CancellationToken cancellationToken)
    {
        await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await File.AppendAllTextAsync(Path, line + "\n", Encoding.UTF8, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }
}
