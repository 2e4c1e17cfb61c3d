/*
 * Checks PixelBufferPool alone, then along the path from decoding through the mip chain to a
 * texture. Allocations counts newly made arrays, so it tells whether a rent was served from a
 * returned one.
 */
using Kivo.Engine.Imaging;
using Kivo.Engine.Rendering;

namespace Kivo.Engine.Tests.Imaging;

public sealed class PixelBufferPoolTests
{
    [Fact]
    public void Arrays_are_rented_by_exact_length_and_kept_only_up_to_the_limit()
    {
        var pool = new PixelBufferPool(maxRetainedBytes: 1000);
        byte[] a = pool.Rent(600);
        byte[] b = pool.Rent(600);
        Assert.Equal(600, a.Length);
        pool.Return(a);
        pool.Return(b); // over the limit: let go
        // Keeping both would take 1200 bytes against a limit of 1000.
        Assert.Equal(600, pool.RetainedBytes);
        Assert.Same(a, pool.Rent(600));
        Assert.Equal(300, pool.Rent(300).Length);
        // Two arrays of 600 and one of 300; the reused one isn't counted again.
        Assert.Equal(3, pool.Allocations);
    }

    [Fact]
    public void A_second_decode_and_mip_chain_of_the_same_size_allocates_nothing_once_the_texture_has_given_its_pixels_back()
    {
        var pool = new PixelBufferPool();
        byte[] jpeg = TestImages.Jpeg(256, 128);
        string path = Path.Combine(Path.GetTempPath(), "kivo-pool-" + Guid.NewGuid().ToString("N") + ".jpg");
        File.WriteAllBytes(path, jpeg);
        try
        {
            for (int round = 0; round < 2; round++)
            {
                // The texture made below is disposed at the end of each round, giving its arrays
                // back for the next round to rent.
                DecodeResult decoded = ImagingService.Shared.DecodeFile(path, ImageLimits.Photosphere, pool);
                MipChain chain = MipChain.Build(decoded.Image!, pool: pool);
                using Texture texture = new(chain.Levels.Select(l => new TextureLevel(l.Width, l.Height, l.Pixels)).ToList()) { PixelPool = pool };
                if (round == 0)
                {
                    Assert.Equal(chain.Count, pool.Allocations);
                }
            }
            // 256 x 128 has nine levels, 256 down to 1 wide, each with one array; the second round
            // adds none.
            Assert.Equal(MipChain.LevelCountFor(256, 128), pool.Allocations);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
