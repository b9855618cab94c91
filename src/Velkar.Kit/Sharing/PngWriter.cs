/*
 * Builds a complete PNG file in memory from a texture. Encode lays the pixels out in rows,
 * compresses them and writes the signature and three chunks. Chunk frames each one with its length
 * and a checksum, which Crc computes from a table made once for the type.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Velkar.Engine;

namespace Velkar.Kit.Sharing;

/// <summary>Writes a picture as an RGB PNG (8 bits per channel, alpha dropped: shared pictures are opaque).</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The PNG of <paramref name="image"/> (whose rows are kept bottom first) with the top row first, as pictures are.</summary>
    public static byte[] Encode(Texture2D image)
    {
        int width = image.Width, height = image.Height;
        // Each row takes a filter byte and three bytes per pixel, so a 2 by 2 picture needs (2 * 3
        // + 1) * 2 = 14 bytes.
        var raw = new byte[(width * 3 + 1) * height];
        var pixels = image.Pixels;
        int at = 0;
        for (int y = height - 1; y >= 0; y--)
        {
            raw[at++] = 0; // no filter
            foreach (var p in pixels.AsSpan(y * width, width))
            {
                raw[at++] = p.R;
                raw[at++] = p.G;
                raw[at++] = p.B;
            }
        }
        using var compressed = new MemoryStream();
        // The compressor must be disposed before its output is used, as that writes the last data
        // and the checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(png, "IHDR"u8, header);
        // The buffer can be longer than what was written, so it is cut to the stream's length.
        Chunk(png, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        // The length counts the data alone, but the checksum runs over type and data. Crc carries
        // its state from one span to the next, so the final inversion belongs here and not inside
        // it.
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
