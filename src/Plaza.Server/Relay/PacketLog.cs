using System.Text;
using System.Text.Unicode;
using Plaza.Engine.Logging;

namespace Plaza.Server.Relay;

/// <summary>
/// The "Srv packet:" line of each datagram (unless "Relay:PacketLog" is false, as a busy relay sets it), and the
/// datagram as valid UTF-8: the text the roster keys on and replies carry. Buffers are sized once for datagrams of
/// at most <c>dataSize</c> + 1 bytes.
/// </summary>
public sealed class PacketLog(int dataSize, bool enabled = true)
{
    private const string Prefix = "Srv packet:";

    private readonly char[] line = (Prefix + new string(' ', dataSize + 1)).ToCharArray();
    private readonly byte[] normalised = new byte[(dataSize + 1) * 3];

    /// <summary>Logs the datagram as text and returns its bytes, invalid sequences turned into U+FFFD as decoding does.</summary>
    public ReadOnlySpan<byte> Take(ReadOnlySpan<byte> datagram)
    {
        if (!enabled) return Normalised(datagram);
        Span<char> chars = line.AsSpan(Prefix.Length);
        int count = Encoding.UTF8.GetChars(datagram, chars);
        for (int i = 0; i < count; i++)
        {
            // A control character in a datagram must not start a forged line in the log.
            if (chars[i] < ' ' || chars[i] == '\u007f') chars[i] = '?';
        }
        Log.Write(new string(line, 0, Prefix.Length + count));
        return Normalised(datagram);
    }

    private ReadOnlySpan<byte> Normalised(ReadOnlySpan<byte> datagram)
    {
        if (Utf8.IsValid(datagram)) return datagram;
        // Decode again: the log copy has its control characters masked.
        Span<char> chars = line.AsSpan(Prefix.Length);
        int count = Encoding.UTF8.GetChars(datagram, chars);
        int bytes = Encoding.UTF8.GetBytes(chars[..count], normalised);
        return normalised.AsSpan(0, bytes);
    }
}
