using System.Buffers.Binary;
using System.Text;

namespace Plaza.Engine.Logging;

/// <summary>
/// Lines handed to the log as UTF-8 bytes, kept side by side in one buffer until the writer takes them all at
/// once: adding one is a copy under a short lock, with no string and no decoding on the caller's thread. The
/// writer decodes each, a control character shown as '?' so that bytes from the network cannot start a forged
/// line. Past <c>capacity</c> bytes waiting, new lines are refused.
/// </summary>
internal sealed class RawLines(int capacity)
{
    private const int Header = sizeof(int);

    private readonly Lock gate = new();
    private byte[] filling = new byte[1 << 16];
    private byte[] draining = new byte[1 << 16];
    // The scope of each waiting line, in the same order as the lines.
    private List<LogScope?> fillingScopes = [];
    private List<LogScope?> drainingScopes = [];
    private char[] chars = new char[256];
    private int filled;

    public bool IsEmpty => Volatile.Read(ref filled) == 0;

    public bool TryAdd(ReadOnlySpan<byte> line, LogScope? scope)
    {
        int need = Header + line.Length;
        lock (gate)
        {
            if (filled + need > filling.Length)
            {
                if (filled + need > capacity) return false;
                Array.Resize(ref filling, Math.Min(capacity, Math.Max(filling.Length * 2, filled + need)));
            }
            BinaryPrimitives.WriteInt32LittleEndian(filling.AsSpan(filled), line.Length);
            line.CopyTo(filling.AsSpan(filled + Header));
            fillingScopes.Add(scope);
            Volatile.Write(ref filled, filled + need);
        }
        return true;
    }

    public delegate void Emit(ReadOnlySpan<char> line, LogScope? scope);

    /// <summary>Hands every line added so far to <paramref name="emit"/>, in the order they came; returns how many.</summary>
    public int Drain(Emit emit)
    {
        int length;
        lock (gate)
        {
            (filling, draining) = (draining, filling);
            (fillingScopes, drainingScopes) = (drainingScopes, fillingScopes);
            length = filled;
            Volatile.Write(ref filled, 0);
        }
        int lines = 0;
        for (int at = 0; at < length; lines++)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(draining.AsSpan(at));
            ReadOnlySpan<byte> bytes = draining.AsSpan(at + Header, size);
            at += Header + size;
            int most = Encoding.UTF8.GetMaxCharCount(size);
            if (most > chars.Length) chars = new char[Math.Max(most, chars.Length * 2)];
            int count = Encoding.UTF8.GetChars(bytes, chars);
            for (int i = 0; i < count; i++)
            {
                if (chars[i] < ' ' || chars[i] == '\u007f') chars[i] = '?';
            }
            emit(chars.AsSpan(0, count), drainingScopes[lines]);
        }
        drainingScopes.Clear();
        return lines;
    }
}
