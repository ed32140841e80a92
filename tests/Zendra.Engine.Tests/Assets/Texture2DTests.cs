/*
 * Checks the texture's two sides: pixels held in memory, and the link to a renderer's copy of
 * them. Pixels come from a decoded PNG or raw RGBA bytes, four per pixel, and bad image data is
 * answered with null or false. Changing pixels raises the version and marks the renderer's copy
 * stale; attaching a new copy or destroying the texture releases the old one.
 */
using CsCheck;
using Xunit;
using Zendra.Engine.Assets;

namespace Zendra.Engine.Tests.Assets;

public sealed class Texture2DTests
{
    [Fact]
    public void Decode_of_a_png_gives_its_size_and_rgba_pixels_top_row_first()
    {
        var texture = Texture2D.Decode(PngFile.Gradient(4, 3), "grad");

        Assert.NotNull(texture);
        Assert.Equal((4, 3), (texture.Width, texture.Height));
        Assert.Equal("grad", texture.Name);
        Assert.Equal((0, 0, 200, 255), Rgba(texture.GetPixel(0, 0)));
        // This is the bottom right pixel of a 4 by 3 image; its red and green differ from each
        // other and from the first pixel, so flipped rows or swapped channels would show.
        Assert.Equal((120, 80, 200, 252), Rgba(texture.GetPixel(3, 2)));
        Assert.Equal(4 * 3 * 4, texture.Pixels.Length);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 })]
    public void Decode_of_something_else_is_null(byte[] data)
    {
        Assert.Null(Texture2D.Decode(data));
    }

    [Fact]
    public void Damaged_pngs_never_throw_and_decode_to_null_or_a_whole_texture()
    {
        var png = PngFile.Gradient(5, 4);
        Gen.Select(Gen.Int[0, png.Length - 1], Gen.Byte, Gen.Int[0, png.Length]).Sample((at, value, cut) =>
        {
            // The range makes a new array, so damage from one sample does not reach the next. The
            // cut may be 0, giving empty input, or fall before the chosen byte, hence the check
            // below.
            var damaged = png[..cut];
            if (at < damaged.Length)
            {
                damaged[at] = value;
            }

            var texture = Texture2D.Decode(damaged);

            Assert.True(texture is null || texture.Pixels.Length == texture.Width * texture.Height * 4);
        }, iter: 500);
    }

    [Fact]
    public void A_png_claiming_an_enormous_size_is_refused_without_decoding()
    {
        var png = PngFile.Gradient(2, 2);
        // Width and height live at bytes 16..23 of the header chunk; claim 100000 × 100000.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 100_000);

        // At four bytes a pixel the claimed size needs 40,000,000,000 bytes, more than one array
        // can hold.
        Assert.Null(Texture2D.Decode(png));
    }

    [Fact]
    public void Load_image_failure_leaves_the_texture_as_it_was()
    {
        var texture = Texture2D.FromPixels(1, 1, [9, 8, 7, 6]);

        Assert.False(texture.LoadImage([1, 2, 3]));

        Assert.Equal((9, 8, 7, 6), Rgba(texture.GetPixel(0, 0)));
    }

    [Fact]
    public void Pixel_changes_advance_the_version_and_are_copies()
    {
        byte[] source = [1, 2, 3, 4, 5, 6, 7, 8];
        var texture = Texture2D.FromPixels(2, 1, source);
        var before = texture.Version;
        // Changed after the texture was made; the first byte must still read 1 below, which proves
        // the input was copied.
        source[0] = 99;

        texture.SetPixel(1, 0, 10, 20, 30, 40);

        Assert.True(texture.Version > before);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 10, 20, 30, 40 }, texture.GetPixels());
        // A 2 by 1 texture needs exactly 8 bytes, and its valid x values are 0 and 1.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new byte[4]));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
    }

    [Fact]
    public void Destroy_releases_the_backend_handle_once()
    {
        var handle = new CountingHandle();
        var texture = new Texture2D(2, 2) { BackendHandle = handle };

        texture.Destroy();
        // The second call must do nothing, or the handle would count two disposals.
        texture.Destroy();

        Assert.True(texture.IsDestroyed);
        Assert.Null(texture.BackendHandle);
        Assert.Equal(1, handle.Disposed);
        Assert.Throws<ObjectDisposedException>(() => texture.GetPixels());
    }

    [Fact]
    public void Renderer_copy_goes_stale_on_change_and_is_released_on_destroy()
    {
        var released = new List<object>();
        var texture = new Texture2D(1, 1);
        // A new texture has no renderer copy yet, so it asks for an upload before any pixel is
        // set.
        Assert.True(texture.NeedsUpload);

        texture.AttachBackend(41, released.Add);
        Assert.False(texture.NeedsUpload);
        texture.SetPixel(0, 0, 1, 2, 3, 4);
        Assert.True(texture.NeedsUpload);
        // Attaching 42 releases the replaced 41 through the callback given with it; 42 stays until
        // the texture is destroyed.
        texture.AttachBackend(42, released.Add);
        Assert.Equal([41], released);

        texture.Destroy();

        Assert.Equal([41, 42], released);
        Assert.False(texture.NeedsUpload);
    }

    private static (int, int, int, int) Rgba((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B, p.A);

    /// <summary>
    /// Counts disposals rather than setting a flag, so that a double release is visible.
    /// </summary>
    private sealed class CountingHandle : IDisposable
    {
        public int Disposed { get; private set; }

        public void Dispose() => Disposed++;
    }
}
