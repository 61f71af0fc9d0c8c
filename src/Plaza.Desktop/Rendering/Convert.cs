using Microsoft.Xna.Framework;
using N = System.Numerics;

namespace Plaza.Desktop.Rendering;

/// <summary>Between the engine's System.Numerics and colour types and MonoGame's (same row-vector layout).</summary>
internal static class Convert
{
    public static Matrix ToXna(in N.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static Vector3 ToXna(N.Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector2 ToXna(N.Vector2 v) => new(v.X, v.Y);

    public static Vector3 Rgb(Engine.Mathematics.Color c) => new(c.R, c.G, c.B);

    public static Color ToXna(Engine.Mathematics.Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Premultiplied by alpha, as the UI's blend expects.</summary>
    public static Color Premultiplied(Engine.Mathematics.Color c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
}
