using System.Numerics;

namespace Plaza.Game.Assets.World;

/// <summary>
/// Building lots of a city: rings of plots outside the plaza's hedge (the skyline, out of reach) and the row of
/// plots inside it behind the avenue (walked past, so given colliders). Deterministic pseudo-random sizes.
/// </summary>
public static class Skyline
{
    /// <summary>A plot: where the building stands (centre of its foot), its footprint, and a number for variety.</summary>
    public readonly record struct Plot(Vector3 Foot, float Width, float Depth, int Index, bool Inside);

    /// <summary>A rectangle on the ground (x, z) kept free for a landmark.</summary>
    public readonly record struct Keep(float MinX, float MinZ, float MaxX, float MaxZ)
    {
        public bool Covers(Vector3 p, float margin) => p.X > MinX - margin && p.X < MaxX + margin && p.Z > MinZ - margin && p.Z < MaxZ + margin;
    }

    /// <summary>A number from 0 to 1 that depends only on <paramref name="i"/> and <paramref name="salt"/>.</summary>
    public static float Hash(int i, int salt = 0)
    {
        uint h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Plots round the outside of the hedge, <paramref name="rows"/> deep, <paramref name="spacing"/> apart.</summary>
    public static List<Plot> Ring(int rows, float spacing, float size, params Keep[] keep)
    {
        var plots = new List<Plot>();
        int n = 0;
        for (int row = 0; row < rows; row++)
        {
            float gap = 12f + row * (spacing + 4f);
            for (float x = WorldLayout.PlayMinX - gap - spacing; x <= WorldLayout.PlayMaxX + gap + spacing; x += spacing)
            {
                Add(new Vector3(x, 0f, WorldLayout.PlayMinZ - gap - size * 0.5f));
                Add(new Vector3(x, 0f, WorldLayout.PlayMaxZ + gap + size * 0.5f));
            }
            for (float z = WorldLayout.PlayMinZ - gap; z <= WorldLayout.PlayMaxZ + gap; z += spacing)
            {
                Add(new Vector3(WorldLayout.PlayMinX - gap - size * 0.5f, 0f, z));
                Add(new Vector3(WorldLayout.PlayMaxX + gap + size * 0.5f, 0f, z));
            }
        }
        return plots;

        void Add(Vector3 foot)
        {
            int i = n++;
            foot += new Vector3((Hash(i, 1) - 0.5f) * spacing * 0.2f, 0f, (Hash(i, 2) - 0.5f) * spacing * 0.2f);
            foreach (Keep k in keep)
                if (k.Covers(foot, size * 0.6f)) return;
            float w = size * (0.7f + 0.3f * Hash(i, 3)), d = size * (0.7f + 0.3f * Hash(i, 4));
            plots.Add(new Plot(foot, w, d, i, Inside: false));
        }
    }

    /// <summary>Plots in the strip between the avenue and the south hedge, set back from the pavement.</summary>
    public static List<Plot> BehindAvenue(float spacing, float depth, params Keep[] keep)
    {
        var plots = new List<Plot>();
        float z = WorldLayout.PlayMinZ + depth * 0.5f + 1f;
        int i = 0;
        for (float x = WorldLayout.PlayMinX + spacing * 0.5f + 1f; x < WorldLayout.PlayMaxX - spacing * 0.5f; x += spacing, i++)
        {
            var foot = new Vector3(x, 0f, z);
            // Leave the boulevard running through.
            if (x + spacing * 0.5f > WorldLayout.BoulevardMinX - 2f && x - spacing * 0.5f < WorldLayout.BoulevardMaxX + 2f) continue;
            bool kept = false;
            foreach (Keep k in keep) kept |= k.Covers(foot, spacing * 0.5f);
            if (kept) continue;
            plots.Add(new Plot(foot, spacing - 1.5f, depth, 1000 + i, Inside: true));
        }
        return plots;
    }
}
