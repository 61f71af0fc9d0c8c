using System.Text;
using System.Text.Unicode;
using Plaza.Engine.Logging;

namespace Plaza.Server.Relay;

/// <summary>
/// The "Srv packet:" line of each datagram (unless "Relay:PacketLog" is false), and the datagram as valid UTF-8:
/// the text the roster keys on and replies carry. The line is handed to the log as bytes, decoded and written in
/// batches on the log's writer thread, so the relay thread pays a copy of the datagram and no string. Buffers are
/// sized once for datagrams of at most <c>dataSize</c> + 1 bytes.
/// </summary>
public sealed class PacketLog(int dataSize, bool enabled = true)
{
    private static ReadOnlySpan<byte> Prefix => "Srv packet:"u8;

    private readonly byte[] line = Line(dataSize);
    private readonly char[] chars = new char[dataSize + 1];
    private readonly byte[] normalised = new byte[(dataSize + 1) * 3];

    /// <summary>Logs the datagram as text and returns its bytes, invalid sequences turned into U+FFFD as decoding does.</summary>
    public ReadOnlySpan<byte> Take(ReadOnlySpan<byte> datagram)
    {
        if (enabled && Prefix.Length + datagram.Length <= line.Length)
        {
            datagram.CopyTo(line.AsSpan(Prefix.Length));
            Log.WriteUtf8(line.AsSpan(0, Prefix.Length + datagram.Length));
        }
        if (Utf8.IsValid(datagram)) return datagram;
        int count = Encoding.UTF8.GetChars(datagram, chars);
        int bytes = Encoding.UTF8.GetBytes(chars.AsSpan(0, count), normalised);
        return normalised.AsSpan(0, bytes);
    }

    private static byte[] Line(int dataSize)
    {
        var line = new byte[Prefix.Length + dataSize + 1];
        Prefix.CopyTo(line);
        return line;
    }
}
