using NLayer;
using NVorbis;
using Zendra.Engine.Assets;

namespace Zendra.Engine.Audio;

/// <summary>
/// Turns a clip's file (WAV, OGG Vorbis or MP3) into interleaved float samples, once. The format
/// comes from the clip's extension, else from the file's first bytes.
/// </summary>
public static class AudioDecoder
{
    /// <summary>Decodes the clip in place when it has a file and no samples yet; false when it cannot.</summary>
    public static bool EnsureDecoded(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Samples is not null)
        {
            return true;
        }

        if (clip.EncodedData is not { Length: > 0 } data)
        {
            return false;
        }

        var (samples, channels, rate) = Decode(data, clip.Format);
        clip.Samples = samples;
        clip.Channels = channels;
        clip.Frequency = rate;
        clip.Length = channels > 0 && rate > 0 ? (float)samples.Length / channels / rate : 0f;
        return true;
    }

    /// <summary>Interleaved samples in [-1, 1], channel count and sample rate of a sound file.</summary>
    public static (float[] Samples, int Channels, int SampleRate) Decode(byte[] data, string format = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        var kind = string.IsNullOrEmpty(format) ? Sniff(data) : format.ToLowerInvariant();
        return kind switch
        {
            "wav" => WavReader.Read(data),
            "ogg" => ReadVorbis(data),
            "mp3" => ReadMp3(data),
            _ => throw new InvalidDataException($"unknown sound format \"{format}\" (WAV, OGG and MP3 are read)"),
        };
    }

    private static string Sniff(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith("RIFF"u8))
        {
            return "wav";
        }

        if (data.StartsWith("OggS"u8))
        {
            return "ogg";
        }

        return data.StartsWith("ID3"u8) || (data.Length > 1 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0) ? "mp3" : "";
    }

    private static (float[], int, int) ReadVorbis(byte[] data)
    {
        using var reader = new VorbisReader(new MemoryStream(data), closeOnDispose: true);
        var samples = ReadAll((buffer, offset, count) => reader.ReadSamples(buffer, offset, count), reader.Channels);
        return (samples, reader.Channels, reader.SampleRate);
    }

    private static (float[], int, int) ReadMp3(byte[] data)
    {
        var mpeg = new MpegFile(new MemoryStream(data));
        try
        {
            var samples = ReadAll((buffer, offset, count) => mpeg.ReadSamples(buffer, offset, count), mpeg.Channels);
            return (samples, mpeg.Channels, mpeg.SampleRate);
        }
        finally
        {
            mpeg.Dispose();
        }
    }

    private static float[] ReadAll(Func<float[], int, int, int> read, int channels)
    {
        var all = new List<float>();
        var buffer = new float[4096 * Math.Max(1, channels)];
        int got;
        while ((got = read(buffer, 0, buffer.Length)) > 0)
        {
            all.AddRange(buffer.AsSpan(0, got));
        }

        return [.. all];
    }
}
