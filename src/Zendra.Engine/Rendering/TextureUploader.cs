using Zendra.Engine.Assets;
using Zendra.Engine.Backends;

namespace Zendra.Engine.Rendering;

/// <summary>
/// Gives the renderer's handle for a texture, creating the renderer's copy on first use and
/// refreshing it when the pixels changed since. The copy is attached to the texture, so
/// destroying the texture frees it.
/// </summary>
public sealed class TextureUploader(IRenderer renderer)
{
    private readonly IRenderer _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));

    /// <summary>The handle to draw <paramref name="texture"/> with; none for a destroyed texture.</summary>
    public TextureHandle GetHandle(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed)
        {
            return TextureHandle.None;
        }

        if (texture.BackendHandle is UploadedTexture uploaded && ReferenceEquals(uploaded.Renderer, _renderer) && !uploaded.Handle.IsNone)
        {
            if (!texture.NeedsUpload)
            {
                return uploaded.Handle;
            }

            if (uploaded.Handle.Width == texture.Width && uploaded.Handle.Height == texture.Height)
            {
                _renderer.UpdateTexture(uploaded.Handle, texture.Pixels);
                texture.AttachBackend(uploaded, Release);
                return uploaded.Handle;
            }
        }

        var handle = _renderer.CreateTexture(texture.Width, texture.Height, texture.Pixels);
        texture.AttachBackend(new UploadedTexture(_renderer, handle), Release);
        return handle;
    }

    private static void Release(object handle)
    {
        if (handle is IDisposable disposable)
        {
            disposable.Dispose();
        }
    }
}
