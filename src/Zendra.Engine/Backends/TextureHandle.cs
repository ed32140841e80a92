namespace Zendra.Engine.Backends;

/// <summary>A texture owned by the renderer. Id 0 is "no texture": quads are drawn in flat colour.</summary>
public readonly record struct TextureHandle(int Id, int Width, int Height)
{
    public static TextureHandle None => default;

    public bool IsNone => Id == 0;
}
