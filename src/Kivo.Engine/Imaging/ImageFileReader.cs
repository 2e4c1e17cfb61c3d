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
        if (string.IsNullOrEmpty(path))
        {
            return (null, 0, DecodeResult.Fail(DecodeFailure.FileUnreadable, "No image file was named."));
        }

        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, 0, DecodeResult.Fail(DecodeFailure.FileUnreadable, $"The image file {path} does not exist."));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, 0, DecodeResult.Fail(DecodeFailure.FileUnreadable, $"The image file {path} could not be opened: {e.Message}"));
        }

        using (handle)
        {
            byte[]? buffer = null;
            try
            {
                long length = RandomAccess.GetLength(handle);
                if (length > maxBytes || length > Array.MaxLength)
                {
                    return (null, 0, DecodeResult.Fail(DecodeFailure.TooLarge, $"The image file {path} is {length} bytes, more than the {maxBytes} allowed."));
                }

                buffer = ArrayPool<byte>.Shared.Rent((int)length);
                int total = 0;
                while (total < length)
                {
                    int read = await RandomAccess.ReadAsync(handle, buffer.AsMemory(total, (int)length - total), total, ct).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break; // shrank while being read; the decoder sees the shorter file and says so
                    }

                    total += read;
                }

                var result = (buffer, total, (DecodeResult?)null);
                buffer = null;
                return result;
            }
            catch (OperationCanceledException)
            {
                return (null, 0, DecodeResult.Fail(DecodeFailure.Cancelled, "Reading the image was cancelled."));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (null, 0, DecodeResult.Fail(DecodeFailure.FileUnreadable, $"The image file {path} could not be read: {e.Message}"));
            }
            finally
            {
                if (buffer != null)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
        }
    }
}
