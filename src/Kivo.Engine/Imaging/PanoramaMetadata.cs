using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kivo.Engine.Imaging;

/// <summary>
/// What a JPEG says about how its pixels are to be shown: the EXIF orientation (1 to 8, 1 when
/// absent) and, for a partial panorama, the photo-sphere XMP fields that place the crop within the
/// full sphere. Read from the segments before the picture data; anything unreadable counts as absent.
/// </summary>
public sealed record PanoramaMetadata
{
    public static PanoramaMetadata None { get; } = new();

    /// <summary>The EXIF orientation: 1 as stored, 3 turned half a turn, 6 to be turned a quarter clockwise, 8 anticlockwise; 2, 4, 5, 7 mirrored.</summary>
    public int Orientation { get; init; } = 1;

    public int? FullPanoWidthPixels { get; init; }

    public int? FullPanoHeightPixels { get; init; }

    public int? CroppedAreaLeftPixels { get; init; }

    public int? CroppedAreaTopPixels { get; init; }

    public int? CroppedAreaImageWidthPixels { get; init; }

    public int? CroppedAreaImageHeightPixels { get; init; }

    public double? PoseHeadingDegrees { get; init; }

    /// <summary>True when the picture is a crop of a larger sphere that the fields place.</summary>
    public bool IsPartialPanorama =>
        FullPanoWidthPixels is > 0 && FullPanoHeightPixels is > 0 && CroppedAreaImageWidthPixels is > 0 && CroppedAreaImageHeightPixels is > 0
        && CroppedAreaLeftPixels is >= 0 && CroppedAreaTopPixels is >= 0
        && (CroppedAreaImageWidthPixels != FullPanoWidthPixels || CroppedAreaImageHeightPixels != FullPanoHeightPixels);

    private const int HeaderBytes = 1024 * 1024;
    private static readonly byte[] ExifId = "Exif\0\0"u8.ToArray();
    private static readonly byte[] XmpId = "http://ns.adobe.com/xap/1.0/\0"u8.ToArray();

    /// <summary>Reads the start of the file at <paramref name="path"/>; <see cref="None"/> for anything but a readable JPEG.</summary>
    public static PanoramaMetadata ReadFile(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            int length = (int)Math.Min(stream.Length, HeaderBytes);
            // Pooled: read for every photosphere decoded, a fresh array each time would be large-object garbage.
            byte[] buffer = ArrayPool<byte>.Shared.Rent(length);
            try
            {
                stream.ReadExactly(buffer, 0, length);
                return Read(buffer.AsSpan(0, length));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return None;
        }
    }

    public static PanoramaMetadata Read(ReadOnlySpan<byte> data)
    {
        if (!JpegStructure.HasMagic(data))
        {
            return None;
        }
        var result = None;
        int at = 2;
        while (at + 4 <= data.Length && data[at] == 0xFF)
        {
            byte marker = data[at + 1];
            if (marker == 0xDA || marker == 0xD9)
            {
                break;
            }
            int length = (data[at + 2] << 8) | data[at + 3];
            if (length < 2 || at + 2 + length > data.Length)
            {
                break;
            }
            ReadOnlySpan<byte> payload = data.Slice(at + 4, length - 2);
            if (marker == 0xE1 && payload.StartsWith(ExifId))
            {
                result = result with { Orientation = ReadOrientation(payload[ExifId.Length..]) };
            }
            else if (marker == 0xE1 && payload.StartsWith(XmpId))
            {
                result = WithGPano(result, Encoding.UTF8.GetString(payload[XmpId.Length..]));
            }
            at += 2 + length;
        }
        return result;
    }

    private static int ReadOrientation(ReadOnlySpan<byte> tiff)
    {
        if (tiff.Length < 8)
        {
            return 1;
        }
        bool little = tiff[0] == 'I' && tiff[1] == 'I';
        if (!little && !(tiff[0] == 'M' && tiff[1] == 'M'))
        {
            return 1;
        }
        long ifd = U32(tiff, 4, little);
        if (ifd < 8 || ifd + 2 > tiff.Length)
        {
            return 1;
        }
        int count = U16(tiff, (int)ifd, little);
        for (int n = 0; n < count; n++)
        {
            int entry = (int)ifd + 2 + n * 12;
            if (entry + 12 > tiff.Length)
            {
                break;
            }
            if (U16(tiff, entry, little) == 0x0112 && U16(tiff, entry + 2, little) == 3)
            {
                int value = U16(tiff, entry + 8, little);
                return value is >= 1 and <= 8 ? value : 1;
            }
        }
        return 1;
    }

    private static int U16(ReadOnlySpan<byte> b, int i, bool little) =>
        little ? BinaryPrimitives.ReadUInt16LittleEndian(b[i..]) : BinaryPrimitives.ReadUInt16BigEndian(b[i..]);

    private static long U32(ReadOnlySpan<byte> b, int i, bool little) =>
        little ? BinaryPrimitives.ReadUInt32LittleEndian(b[i..]) : BinaryPrimitives.ReadUInt32BigEndian(b[i..]);

    private static PanoramaMetadata WithGPano(PanoramaMetadata m, string xmp)
    {
        int? Int(string name) => Field(xmp, name) is { } v && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : null;
        double? Real(string name) => Field(xmp, name) is { } v && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : null;
        return m with
        {
            FullPanoWidthPixels = Int("FullPanoWidthPixels"),
            FullPanoHeightPixels = Int("FullPanoHeightPixels"),
            CroppedAreaLeftPixels = Int("CroppedAreaLeftPixels"),
            CroppedAreaTopPixels = Int("CroppedAreaTopPixels"),
            CroppedAreaImageWidthPixels = Int("CroppedAreaImageWidthPixels"),
            CroppedAreaImageHeightPixels = Int("CroppedAreaImageHeightPixels"),
            PoseHeadingDegrees = Real("PoseHeadingDegrees"),
        };
    }

    /// <summary>A GPano field written as an attribute (GPano:Name="v") or as an element (&lt;GPano:Name&gt;v&lt;/GPano:Name&gt;).</summary>
    private static string? Field(string xmp, string name)
    {
        Match m = Regex.Match(xmp, "GPano:" + name + "\\s*=\\s*[\"']([^\"']*)[\"']|<GPano:" + name + ">([^<]*)</GPano:" + name + ">", RegexOptions.None, TimeSpan.FromSeconds(1));
        if (!m.Success)
        {
            return null;
        }
        return (m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value).Trim();
    }
}
