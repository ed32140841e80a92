using Zendra.Engine.Assets;
using Zendra.Engine.Tests.Platform;
using Xunit;

namespace Zendra.Engine.Tests.Assets;

public sealed class Texture2DTests
{
    [Fact]
    public void Decode_of_a_png_gives_its_size_and_rgba_pixels_top_row_first()
    {
        var texture = Texture2D.Decode(TestPng.Gradient(4, 3), "grad");

        Assert.NotNull(texture);
        Assert.Equal((4, 3), (texture.Width, texture.Height));
        Assert.Equal("grad", texture.Name);
        Assert.Equal((0, 0, 200, 255), Rgba(texture.GetPixel(0, 0)));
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
        source[0] = 99;

        texture.SetPixel(1, 0, 10, 20, 30, 40);

        Assert.True(texture.Version > before);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 10, 20, 30, 40 }, texture.GetPixels());
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new byte[4]));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
    }

    [Fact]
    public void Destroy_releases_the_backend_handle_once()
    {
        var handle = new CountingHandle();
        var texture = new Texture2D(2, 2) { BackendHandle = handle };

        texture.Destroy();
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
        Assert.True(texture.NeedsUpload);

        texture.AttachBackend(41, released.Add);
        Assert.False(texture.NeedsUpload);
        texture.SetPixel(0, 0, 1, 2, 3, 4);
        Assert.True(texture.NeedsUpload);
        texture.AttachBackend(42, released.Add);
        Assert.Equal([41], released);

        texture.Destroy();

        Assert.Equal([41, 42], released);
        Assert.False(texture.NeedsUpload);
    }

    private static (int, int, int, int) Rgba((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B, p.A);

    private sealed class CountingHandle : IDisposable
    {
        public int Disposed { get; private set; }

        public void Dispose() => Disposed++;
    }
}
