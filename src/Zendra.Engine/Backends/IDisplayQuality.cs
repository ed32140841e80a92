namespace Zendra.Engine.Backends;

/// <summary>
/// The quality switches of the surface frames are shown on: vertical sync, which can change at
/// any time, and multisampling, which is chosen when the surface is made.
/// </summary>
public interface IDisplayQuality
{
    /// <summary>Vertical blanks each frame waits for now: 0 = none, the target frame rate paces frames.</summary>
    int VSyncCount { get; }

    /// <summary>Samples per pixel the surface was made with (0 = none); fixed while it lives.</summary>
    int AntiAliasing { get; }

    /// <summary>Waits for every <paramref name="count"/>-th vertical blank (0 turns vertical sync off).</summary>
    void SetVSyncCount(int count);

    /// <summary>A script asked for another sample count; a surface that cannot change it now says when it will.</summary>
    void RequestAntiAliasing(int samples);
}
