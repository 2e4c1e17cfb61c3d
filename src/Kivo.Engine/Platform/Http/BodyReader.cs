using System.Globalization;

namespace Kivo.Engine.Platform.Http;

/// <summary>Reads response bodies within a byte cap, and holds them to their announced length.</summary>
public static class BodyReader
{
    /// <summary>
    /// Reads the whole body, refusing one that is announced or found longer than <paramref name="maxBytes"/>
    /// and one whose length differs from its Content-Length.
    /// </summary>
    public static async Task<byte[]> ReadAllAsync(HttpResponseMessage response, long maxBytes, CancellationToken cancellation)
    {
        long? announced = response.Content.Headers.ContentLength;
        if (announced > maxBytes)
        {
            throw new HttpFetchException("The response announces " + announced.Value.ToString(CultureInfo.InvariantCulture)
                + " bytes, more than the " + maxBytes.ToString(CultureInfo.InvariantCulture) + " accepted.");
        }

        await using Stream stream = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        using var buffer = new MemoryStream(announced is > 0 ? (int)announced.Value : 16 * 1024);
        byte[] chunk = new byte[64 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, cancellation).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            if (buffer.Length + read > maxBytes)
            {
                throw new HttpFetchException("The response is longer than the " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes accepted.");
            }

            buffer.Write(chunk, 0, read);
        }
        CheckLength(announced, buffer.Length);
        return buffer.ToArray();
    }

    /// <summary>Throws when a body's length differs from the length its headers announced.</summary>
    public static void CheckLength(long? announced, long received)
    {
        if (announced is { } expected && expected != received)
        {
            throw new HttpFetchException("The response announced " + expected.ToString(CultureInfo.InvariantCulture)
                + " bytes but carried " + received.ToString(CultureInfo.InvariantCulture) + ".");
        }
    }
}
