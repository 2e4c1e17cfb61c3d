/*
 * Makes small JPEGs with EXIF or GPano metadata in APP1 segments, then checks what
 * PanoramaMetadata reads from them and what PanoramaPlacement makes of the decoded picture. Shown
 * runs the whole path: decode, read the metadata from the same bytes, apply one to the other.
 * AssertColour then samples single pixels inside flat areas of the result. The cases cover turned
 * photographs, partial panoramas set on their sphere, scaling to the limits, and pictures whose
 * metadata is absent, cut short or malformed.
 */
using System.Text;
using Kivo.Engine.Imaging;

namespace Kivo.Engine.Tests.Imaging;

/// <summary>Small generated photographs with camera metadata, decoded and placed as the viewer shows them.</summary>
public sealed class PanoramaPlacementTests
{
    /// <summary>
    /// Any two of these colours differ by at least 180 in two channels, so the tolerance in
    /// AssertColour can't take one for another.
    /// </summary>
    private static readonly (byte, byte, byte) Red = (230, 20, 20);
    private static readonly (byte, byte, byte) Blue = (20, 20, 230);
    private static readonly (byte, byte, byte) Green = (20, 200, 20);

    private static DecodedImage Shown(byte[] jpeg)
    {
        // A failed decode stops here with the decoder's message, before the missing image is used.
        DecodeResult decoded = ImagingService.Shared.Decode(jpeg, ImageLimits.Photosphere);
        Assert.True(decoded.Succeeded, decoded.Message);
        return PanoramaPlacement.Apply(decoded.Image!, PanoramaMetadata.Read(jpeg), ImageLimits.Photosphere);
    }

    private static void AssertColour((byte R, byte G, byte B) expected, DecodedImage image, int x, int y)
    {
        // The offset uses the image's own pixel size, so three-byte and four-byte formats both
        // work.
        int o = (y * image.Width + x) * image.BytesPerPixel;
        var actual = (image.Pixels[o], image.Pixels[o + 1], image.Pixels[o + 2]);
        // JPEG is lossy and placement may resample, so a channel may be off by up to 39.
        Assert.True(Math.Abs(actual.Item1 - expected.R) < 40 && Math.Abs(actual.Item2 - expected.G) < 40 && Math.Abs(actual.Item3 - expected.B) < 40,
            $"({x}, {y}) is {actual}, not {expected}");
    }

    [Fact]
    public void A_file_is_read_for_its_own_metadata_only_even_right_after_a_longer_one()
    {
        using var folder = new TempFolder();
        byte[] oriented = TestImages.WithApp1(TestImages.PaintedJpeg(64, 32, (_, _) => Red), "Exif\0\0"u8.ToArray(), TestImages.ExifOrientation(6, true));
        // A long segment of something else first: both files then fit the same size of pooled buffer (2 to 4 KiB).
        int filler = 4000 - oriented.Length - 10;
        byte[] turned = TestImages.WithApp1(oriented, "Other\0"u8.ToArray(), new byte[filler]);
        // Offset of the orientation's segment: start marker 2, then the first segment's marker and
        // length 4, its identifier 6 and the filler.
        int orientationSegment = 2 + 4 + 6 + filler;
        string whole = Path.Join(folder.Path, "whole.jpg");
        string cut = Path.Join(folder.Path, "cut.jpg");
        File.WriteAllBytes(whole, turned);
        // Cut inside the orientation's segment: the rest of it is only in the longer file read before.
        File.WriteAllBytes(cut, turned.AsSpan(0, orientationSegment + 20).ToArray());

        // The longer file has to be read first: if its leftover bytes were parsed as part of the
        // cut one, that would report 6 as well.
        Assert.Equal(6, PanoramaMetadata.ReadFile(whole).Orientation);
        Assert.Equal(PanoramaMetadata.None, PanoramaMetadata.ReadFile(cut));
        // A file that doesn't exist gives None, not an exception.
        Assert.Equal(PanoramaMetadata.None, PanoramaMetadata.ReadFile(Path.Join(folder.Path, "missing.jpg")));
    }

