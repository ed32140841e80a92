namespace Zendra.Engine.Rendering;

/// <summary>A world's quality switches as scripts set them: frames per screen refresh (0 = no vertical sync) and multisampling (0, 2, 4 or 8).</summary>
public sealed class QualitySettings
{
    private int _vSyncCount = 1;
    private int _antiAliasing;

    public int VSyncCount
    {
        get => _vSyncCount;
        set => _vSyncCount = Math.Clamp(value, 0, 4);
    }

    /// <summary>Other counts are taken to the nearest lower one the hardware offers.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set => _antiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
    }
}
