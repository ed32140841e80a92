using System.Buffers.Binary;

namespace Zendra.Tests.Shared;

/// <summary>
/// Test sounds: sine tones as WAV files made here, the OGG (660 Hz) and MP3 (880 Hz) fixtures
/// beside this file (0.3 s, mono, 22050 Hz, made with sox), and a Goertzel filter to find a tone.
/// </summary>
public static class Sounds
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "sounds");

    public static byte[] Ogg660 => File.ReadAllBytes(Path.Combine(Folder, "tone660.ogg"));

    public static byte[] Mp3880 => File.ReadAllBytes(Path.Combine(Folder, "tone880.mp3"));

    public static float[] Sine(double frequency, double seconds, int rate, float amplitude = 0.5f)
    {
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * i / rate);
        }

        return samples;
    }

    /// <summary>A RIFF WAVE file: PCM of 8, 16, 24 or 32 bits, or 32-bit float when <paramref name="floatSamples"/>.</summary>
    public static byte[] Wav(float[] interleaved, int rate, int channels = 1, int bits = 16, bool floatSamples = false)
    {
        var width = bits / 8;
        var data = new byte[interleaved.Length * width];
        for (var i = 0; i < interleaved.Length; i++)
        {
            var s = Math.Clamp(interleaved[i], -1f, 1f);
            var slot = data.AsSpan(i * width, width);
            if (floatSamples)
            {
                BinaryPrimitives.WriteSingleLittleEndian(slot, s);
                continue;
            }

            switch (bits)
            {
                case 8:
                    slot[0] = (byte)Math.Round((s * 127) + 128);
                    break;
                case 16:
                    BinaryPrimitives.WriteInt16LittleEndian(slot, (short)Math.Round(s * 32767));
                    break;
                case 24:
                    var v = (int)Math.Round(s * 8388607);
                    slot[0] = (byte)v;
                    slot[1] = (byte)(v >> 8);
                    slot[2] = (byte)(v >> 16);
                    break;
                default:
                    BinaryPrimitives.WriteInt32LittleEndian(slot, (int)Math.Round(s * 2147483647.0));
                    break;
            }
        }

        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)(floatSamples ? 3 : 1));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * width);
        w.Write((short)(channels * width));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Power of one frequency in a block of samples, relative to the block's power (0 to about 1).</summary>
    public static double ToneShare(ReadOnlySpan<float> samples, double frequency, int rate)
    {
        var k = 2 * Math.Cos(2 * Math.PI * frequency / rate);
        double s1 = 0, s2 = 0, energy = 0;
        foreach (var x in samples)
        {
            var s0 = x + (k * s1) - s2;
            s2 = s1;
            s1 = s0;
            energy += x * x;
        }

        var power = (s1 * s1) + (s2 * s2) - (k * s1 * s2);
        return energy <= 1e-12 ? 0 : 2 * power / (samples.Length * energy);
    }

    /// <summary>Root mean square of a block.</summary>
    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var x in samples)
        {
            sum += x * x;
        }

        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }
}
