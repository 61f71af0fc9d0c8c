/*
 * Encodes an image as a PNG with 8 bits per channel, dropping alpha. Write prepares the folder and
 * a temporary file, WriteTo emits the signature and the IHDR, IDAT and IEND chunks in that order,
 * and Chunk frames each with its length and checksum. The checksum table is built once, when the
 * class is first used.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Plaza.Desktop.Rendering;

/// <summary>Writes RGB PNG files from RGBA pixels (rows from the top).</summary>
internal static class PngWriter
{
    private static readonly uint[] crcTable = MakeTable();

    public static void Write(string path, byte[] rgba, int width, int height)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        // Written aside and moved into place, so that whoever watches for the file never reads half of it.
        string part = path + ".part";
        // The using closes the stream before the move below.
        using (var file = new FileStream(part, FileMode.Create, FileAccess.Write)) WriteTo(file, rgba, width, height);
        File.Move(part, path, overwrite: true);
    }

    private static void WriteTo(FileStream file, byte[] rgba, int width, int height)
    {
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // Must be disposed before raw is read, since closing it writes the last compressed data
        // and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One filter byte (0, unfiltered) and three bytes per pixel: a width of 2 gives 7.
            var row = new byte[1 + width * 3];
            for (int y = 0; y < height; y++)
            {
                row[0] = 0;
                int src = y * width * 4;
                for (int x = 0; x < width; x++)
                {
                    row[1 + x * 3] = rgba[src + x * 4];
                    row[2 + x * 3] = rgba[src + x * 4 + 1];
                    row[3 + x * 3] = rgba[src + x * 4 + 2];
                }
                z.Write(row);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; the first Crc result carries on
        // into the second, and only the end is inverted.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is byte n put through eight steps of the CRC-32 polynomial, so Crc needs one lookup
    /// per byte. Entry 128 shifts down to 1 in seven steps, and the eighth makes it 0xEDB88320.
    /// </summary>
    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
