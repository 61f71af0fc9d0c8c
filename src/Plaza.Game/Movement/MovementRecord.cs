using System.Globalization;
using System.Numerics;
using System.Text;

namespace Plaza.Game.Movement;

/// <summary>
/// A movement record as the client sends it: id ';' front ';' x ';' y ';' z ';' heading ';' mvt ';' face ';' seq
/// ";**", the coordinates in thousandths and the heading in whole degrees.
/// </summary>
public readonly record struct MovementRecord(long Id, long Front, Vector3 Position, float Heading, int Mvt, int Face, int Seq)
{
    public override string ToString()
    {
        var text = new StringBuilder(64);
        Field(text, Id);
        Field(text, Front);
        Field(text, MovementFormat.Thousandths(Position.X));
        Field(text, MovementFormat.Thousandths(Position.Y));
        Field(text, MovementFormat.Thousandths(Position.Z));
        Field(text, MovementFormat.WholeDegrees(Heading));
        Field(text, Mvt);
        Field(text, Face);
        Field(text, Seq);
        return text.Append("**").ToString();
    }

    /// <summary>The record's datagram: its text in UTF-8.</summary>
    public byte[] ToBytes() => Encoding.UTF8.GetBytes(ToString());

    private static void Field(StringBuilder text, long value) =>
        text.Append(value.ToString(CultureInfo.InvariantCulture)).Append(';');
}
