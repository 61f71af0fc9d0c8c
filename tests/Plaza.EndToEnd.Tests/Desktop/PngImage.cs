/*
 * Decodes a PNG file into a flat byte array that tests can index by pixel. Load walks the chunks,
 * joins the compressed data, inflates it and undoes each row's filter, using Paeth for type 4. The
 * private constructor receives the finished pixels, so an instance never changes after loading.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Plaza.EndToEnd.Tests.Desktop;

/// <summary>Reads the 8-bit RGB or RGBA PNG files that the desktop host writes (filter types 0 to 4).</summary>
internal sealed class PngImage
{
    private readonly byte[] pixels;
    private readonly int channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        this.channels = channels;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows lie end to end without padding. Alpha, when present, is stepped over but not
            // returned.
            int i = (y * Width + x) * channels;
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }
    }

    public static PngImage Load(string path)
    {
        byte[] d = File.ReadAllBytes(path);
        // Chunks begin after the 8-byte signature.
        int pos = 8, width = 0, height = 0, channels = 3;
        using var idat = new MemoryStream();
        while (pos < d.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(d, pos + 4, 4);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(pos + 8));
                height = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(pos + 12));
                // Colour type 6 is RGBA; any other value is read as three channels.
                channels = d[pos + 17] == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(d, pos + 8, len);
            // The 12 covers length, type and checksum, four bytes each; the checksum is not
            // verified.
            pos += 12 + len;
        }
        idat.Position = 0;
        // The IDAT chunks form one zlib stream, so they are inflated only after all are joined.
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] r = raw.ToArray();
        int stride = width * channels;
        var px = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = r[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // Neighbours come from the decoded px, not from r, so rows and bytes must be
                // rebuilt in order. Those outside the image count as 0.
                int a = x >= channels ? px[y * stride + x - channels] : 0;
                int b = y > 0 ? px[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? px[(y - 1) * stride + x - channels] : 0;
                int v = r[y * (stride + 1) + 1 + x];
                // The cast keeps the low 8 bits, as PNG filters need: 250 + 10 gives 4.
                px[y * stride + x] = (byte)(filter switch
                {
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => v,
                });
            }
        }
        return new PngImage(width, height, channels, px);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties prefer a, then b. For a=10, b=20, c=15, p is 15 and c wins with distance 0.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
