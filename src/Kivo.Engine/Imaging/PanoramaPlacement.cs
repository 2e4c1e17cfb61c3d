namespace Kivo.Engine.Imaging;

/// <summary>
/// Applies what <see cref="PanoramaMetadata"/> says to decoded pixels: turns or mirrors the picture
/// upright by its EXIF orientation and, for a partial panorama, places the crop at its place on the
/// full sphere with the rest a neutral grey, turned so that north (heading 0) is the sphere's centre.
/// The full sphere is scaled down when it would pass the limits.
/// </summary>
public static class PanoramaPlacement
{
    /// <summary>The grey of the part of the sphere a partial panorama does not cover.</summary>
    public const byte Neutral = 128;

    /// <summary>Orientation, then placement on the sphere.</summary>
    public static DecodedImage Apply(DecodedImage image, PanoramaMetadata metadata, ImageLimits limits)
    {
        DecodedImage upright = Orient(image, metadata.Orientation);
        return metadata.IsPartialPanorama ? Place(upright, metadata, limits) : upright;
    }

    /// <summary>The picture as it is meant to be seen, for an EXIF orientation of 1 to 8.</summary>
    public static DecodedImage Orient(DecodedImage image, int orientation)
    {
        if (orientation is < 2 or > 8)
        {
            return image;
        }
        int w = image.Width, h = image.Height, bpp = image.BytesPerPixel;
        bool swaps = orientation >= 5;
        int ow = swaps ? h : w, oh = swaps ? w : h;
        byte[] output = new byte[image.Pixels.Length];
        for (int dy = 0; dy < oh; dy++)
        {
            for (int dx = 0; dx < ow; dx++)
            {
                (int sx, int sy) = orientation switch
                {
                    2 => (w - 1 - dx, dy),
                    3 => (w - 1 - dx, h - 1 - dy),
                    4 => (dx, h - 1 - dy),
                    5 => (dy, dx),
                    6 => (dy, h - 1 - dx),
                    7 => (w - 1 - dy, h - 1 - dx),
                    _ => (w - 1 - dy, dx),
                };
                Buffer.BlockCopy(image.Pixels, (sy * w + sx) * bpp, output, (dy * ow + dx) * bpp, bpp);
            }
        }
        return new DecodedImage(ow, oh, image.Format, output);
    }

    private static DecodedImage Place(DecodedImage crop, PanoramaMetadata m, ImageLimits limits)
    {
        // The fields count in the pixels of the original crop; the picture may have been resized since.
        double scale = crop.Width / (double)m.CroppedAreaImageWidthPixels!.Value;
        double fullWidth = m.FullPanoWidthPixels!.Value * scale, fullHeight = m.FullPanoHeightPixels!.Value * scale;
        int bpp = crop.BytesPerPixel;
        double fit = Math.Min(1.0, Math.Min(limits.MaxWidth / fullWidth, limits.MaxHeight / fullHeight));
        fit = Math.Min(fit, Math.Sqrt(limits.MaxBytes / (fullWidth * fullHeight * bpp)));
        int width = Math.Max(1, (int)(fullWidth * fit)), height = Math.Max(1, (int)(fullHeight * fit));
        double toCanvas = scale * fit;
        int left = (int)Math.Round(m.CroppedAreaLeftPixels!.Value * toCanvas), top = (int)Math.Round(m.CroppedAreaTopPixels!.Value * toCanvas);
        int cropWidth = Math.Max(1, (int)Math.Round(crop.Width * fit)), cropHeight = Math.Max(1, (int)Math.Round(crop.Height * fit));
        // Heading h is the compass direction of the full panorama's centre: move it h degrees right of north.
        int shift = m.PoseHeadingDegrees is { } heading ? (int)Math.Round(heading / 360.0 * width) : 0;

        byte[] pixels = new byte[(long)width * height * bpp];
        pixels.AsSpan().Fill(Neutral);
        if (bpp == 4)
        {
            for (long i = 3; i < pixels.LongLength; i += 4)
            {
                pixels[i] = 255;
            }
        }
        for (int y = 0; y < cropHeight && top + y < height; y++)
        {
            int sy = Math.Min(crop.Height - 1, (int)(y / fit));
            for (int x = 0; x < cropWidth; x++)
            {
                int sx = Math.Min(crop.Width - 1, (int)(x / fit));
                int cx = (((left + x + shift) % width) + width) % width;
                Buffer.BlockCopy(crop.Pixels, (sy * crop.Width + sx) * bpp, pixels, ((top + y) * width + cx) * bpp, bpp);
            }
        }
        return new DecodedImage(width, height, crop.Format, pixels);
    }
}
