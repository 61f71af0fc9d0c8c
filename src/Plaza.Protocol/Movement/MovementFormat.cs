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

    /// <summary>
    /// An id in the one form a client writes it, as the relay takes it: decimal, no sign, no leading zero, 1 to
    /// 2,147,483,647; -1 when the text is not one.
    /// </summary>
    public static int CanonicalId(ReadOnlySpan<byte> text) =>
        TryReadCanonical(text, signed: false, out long value) && value is >= 1 and <= int.MaxValue ? (int)value : -1;

    /// <summary>
    /// A field in the one form a client writes it: one to ten decimal digits with no leading zero (but "0"), after
    /// an optional '-' (with <paramref name="signed"/>) that is not followed by "0". Any other text, which another
    /// reader might take for another number, is refused.
    /// </summary>
    public static bool TryReadCanonical(ReadOnlySpan<byte> text, bool signed, out long value)
    {
        value = 0;
        bool negative = signed && text.Length > 1 && text[0] == '-';
        ReadOnlySpan<byte> digits = negative ? text[1..] : text;
        if (digits.IsEmpty || digits.Length > 10 || (digits[0] == '0' && (digits.Length > 1 || negative))) return false;
        foreach (byte d in digits)
        {
            if (d is < (byte)'0' or > (byte)'9') return false;
            value = value * 10 + (d - '0');
        }
        if (negative) value = -value;
        return true;
    }

    private static int ToInt32(float rounded) =>
        float.IsNaN(rounded) ? 0
        : rounded >= 2147483647f ? int.MaxValue
        : rounded <= -2147483648f ? int.MinValue
        : (int)rounded;
}
