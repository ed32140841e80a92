namespace Zendra.Engine.Backends;

/// <summary>A playback channel of the audio device (one clip at a time). Id 0 is "no voice".</summary>
public readonly record struct VoiceHandle(int Id)
{
    public bool IsNone => Id == 0;
}
