/*
 * Loads an encoded image into memory for the decoders, turning expected I/O errors into failed
 * results instead of exceptions. Both read paths first go through a shared open step, which checks
 * the length against the limit before any buffer is rented. They then fill a pooled array in a
 * loop and close the file whatever the outcome. A successful caller owns the array and must return
 * it to the shared pool; after a reported failure it holds nothing to release.
 */
using System.Buffers;
using Microsoft.Win32.SafeHandles;

namespace Kivo.Engine.Imaging;

/// <summary>Reads an image file whole into a pooled buffer, refusing it by its length before reading.</summary>
internal static class ImageFileReader
{
    /// <summary>
    /// On success <c>Buffer</c> is rented from <see cref="ArrayPool{T}.Shared"/> and holds <c>Length</c>
    /// bytes; the caller returns it. On failure <c>Failure</c> says why and there is no buffer.
    /// </summary>
    public static async Task<(byte[]? Buffer, int Length, DecodeResult? Failure)> ReadAsync(string path, long maxBytes, CancellationToken ct)
    {
        if (Open(path, maxBytes, FileOptions.Asynchronous, out SafeFileHandle? handle, out int length) is { } refused)
        {
            return (null, 0, refused);
        }
        using (handle)
        {
            // The pool may hand out a longer array with old bytes past the end, so only the
            // returned count marks what belongs to the file.
            byte[] buffer = ArrayPool<byte>.Shared.Rent(length);
            try
            {
                int total = 0;
                while (total < length)
                {
                    // One read may deliver less than asked. With a length of 1000 and a first read
                    // of 600, the next pass asks for 400 bytes at file offset 600. Bytes appended
                    // after opening are not read, since the length is fixed by then.
                    int read = await RandomAccess.ReadAsync(handle!, buffer.AsMemory(total, length - total), total, ct).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break; // shrank while being read; the decoder sees the shorter file and says so
                    }
                    total += read;
                }
                return (buffer, total, null);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or UnauthorizedAccessException)
            {
                // The failure tuple carries no buffer, so the array has to go back here;
                // cancellation also ends up as a result.
                ArrayPool<byte>.Shared.Return(buffer);
                return (null, 0, ReadFailure(path, e));
            }
        }
    }

    /// <summary>The same as <see cref="ReadAsync"/> on the calling thread (a worker's).</summary>
    public static (byte[]? Buffer, int Length, DecodeResult? Failure) Read(string path, long maxBytes)
    {
        if (Open(path, maxBytes, FileOptions.SequentialScan, out SafeFileHandle? handle, out int length) is { } refused)
        {
            return (null, 0, refused);
        }
        using (handle)
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent(length);
            try
            {
                // Same fill loop as the async version, but blocking and without a token, so a read
                // that has started cannot be cancelled.
                int total = 0;
                while (total < length)
                {
                    int read = RandomAccess.Read(handle!, buffer.AsSpan(total, length - total), total);
                    if (read == 0)
                    {
                        break;
                    }
                    total += read;
                }
                return (buffer, total, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return (null, 0, ReadFailure(path, e));
            }
        }
    }

    /// <summary>
    /// Null means success, and the caller must then dispose the handle. On a refusal the handle is
    /// null and already closed.
    /// </summary>
    private static DecodeResult? Open(string path, long maxBytes, FileOptions options, out SafeFileHandle? handle, out int length)
    {
        handle = null;
        length = 0;
        if (string.IsNullOrEmpty(path))
        {
            return DecodeResult.Fail(DecodeFailure.FileUnreadable, "No image file was named.");
        }

        // The missing-file exceptions derive from IOException, so their catch has to come first to
        // keep its own message.
        try
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, options | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return DecodeResult.Fail(DecodeFailure.FileUnreadable, $"The image file {path} does not exist.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return DecodeResult.Fail(DecodeFailure.FileUnreadable, $"The image file {path} could not be opened: {e.Message}");
        }

        try
        {
            long fileLength = RandomAccess.GetLength(handle);
            // A file exactly at the limit passes. The array bound also keeps the cast to int below
            // from overflowing.
            if (fileLength > maxBytes || fileLength > Array.MaxLength)
            {
                handle.Dispose();
                handle = null;
                return DecodeResult.Fail(DecodeFailure.TooLarge, $"The image file {path} is {fileLength} bytes, more than the {maxBytes} allowed.");
            }
            length = (int)fileLength;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            handle?.Dispose();
            handle = null;
            return ReadFailure(path, e);
        }
    }

    private static DecodeResult ReadFailure(string path, Exception e) => e is OperationCanceledException
        ? DecodeResult.Fail(DecodeFailure.Cancelled, "Reading the image was cancelled.")
        : DecodeResult.Fail(DecodeFailure.FileUnreadable, $"The image file {path} could not be read: {e.Message}");
}
