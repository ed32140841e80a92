using Raylib_cs;
using Zendra.Engine.Backends;

namespace Zendra.Engine.Raylib;

/// <summary>
/// The renderer's textures by handle id. Pixels are kept until the texture is first drawn,
/// then uploaded once and dropped; destroying frees the graphics memory. Ids index an array,
/// so the per-quad lookup costs no hashing.
/// </summary>
public sealed unsafe class TextureStore : IDisposable
{
    private Entry[] _entries = new Entry[64];
    private int _nextId;
    private int _live;

    /// <summary>Textures currently held (uploaded or not).</summary>
    public int Count => _live;

    /// <summary>Textures that have reached the graphics card.</summary>
    public int UploadedCount { get; private set; }

    public TextureHandle Create(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA pixels for {width}x{height}, got {rgba.Length}", nameof(rgba));
        }

        var id = ++_nextId;
        if (id >= _entries.Length)
        {
            Array.Resize(ref _entries, Math.Max(_entries.Length * 2, id + 1));
        }

        _entries[id] = new Entry { Width = width, Height = height, Pending = rgba.ToArray(), Live = true };
        _live++;
        return new TextureHandle(id, width, height);
    }

    public void Update(TextureHandle handle, ReadOnlySpan<byte> rgba)
    {
        ref var entry = ref Find(handle);
        if (rgba.Length != entry.Width * entry.Height * 4)
        {
            throw new ArgumentException($"expected {entry.Width * entry.Height * 4} bytes of RGBA pixels, got {rgba.Length}", nameof(rgba));
        }

        if (entry.Uploaded)
        {
            fixed (byte* pixels = rgba)
            {
                Rl.UpdateTexture(entry.Texture, pixels);
            }
        }
        else
        {
            entry.Pending = rgba.ToArray();
        }
    }

    public void Destroy(TextureHandle handle)
    {
        if ((uint)handle.Id >= (uint)_entries.Length || !_entries[handle.Id].Live)
        {
            return;
        }

        ref var entry = ref _entries[handle.Id];
        Free(ref entry);
        entry = default;
        _live--;
    }

    /// <summary>The uploaded texture for a live handle, uploading it now if this is its first draw; false for unknown ids.</summary>
    public bool TryGet(int id, out Texture2D texture)
    {
        if ((uint)id >= (uint)_entries.Length || !_entries[id].Live)
        {
            texture = default;
            return false;
        }

        ref var entry = ref _entries[id];
        if (!entry.Uploaded)
        {
            Upload(ref entry);
        }

        texture = entry.Texture;
        return true;
    }

    public void Dispose()
    {
        for (var i = 0; i < _entries.Length; i++)
        {
            if (_entries[i].Live)
            {
                Free(ref _entries[i]);
                _entries[i] = default;
            }
        }

        _live = 0;
    }

    private void Upload(ref Entry entry)
    {
        fixed (byte* pixels = entry.Pending)
        {
            var image = new Image
            {
                Data = pixels,
                Width = entry.Width,
                Height = entry.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            entry.Texture = Rl.LoadTextureFromImage(image);
        }

        Rl.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);

        // Filtering at an edge would otherwise blend in the opposite edge (an atlas: another texture).
        Rl.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
        entry.Pending = null;
        entry.Uploaded = true;
        UploadedCount++;
    }

    private void Free(ref Entry entry)
    {
        if (entry.Uploaded)
        {
            // After the window has closed the context and its textures are gone already.
            if (Rl.IsWindowReady())
            {
                Rl.UnloadTexture(entry.Texture);
            }

            UploadedCount--;
        }
    }

    private ref Entry Find(TextureHandle handle)
    {
        if ((uint)handle.Id >= (uint)_entries.Length || !_entries[handle.Id].Live)
        {
            throw new ArgumentException($"unknown texture {handle.Id}", nameof(handle));
        }

        return ref _entries[handle.Id];
    }

    private struct Entry
    {
        public bool Live;
        public bool Uploaded;
        public int Width;
        public int Height;
        public byte[]? Pending;
        public Texture2D Texture;
    }
}
