namespace Zendra.Engine.Backends;

/// <summary>Decoded sound held by the audio device. Id 0 is "no clip".</summary>
public readonly record struct AudioClipHandle(int Id, double Length)
{
    public bool IsNone => Id == 0;
}
