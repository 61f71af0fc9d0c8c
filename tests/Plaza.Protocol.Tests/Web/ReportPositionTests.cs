/*
 * Checks that a position survives the trip through its text field within the rounding, and that
 * any malformed field given here is refused.
 */
using System.Numerics;
using Plaza.Protocol.Web;

namespace Plaza.Protocol.Tests.Web;

/// <summary>A report's "mypos" and "theirpos", written by the game and read back by the backend.</summary>
public sealed class ReportPositionTests
{
    [Theory]
    [InlineData(12.25f, 0.5f, -7f, "12.25,0.5,-7")]
    [InlineData(0f, 0f, 0f, "0,0,0")]
    [InlineData(1.004f, -3.999f, 1000000f, "1,-4,1000000")]   // two decimals at most
    [InlineData(-0.001f, 2.126f, 3.1f, "-0,2.13,3.1")]
    public void Position_reads_back_to_two_decimals(float x, float y, float z, string field)
    {
        string written = ReportPosition.Write(new Vector3(x, y, z));
        Assert.Equal(field, written);

        Assert.True(ReportPosition.TryRead(written, out Vector3 read));
        // Writing the read value again must give the same text: 1.004 goes out as "1", reads as 1
        // and goes out as "1".
        Assert.Equal(written, ReportPosition.Write(read));
        // Rounding moves each axis by at most 0.005, so the distance stays below 0.0087.
        Assert.True(Vector3.Distance(new Vector3(x, y, z), read) < 0.01f);
    }

    [Theory]
    [InlineData("1,2")]
    [InlineData("1,2,3,4")]
    [InlineData("1,x,3")]
    [InlineData("1,NaN,3")]
    [InlineData("1,Infinity,3")]
    [InlineData("1,1e39,3")]     // beyond single precision
    [InlineData("")]
    [InlineData("1;2;3")]
    public void Field_that_is_not_three_finite_numbers_reads_as_none(string field) =>
        Assert.False(ReportPosition.TryRead(field, out _));
}
