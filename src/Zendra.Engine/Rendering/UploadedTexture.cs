using Zendra.Engine.Backends;

namespace Zendra.Engine.Rendering;

/// <summary>
/// What a <see cref="Assets.Texture2D"/> keeps as its backend object once drawn: the renderer's
/// copy. Disposing frees that copy.
/// </summary>
internal sealed class UploadedTexture(IRenderer renderer, TextureHandle handle) : IDisposable
{
    public IRenderer Renderer { get; } = renderer;

    public TextureHandle Handle { get; private set; } = handle;

    public void Dispose()
    {
        if (!Handle.IsNone)
        {
            Renderer.DestroyTexture(Handle);
            Handle = TextureHandle.None;
        }
    }
}
