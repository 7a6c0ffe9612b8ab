/*
 * Checks how large textures share pixel memory through TexturePixels, whose counts of lent and
 * free buffers are looked up by byte size. Buffers return there when a texture is destroyed, or
 * when it has been collected and unused assets are then unloaded. The tests paint recognisable
 * values, recycle textures of one size, and look for overwritten, stale or freshly allocated
 * memory. The last test covers typed access to a texture's pixels.
 */
namespace Engine.Tests.Rendering;

/// <summary>Pixel memory of large textures: reused from dropped ones, never from one still held.</summary>
public class TexturePixelsTests
{
    private const int Width = 640, Height = 480;
    private const int Bytes = Width * Height * 4;

    [Fact]
    public void A_held_texture_keeps_its_pixels_while_destroyed_ones_of_its_size_lend_theirs_to_new_ones()
    {
        var held = new Texture2D(Width, Height, TextureFormat.ARGB32, TextureCreationFlags.DontInitializePixels);
        var mine = held.GetPixelData<uint>();
        for (int i = 0; i < mine.Length; i++)
            mine[i] = (uint)i * 2654435761u;
        Texture2D? last = null;
        void Replace()
        {
            // Destroying comes first so that the new texture can take over the buffer just given
            // back. On the first call there is nothing to destroy and null is passed.
            EngineObject.DestroyImmediate(last);
            last = new Texture2D(Width, Height, TextureFormat.ARGB32, TextureCreationFlags.DontInitializePixels);
            last.GetPixelData<uint>().Fill(0xDEADBEEF);
        }
        // Warm-up: the first buffers are allocated here, before the counters are read.
        for (int i = 0; i < 5; i++)
            Replace();
        int lent = TexturePixels.Count(Bytes).Lent;
        int collections = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
            Replace();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The texture objects only, not 40 × 1.2 MB of pixels, and no collection was needed for it.
        Assert.InRange(allocated, 1, 40 * 1024);
        Assert.Equal(collections, GC.CollectionCount(0));
        Assert.Equal(lent, TexturePixels.Count(Bytes).Lent); // one out for the last one, as before
        Assert.DoesNotContain(last!.GetPixelData<uint>().ToArray(), p => p != 0xDEADBEEF);
        var pixels = held.GetPixelData<uint>();
        for (int i = 0; i < pixels.Length; i++)
        {
            if (pixels[i] != (uint)i * 2654435761u)
                Assert.Fail($"pixel {i} of the held texture was overwritten");
        }
        GC.KeepAlive(last);
    }

    [Fact]
    public void A_new_texture_starts_black_even_in_memory_a_dropped_one_painted()
    {
        // The texture is held only by this function's local, so nothing refers to it after the
        // return and it is never destroyed explicitly.
        static void PaintAndDrop()
        {
            var t = new Texture2D(Width, Height, TextureFormat.RGBA32, TextureCreationFlags.DontInitializePixels);
            t.GetPixelData<byte>().Fill(200);
        }
        for (int i = 0; i < 3; i++)
            PaintAndDrop();
        // Collection must come first: unloading does not collect by itself, so it can only take
        // back textures already found unreachable.
        GC.Collect();
        Resources.UnloadUnusedAssets();
        // Guards the check below: with no painted buffer free, the new texture could get untouched
        // memory and the test would prove nothing.
        Assert.True(TexturePixels.Count(Bytes).Free > 0, "the dropped textures' memory is free again");
        // Created without DontInitializePixels, so the recycled bytes of 200 must be cleared.
        var fresh = new Texture2D(Width, Height, TextureFormat.RGBA32);
        Assert.DoesNotContain(fresh.GetPixelData<byte>().ToArray(), b => b != 0);
        Assert.Equal(new Color32(0, 0, 0, 0), fresh.GetPixels32()[12345]);
    }

    [Fact]
    public void Unloading_unused_assets_collects_no_garbage_itself()
    {
        // The count for generation 0 also rises with collections of older generations, so this
        // catches every kind.
        int before = GC.CollectionCount(0);
        for (int i = 0; i < 100; i++)
            Resources.UnloadUnusedAssets();
        Assert.Equal(before, GC.CollectionCount(0));
    }

    [Fact]
    public void Pixel_data_is_the_texture_s_own_memory_in_any_whole_value_type()
    {
        var tex = new Texture2D(2, 1, TextureFormat.RFloat);
        tex.GetPixelData<float>()[1] = 0.25f;
        Assert.Equal(0.25f, tex.GetPixel(1, 0).R);
        var rgb = new Texture2D(2, 2, TextureFormat.RGB24);
        // At three bytes a pixel, byte 3 is the red of the second pixel.
        rgb.GetPixelData<byte>()[3] = 7;
        Assert.Equal(7, rgb.GetRawTextureData()[3]);
        // One RGB24 pixel is 3 bytes, which does not divide into whole 4-byte values.
        Assert.Throws<ArgumentException>(() => new Texture2D(1, 1, TextureFormat.RGB24).GetPixelData<uint>());
        Assert.True(new Texture2D(4, 4, TextureFormat.RGBA32, TextureCreationFlags.MipChain).MipChain);
    }
}
