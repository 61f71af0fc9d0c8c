using System.Globalization;
using System.Numerics;
using System.Text;

namespace Plaza.Protocol.Movement;

/// <summary>
/// A movement record as the client sends it: id ';' front ';' x ';' y ';' z ';' heading ';' mvt ';' face ';' seq
/// ";**", the coordinates in thousandths and the heading in whole degrees.
/// </summary>
public readonly record struct MovementRecord(long Id, long Front, Vector3 Position, float Heading, int Mvt, int Face, int Seq)
{
    /// <summary>
    /// Room for the longest record: two 64-bit ids, seven 32-bit fields, the separators and "**", and a relay
    /// ticket, a token and a reply size after them.
    /// </summary>
    public const int MaxBytes = 2 * 20 + 7 * 11 + 9 + 2 + RecordTail.MaxBytes;

    public override string ToString()
    {
        Span<byte> bytes = stackalloc byte[MaxBytes];
        return Encoding.ASCII.GetString(bytes[..Write(bytes)]);
    }

    /// <summary>The record's datagram: its text in UTF-8.</summary>
    public byte[] ToBytes()
    {
        Span<byte> bytes = stackalloc byte[MaxBytes];
        return bytes[..Write(bytes)].ToArray();
    }

    /// <summary>
    /// Writes the datagram with the relay ticket, the relay's token of this client's address and the largest reply
    /// the client asks for after its "**" (see <see cref="RecordTail"/>); returns its length.
    /// </summary>
    public int Write(Span<byte> destination, string? ticket, string? token = null, int askBytes = 0)
    {
        int n = Write(destination);
        return n + RecordTail.Write(destination[n..], ticket, token, askBytes);
    }

    /// <summary>Writes the datagram (all ASCII) into <paramref name="destination"/> of at least <see cref="MaxBytes"/>; returns its length.</summary>
    public int Write(Span<byte> destination)
    {
        int n = 0;
        Field(destination, ref n, Id);
        Field(destination, ref n, Front);
        Field(destination, ref n, MovementFormat.Thousandths(Position.X));
        Field(destination, ref n, MovementFormat.Thousandths(Position.Y));
        Field(destination, ref n, MovementFormat.Thousandths(Position.Z));
        Field(destination, ref n, MovementFormat.WholeDegrees(Heading));
        Field(destination, ref n, Mvt);
        Field(destination, ref n, Face);
        Field(destination, ref n, Seq);
        destination[n++] = (byte)'*';
        destination[n++] = (byte)'*';
        return n;
    }

    private static void Field(Span<byte> destination, ref int n, long value)
    {
        value.TryFormat(destination[n..], out int written, default, CultureInfo.InvariantCulture);
        n += written;
        destination[n++] = (byte)';';
    }
}
