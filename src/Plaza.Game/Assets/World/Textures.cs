/*
 * Builds a 64 by 64 repeating water texture by summing three sine waves per pixel and blending two
 * colours by the height.
 */
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;

namespace Plaza.Game.Assets.World;

/// <summary>Textures painted in code.</summary>
public static class Textures
{
    /// <summary>Tiling water: a blue field with soft lighter ripples, seamless in both directions.</summary>
    public static Texture2D Water(Color deep, Color crest)
    {
        const int size = 64;
        var t = new Texture2D(size, size) { Repeat = true };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x * MathF.Tau / size, v = y * MathF.Tau / size;
                // Whole multiples of u and v make opposite edges meet; a fractional one would
                // leave a seam. The weights total 1, keeping w within -1 to 1.
                float w = MathF.Sin(u * 2f + MathF.Sin(v) * 1.5f) * 0.5f + MathF.Sin(v * 3f + MathF.Cos(u * 2f)) * 0.35f + MathF.Sin((u + v) * 1f) * 0.15f;
                // Cubing favours the deep colour: a middle height of 0.5 blends only 0.125 towards
                // the crest.
                float k = MathF.Pow(Math.Clamp(w * 0.5f + 0.5f, 0f, 1f), 3f);
                t.SetPixel(x, y, Color.Lerp(deep, crest, k));
            }
        t.MarkChanged();
        return t;
    }
}
