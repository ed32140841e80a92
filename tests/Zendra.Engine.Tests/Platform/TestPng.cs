/*
 * Builds PNG files in memory. Gradient fills a pixel buffer and passes it to Encode, which writes
 * the signature and the IHDR, IDAT and IEND chunks in that order. WriteChunk frames each one with
 * its length and a CRC taken from a table built once. Rows are stored unfiltered, so a decoder
 * should return exactly the bytes that went in.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zendra.Engine.Tests.Platform;

/// <summary>Writes small RGBA PNG files, so decoding tests need no image files on disk.</summary>
public static class TestPng
{
    private static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>A PNG of the given size whose pixel (x, y) is (x*40, y*40, 200, 255 - x).</summary>
    public static byte[] Gradient(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Pixels are stored row by row with four bytes each: in an image 3 wide, pixel (2,
                // 1) starts at (1 * 3 + 2) * 4 = 20.
                var i = ((y * width) + x) * 4;
                rgba[i] = (byte)(x * 40);
                rgba[i + 1] = (byte)(y * 40);
                rgba[i + 2] = 200;
                rgba[i + 3] = (byte)(255 - x);
            }
        }

        return Encode(width, height, rgba);
    }

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0, which selects the standard compression and filter methods
        // and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // PNG puts a filter byte before every row, so a 3 by 2 image packs 2 * (1 + 12) = 26
            // bytes.
            raw.WriteByte(0); // no filter
            raw.Write(rgba, y * width * 4, width * 4);
        }

        using var packed = new MemoryStream();
        // The compressor has to be disposed before packed is read, because only then are its last
        // block and checksum written; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        WriteChunk(png, "IDAT", packed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        // The length counts the data alone, whereas the CRC further down also covers the four type
        // bytes.
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typeAndData);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typeAndData));
        png.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        // Starting from all ones and inverting at the end are both part of the CRC-32 that PNG
        // prescribes.
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // This is the bit-reversed CRC-32 polynomial, which goes with shifting right; each
                // table entry is the result of eight such steps for one byte value.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
