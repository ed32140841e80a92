namespace Zendra.Engine.Assets;

/// <summary>
/// A sound: its encoded file and, once an audio backend has decoded it, its samples.
/// The decoder fills the sample fields; until then only the name and the data are known.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[]? encodedData = null, string format = "")
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        EncodedData = encodedData;
        Format = format;
    }

    public string Name { get; set; }

    /// <summary>The file as loaded (WAV, OGG or MP3), or null for a clip made from samples.</summary>
    public byte[]? EncodedData { get; }

    /// <summary>The file's extension without the dot ("wav", "ogg", "mp3"), empty when not known.</summary>
    public string Format { get; }

    /// <summary>Length in seconds (0 until known).</summary>
    public float Length { get; set; }

    public int Channels { get; set; }

    public int Frequency { get; set; }

    /// <summary>Interleaved samples in [-1, 1], when decoded.</summary>
    public float[]? Samples { get; set; }

    /// <summary>The audio device's own object for this clip, filled lazily.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}
