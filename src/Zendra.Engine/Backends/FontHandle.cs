namespace Zendra.Engine.Backends;

/// <summary>A font owned by the renderer. Id 0 is the renderer's default font.</summary>
public readonly record struct FontHandle(int Id)
{
    public static FontHandle Default => default;
}
