using System.Globalization;

namespace Plaza.Protocol.Movement;

/// <summary>How the numbers of movement records and roster replies are written and read.</summary>
public static class MovementFormat
{
    /// <summary>A position component in thousandths of a scene unit: × 1000 in single precision, half to even.</summary>
    public static int Thousandths(float component) => ToInt32(MathF.Round(component * 1000f, MidpointRounding.ToEven));

    /// <summary>
    /// A heading in whole degrees: the angle taken into [0, 360), then rounded half to even, so 359.5 and
    /// above is written as 360.
    /// </summary>
    public static int WholeDegrees(float heading)
    {
        float angle = heading % 360f;
        if (angle < 0f) angle += 360f;
        return ToInt32(MathF.Round(angle, MidpointRounding.ToEven));
    }

    /// <summary>A field as a 32-bit integer: decimal digits with an optional sign; anything else, or out of range, is 0.</summary>
    public static int ReadInt32(ReadOnlySpan<char> field) =>
        int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;

    private static int ToInt32(float rounded) =>
        float.IsNaN(rounded) ? 0
        : rounded >= 2147483647f ? int.MaxValue
        : rounded <= -2147483648f ? int.MinValue
        : (int)rounded;
}
