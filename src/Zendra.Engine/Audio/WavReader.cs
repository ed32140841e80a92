/*
 * Walks the chunks of a RIFF file in memory and returns at the first data chunk, whose bytes
 * Convert turns into floats. The format chunk must come earlier, since its fields decide how the
 * data is cut into samples. Input that cannot be read ends in an InvalidDataException, not an
 * empty result.
 */
using System.Buffers.Binary;

namespace Zendra.Engine.Audio;

/// <summary>RIFF WAVE files: PCM of 8, 16, 24 or 32 bits and 32-bit float, any channel count.</summary>
public static class WavReader
{
    public static (float[] Samples, int Channels, int SampleRate) Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data.StartsWith("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        }

        int channels = 0, rate = 0, bits = 0, format = 0;
        var offset = 12;
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            // The declared size is cut to the bytes that remain, so a slice cannot overrun and the
            // cast fits. In 100 bytes, a chunk at offset 36 declaring 0xFFFFFFFF gets 100 - 36 - 8
            // = 56.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4)), (uint)(data.Length - offset - 8));
            var body = data.Slice(offset + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);

                // WAVE_FORMAT_EXTENSIBLE: the real format is the first field of the sub-format.
                if (format == 0xFFFE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0)
                {
                    throw new InvalidDataException("WAV file has its data before a usable format chunk");
                }

                return (Convert(body, format, bits), channels, rate);
            }

            // Chunks start on even offsets, so an odd size has a padding byte: size 5 advances 8 +
            // 5 + 1 = 14.
            offset += 8 + size + (size & 1);
        }

        throw new InvalidDataException("WAV file has no data chunk");
    }

    private static float[] Convert(ReadOnlySpan<byte> body, int format, int bits)
    {
        var width = bits / 8;
        if (width <= 0 || (format != 1 && format != 3) || (format == 3 && bits != 32))
        {
            throw new InvalidDataException($"WAV sample format {format} with {bits} bits is not read (PCM 8/16/24/32 bits or 32-bit float)");
        }

        // Integer division drops an incomplete last sample: 7 bytes of 16-bit sound give 3
        // samples.
        var count = body.Length / width;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = body.Slice(i * width, width);
            // 8-bit samples are unsigned around 128. The 24-bit shifts copy the sign bit into the
            // top byte: 00 00 80 becomes -8388608, hence -1.
            samples[i] = format == 3 ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return samples;
    }
}
