using StbImageSharp;

namespace Zendra.Engine.Assets;

/// <summary>
/// A 2D image held as RGBA pixels (4 bytes per pixel, the top row first). Decoding happens
/// here, so every backend, the headless one included, knows a texture's size; a renderer
/// uploads the pixels when it first draws the texture (<see cref="NeedsUpload"/>) and
/// records its object with <see cref="AttachBackend"/>, which also says how to free it.
/// </summary>
public sealed class Texture2D
{
    /// <summary>The most pixels a decoded image may have (8192 × 8192).</summary>
    public const long MaxPixels = 8192L * 8192;

    private byte[] _pixels;
    private Action<object>? _releaseBackend;
    private object? _backendHandle;

    /// <summary>A texture of the given size, every pixel transparent black.</summary>
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new byte[checked(width * height * 4)];
    }

    public string Name { get; set; } = string.Empty;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Grows whenever the pixels change, so a renderer can tell its copy is stale.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The renderer's own object for this texture (filled lazily by the backend). Set directly,
    /// an <see cref="IDisposable"/> handle is disposed when the texture is destroyed.
    /// </summary>
    public object? BackendHandle
    {
        get => _backendHandle;
        set
        {
            _backendHandle = value;
            _releaseBackend = null;
        }
    }

    /// <summary>The <see cref="Version"/> the renderer's copy was made from; stale when it differs.</summary>
    public int BackendVersion { get; private set; } = -1;

    /// <summary>Whether the renderer has no copy yet or an outdated one.</summary>
    public bool NeedsUpload => !IsDestroyed && (BackendHandle is null || BackendVersion != Version);

    /// <summary>Set by <see cref="Compress"/>: the backend may store it in a compressed GPU format.</summary>
    public bool IsCompressed { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The pixels, RGBA, top row first. Empty once destroyed.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>A texture made from a copy of <paramref name="rgba"/> (width × height × 4 bytes).</summary>
    public static Texture2D FromPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixels(rgba);
        return texture;
    }

    /// <summary>Decodes a PNG or JPEG file's bytes; null when they are not an image this can read.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        var texture = new Texture2D(1, 1) { Name = name };
        return texture.LoadImage(encoded) ? texture : null;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (and unchanged) when it cannot be decoded.</summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded)
    {
        ThrowIfDestroyed();
        if (encoded.IsEmpty)
        {
            return false;
        }

        ImageResult image;
        try
        {
            var data = encoded.ToArray();
            using (var header = new MemoryStream(data, writable: false))
            {
                // A few bytes can claim a huge image; refuse before the decoder allocates it.
                if (ImageInfo.FromStream(header) is not { } info || info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
                {
                    return false;
                }
            }

            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Images come from the network too: whatever the decoder chokes on is "not an image".
            return false;
        }

        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null || image.Data.Length < image.Width * image.Height * 4)
        {
            return false;
        }

        Width = image.Width;
        Height = image.Height;
        _pixels = image.Data;
        IsCompressed = false;
        Version++;
        return true;
    }

    /// <summary>Gives the texture a new size, every pixel transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        ThrowIfDestroyed();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _pixels = new byte[checked(width * height * 4)];
        Width = width;
        Height = height;
        IsCompressed = false;
        Version++;
    }

    /// <summary>A copy of the pixels.</summary>
    public byte[] GetPixels()
    {
        ThrowIfDestroyed();
        return (byte[])_pixels.Clone();
    }

    /// <summary>Replaces every pixel with a copy of <paramref name="rgba"/>, which must match the size.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        ThrowIfDestroyed();
        if (rgba.Length != _pixels.Length)
        {
            throw new ArgumentException($"expected {_pixels.Length} bytes of RGBA for {Width}x{Height}, got {rgba.Length}", nameof(rgba));
        }

        rgba.CopyTo(_pixels);
        Version++;
    }

    /// <summary>The pixel at column x, row y (row 0 at the top), as RGBA.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return (_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a)
    {
        var i = Index(x, y);
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
        Version++;
    }

    /// <summary>
    /// Records the renderer's copy of the current pixels. <paramref name="release"/> runs with
    /// the handle when the texture is destroyed or another handle replaces it.
    /// </summary>
    public void AttachBackend(object handle, Action<object>? release = null)
    {
        ArgumentNullException.ThrowIfNull(handle);
        ThrowIfDestroyed();
        if (BackendHandle is { } old && !ReferenceEquals(old, handle) && !old.Equals(handle))
        {
            ReleaseBackend();
        }

        _backendHandle = handle;
        BackendVersion = Version;
        _releaseBackend = release;
    }

    /// <summary>Marks the texture for compressed storage on the graphics hardware; the pixels here stay as they are.</summary>
    public void Compress(bool highQuality = false)
    {
        _ = highQuality;
        ThrowIfDestroyed();
        IsCompressed = true;
        Version++;
    }

    /// <summary>Releases the pixels and the renderer's object. Further pixel access fails.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        _pixels = [];
        ReleaseBackend();
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";

    private void ReleaseBackend()
    {
        var handle = _backendHandle;
        var release = _releaseBackend;
        _backendHandle = null;
        _releaseBackend = null;
        BackendVersion = -1;
        if (handle is null)
        {
            return;
        }

        if (release is not null)
        {
            release(handle);
        }
        else if (handle is IDisposable disposable)
        {
            disposable.Dispose();
        }
    }

    private int Index(int x, int y)
    {
        ThrowIfDestroyed();
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        return ((y * Width) + x) * 4;
    }

    private void ThrowIfDestroyed() => ObjectDisposedException.ThrowIf(IsDestroyed, this);
}
