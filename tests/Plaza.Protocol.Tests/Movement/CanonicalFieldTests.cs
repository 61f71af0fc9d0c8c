/*
 * Holds the client's number writing and the relay's strict reading together: whatever
 * MovementRecord writes must be taken by TryReadCanonical and CanonicalId, and any second spelling
 * of the same number must be refused. The first test goes through a whole record with extreme
 * values, and the other two feed single fields straight to the readers. A change to rounding,
 * clamping or sign handling on one side has to keep the other side in step.
 */
using System.Numerics;
using System.Text;
using Plaza.Protocol.Movement;

namespace Plaza.Protocol.Tests.Movement;

/// <summary>A record's fields as the client writes them, read back in the one form the relay takes.</summary>
public sealed class CanonicalFieldTests
{
    /// <summary>
    /// The rows reach the edges of the written form: -0.0004 must come out as "0" and not "-0", 3e6
    /// times 1000 is beyond 32 bits and is clamped, and a heading of -0.2 wraps to 359.8 and rounds
    /// to 360.
    /// </summary>
    [Theory]
    [InlineData(5021L, 0L, 12.3456f, 0.5f, -7.25f, 89.6f, 0, 0, 42)]
    [InlineData(1L, 2147483647L, -0.0004f, -1e6f, 3e6f, 359.7f, -1, 5, 0)]
    [InlineData(2147483647L, 1L, 0f, 0f, 0f, -0.2f, 2147483647, -2147483648, 2147483647)]
    public void Every_field_the_client_writes_reads_back_canonically(long id, long front, float x, float y, float z, float heading, int mvt, int face, int seq)
    {
        var record = new MovementRecord(id, front, new Vector3(x, y, z), heading, mvt, face, seq);
        string text = Encoding.ASCII.GetString(record.ToBytes());
        // Cutting at the first '*' leaves a trailing ';', so Split yields a tenth, empty field
        // that the loop over the nine written values never reaches.
        string[] fields = text[..text.IndexOf('*')].Split(';');
        long[] written =
        [
            id, front, MovementFormat.Thousandths(x), MovementFormat.Thousandths(y), MovementFormat.Thousandths(z),
            MovementFormat.WholeDegrees(heading), mvt, face, seq,
        ];

        Assert.Equal((int)id, MovementFormat.CanonicalId(Encoding.ASCII.GetBytes(fields[0])));
        for (int i = 0; i < written.Length; i++)
        {
            Assert.True(MovementFormat.TryReadCanonical(Encoding.ASCII.GetBytes(fields[i]), signed: true, out long read), fields[i]);
            Assert.Equal(written[i], read);
        }
        // 360 is a legal written heading, because rounding happens after wrapping, so the upper
        // bound is inclusive.
        Assert.InRange(written[5], 0, 360);
    }

    [Theory]
    [InlineData("0", false, true, 0L)]
    [InlineData("7", false, true, 7L)]
    [InlineData("-7", true, true, -7L)]
    [InlineData("-7", false, false, 0L)]       // no sign where none is written
    [InlineData("9999999999", false, true, 9999999999L)]
    [InlineData("12345678901", false, false, 0L)]  // more than ten digits
    [InlineData("007", false, false, 0L)]       // a leading zero
    [InlineData("-0", true, false, 0L)]
    [InlineData("+5", true, false, 0L)]
    [InlineData("", true, false, 0L)]
    [InlineData("-", true, false, 0L)]
    [InlineData(" 5", true, false, 0L)]
    [InlineData("5#", true, false, 0L)]
    public void Only_the_written_form_is_taken(string field, bool signed, bool taken, long value)
    {
        Assert.Equal(taken, MovementFormat.TryReadCanonical(Encoding.ASCII.GetBytes(field), signed, out long read));
        // The value is compared only for a field that was taken; nothing is promised about it
        // after a refusal.
        if (taken) Assert.Equal(value, read);
    }

    /// <summary>
    /// -1 marks every refused id, which cannot be mistaken for a real one since ids start at 1.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("2147483647", 2147483647)]
    [InlineData("2147483648", -1)]   // beyond the 32-bit ids replies carry
    [InlineData("0", -1)]            // nobody
    [InlineData("-5", -1)]
    [InlineData("05", -1)]
    public void Ids_are_1_to_the_32_bit_maximum(string field, int id) =>
        Assert.Equal(id, MovementFormat.CanonicalId(Encoding.ASCII.GetBytes(field)));
}