    // Stored: red top half, blue bottom half, 64 x 32; each orientation names where the red half ends up.
    [Theory]
    [InlineData(1, true, "top")]
    [InlineData(3, false, "bottom")]
    [InlineData(6, true, "right")]
    [InlineData(6, false, "right")]
    [InlineData(8, true, "left")]
    [InlineData(5, true, "left")]
    [InlineData(7, false, "right")]
    public void A_photograph_stored_turned_is_shown_upright_by_its_exif_orientation(int orientation, bool littleEndian, string redSide)
    {
        byte[] stored = TestImages.PaintedJpeg(64, 32, (_, y) => y < 16 ? Red : Blue);
        byte[] jpeg = TestImages.WithApp1(stored, "Exif\0\0"u8.ToArray(), TestImages.ExifOrientation(orientation, littleEndian));

        Assert.Equal(orientation, PanoramaMetadata.Read(jpeg).Orientation);
        DecodedImage shown = Shown(jpeg);
        // Orientations 5 to 8 swap the axes, so the stored 64 x 32 is shown as 32 x 64.
        bool turned = orientation >= 5;
        Assert.Equal(turned ? 32 : 64, shown.Width);
        Assert.Equal(turned ? 64 : 32, shown.Height);
        // Samples the centre of each half, away from the blurred edge between them. For "right" in
        // a 32 x 64 picture, red is looked for at (24, 32) and blue at (8, 32).
        int w = shown.Width, h = shown.Height;
        (int rx, int ry, int bx, int by) = redSide switch
        {
            "top" => (w / 2, h / 4, w / 2, 3 * h / 4),
            "bottom" => (w / 2, 3 * h / 4, w / 2, h / 4),
            "left" => (w / 4, h / 2, 3 * w / 4, h / 2),
            _ => (3 * w / 4, h / 2, w / 4, h / 2),
        };
        AssertColour(Red, shown, rx, ry);
        AssertColour(Blue, shown, bx, by);
    }

    /// <summary>
    /// The fields become attributes of rdf:Description, so they must be passed as name="value"
    /// pairs.
    /// </summary>
    private static byte[] Xmp(string fields) => Encoding.UTF8.GetBytes(
        "<x:xmpmeta xmlns:x=\"adobe:ns:meta/\"><rdf:RDF xmlns:rdf=\"http://www.w3.org/1999/02/22-rdf-syntax-ns#\">"
        + "<rdf:Description xmlns:GPano=\"http://ns.google.com/photos/1.0/panorama/\" " + fields + "/></rdf:RDF></x:xmpmeta>");

    /// <summary>
    /// A heading of 90 degrees is a quarter of the 256 columns, 64, which moves the crop's left
    /// edge from 64 to 128.
    /// </summary>
    [Theory]
    [InlineData(0, 64)]
    [InlineData(90, 128)]
    public void A_partial_panorama_is_placed_by_its_gpano_fields_with_its_horizon_at_the_spheres(double heading, int cropLeftOnSphere)
    {
        // A phone's 128 x 48 crop of a 256 x 128 sphere, 24 rows below its top: its horizon (the
        // sphere's middle row, 64) is the crop's row 40, not its middle. Sky above, ground below.
        byte[] crop = TestImages.PaintedJpeg(128, 48, (_, y) => y < 40 ? Blue : Green);
        // The heading is written only when it isn't zero, so the first case also covers a panorama
        // that lacks the field.
        string fields = "GPano:FullPanoWidthPixels=\"256\" GPano:FullPanoHeightPixels=\"128\" GPano:CroppedAreaLeftPixels=\"64\" "
            + "GPano:CroppedAreaTopPixels=\"24\" GPano:CroppedAreaImageWidthPixels=\"128\" GPano:CroppedAreaImageHeightPixels=\"48\""
            + (heading != 0 ? " GPano:PoseHeadingDegrees=\"" + heading + "\"" : "");
        byte[] jpeg = TestImages.WithApp1(crop, "http://ns.adobe.com/xap/1.0/\0"u8.ToArray(), Xmp(fields));

        DecodedImage sphere = Shown(jpeg);

        Assert.Equal((256, 128), (sphere.Width, sphere.Height));
        int middle = cropLeftOnSphere + 64;
        // The rows lie four above and four below the horizon at 24 + 40 = 64; a crop placed a few
        // rows off would show the wrong colour in one of them.
        AssertColour(Blue, sphere, middle, 60);
        AssertColour(Green, sphere, middle, 68);
        // Outside the crop the sphere is a neutral grey.
        (byte, byte, byte) grey = (PanoramaPlacement.Neutral, PanoramaPlacement.Neutral, PanoramaPlacement.Neutral);
        // The crop covers rows 24 to 71, so rows 10 and 110 fall above and below it.
        AssertColour(grey, sphere, middle, 10);
        AssertColour(grey, sphere, middle, 110);
        // A column 32 past the crop's right edge, wrapped round the sphere: 224 without a heading,
        // and 288 - 256 = 32 with one.
        AssertColour(grey, sphere, (cropLeftOnSphere + 128 + 32) % 256, 64);
    }

