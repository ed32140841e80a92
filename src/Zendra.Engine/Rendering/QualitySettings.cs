namespace Zendra.Engine.Rendering;

/// <summary>
/// A world's quality switches as scripts set them: frames per screen refresh (0 = no vertical sync) and multisampling (0, 2, 4 or 8).
/// The world hands each change to the display at the end of the frame; the values it starts with are not applied.
/// </summary>
public sealed class QualitySettings
{
    private int _vSyncCount = 1;
    private int _antiAliasing;

    public QualitySettings()
    {
    }

    /// <summary>Starts with the multisampling the display was made with.</summary>
    public QualitySettings(int antiAliasing) => _antiAliasing = Supported(antiAliasing);

    public int VSyncCount
    {
        get => _vSyncCount;
        set
        {
            _vSyncCount = Math.Clamp(value, 0, 4);
            VSyncChanges++;
        }
    }

    /// <summary>Other counts are taken to the nearest lower one the hardware offers.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set
        {
            _antiAliasing = Supported(value);
            AntiAliasingChanges++;
        }
    }

    /// <summary>Counts the sets, so one that keeps the value is applied as well.</summary>
    internal int VSyncChanges { get; private set; }

    internal int AntiAliasingChanges { get; private set; }

    private static int Supported(int samples) => samples >= 8 ? 8 : samples >= 4 ? 4 : samples >= 2 ? 2 : 0;
}
