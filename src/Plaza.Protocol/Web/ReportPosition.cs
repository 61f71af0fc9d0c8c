using System.Globalization;
using System.Numerics;

namespace Plaza.Protocol.Web;

/// <summary>
/// A report's <see cref="FormFields.MyPos"/> and <see cref="FormFields.TheirPos"/>: "x,y,z", each coordinate with at
/// most two decimals. The backend keeps what it read, written back the same way.
/// </summary>
public static class ReportPosition
{
    public static string Write(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.##},{p.Y:0.##},{p.Z:0.##}");

    /// <summary>The position of a field of three finite numbers joined by ','; false for anything else.</summary>
    public static bool TryRead(string field, out Vector3 position)
    {
        position = default;
        string[] parts = field.Split(',');
        if (parts.Length != 3) return false;
        Span<float> xyz = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out xyz[i]) || !float.IsFinite(xyz[i])) return false;
        }
        position = new Vector3(xyz[0], xyz[1], xyz[2]);
        return true;
    }
}