    [Fact]
    public void A_placed_sphere_too_large_for_the_limits_is_scaled_to_the_largest_they_take()
    {
        byte[] crop = TestImages.PaintedJpeg(64, 32, (_, _) => Green);
        // Here the fields are elements with no XMP wrapper around them, so this also covers the
        // reader's second way of finding them.
        byte[] jpeg = TestImages.WithApp1(crop, "http://ns.adobe.com/xap/1.0/\0"u8.ToArray(), Encoding.UTF8.GetBytes(
            "<GPano:FullPanoWidthPixels>256</GPano:FullPanoWidthPixels><GPano:FullPanoHeightPixels>128</GPano:FullPanoHeightPixels>"
            + "<GPano:CroppedAreaLeftPixels>0</GPano:CroppedAreaLeftPixels><GPano:CroppedAreaTopPixels>48</GPano:CroppedAreaTopPixels>"
            + "<GPano:CroppedAreaImageWidthPixels>64</GPano:CroppedAreaImageWidthPixels><GPano:CroppedAreaImageHeightPixels>32</GPano:CroppedAreaImageHeightPixels>"));
        DecodedImage decoded = ImagingService.Shared.Decode(jpeg, ImageLimits.Photosphere).Image!;

        // The 256 x 128 sphere is halved to fit 128 x 64. The crop at (0, 48), 64 x 32, becomes 32
        // x 16 at (0, 24), and its centre is the (16, 32) sampled below.
        DecodedImage sphere = PanoramaPlacement.Apply(decoded, PanoramaMetadata.Read(jpeg), new ImageLimits(128, 64, 1024 * 1024));

        Assert.Equal((128, 64), (sphere.Width, sphere.Height));
        AssertColour(Green, sphere, 16, 32);
    }

    [Fact]
    public void A_picture_without_metadata_is_left_as_it_is()
    {
        byte[] jpeg = TestImages.PaintedJpeg(32, 16, (_, _) => Red);
        Assert.Equal(PanoramaMetadata.None, PanoramaMetadata.Read(jpeg));
        DecodedImage decoded = ImagingService.Shared.Decode(jpeg, ImageLimits.Photosphere).Image!;
        // With nothing to apply, the same instance comes back, not a copy.
        Assert.Same(decoded, PanoramaPlacement.Apply(decoded, PanoramaMetadata.Read(jpeg), ImageLimits.Photosphere));
        // Three bytes are too few for the eight-byte TIFF header, and such a block counts as no
        // metadata.
        Assert.Equal(PanoramaMetadata.None, PanoramaMetadata.Read(TestImages.WithApp1(jpeg, "Exif\0\0"u8.ToArray(), [1, 2, 3])));
    }
}
