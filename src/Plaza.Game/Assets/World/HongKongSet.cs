/*
 * Dresses the Hong Kong world by placing shapes, glows, colliders and moving parts through the
 * CityKit it is given. Build is the entry point and the private methods are its steps: plots from
 * Ring and BehindAvenue become towers and shophouses, then the landmarks go to positions chosen in
 * Build. Variation between plots comes from Hash of the plot's Index, with a second number that
 * separates one trait from another. Sloping beams are drawn by ParisSet.Strut, so a change there
 * shows up here too.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Game.World;
using static Plaza.Game.Assets.World.Skyline;

namespace Plaza.Game.Assets.World;

/// <summary>
/// Hong Kong at dusk: very tall slender towers lit in bands, an angular tower of braced glass prisms, green
/// peaks behind the skyline, neon signs hanging over the pavement, a red gate with a curved green roof, a green
/// double-decker tram and a red-sailed junk moored in the canal.
/// </summary>
public static class HongKongSet
{
    private static readonly Color Night = new(0.16f, 0.18f, 0.26f);
    private static readonly Color Concrete = new(0.55f, 0.55f, 0.6f);
    private static readonly Color Peak = new(0.2f, 0.38f, 0.26f);
    private static readonly Color Red = new(0.78f, 0.1f, 0.1f);
    private static readonly Color Tile = new(0.15f, 0.5f, 0.35f);
    /// <summary>
    /// Plots pick a colour by Index modulo the length, so adding or reordering entries recolours
    /// the street. The index must not be negative, as C# would then give a negative remainder.
    /// Shophouse pairs entries three apart, and with six entries the two always differ: index 4
    /// takes entries 4 and 1.
    /// </summary>
    private static readonly Color[] Neon =
    [
        new(1f, 0.2f, 0.7f), new(0.2f, 0.95f, 1f), new(1f, 0.85f, 0.2f), new(1f, 0.25f, 0.2f), new(0.5f, 1f, 0.4f), new(0.7f, 0.4f, 1f),
    ];

    /// <summary>
    /// Build derives the harbour gap from this point, so moving it moves the gap as well; the peaks
    /// behind it have fixed coordinates and stay put.
    /// </summary>
    public static readonly Vector3 PrismTower = new(0f, 0f, -200f);

    public static void Build(CityKit kit)
    {
        // The harbour front: a gap in the towers, so the prism tower and the peaks show from the plaza.
        var harbour = new Keep(PrismTower.X - 40f, PrismTower.Z - 40f, PrismTower.X + 40f, WorldLayout.PlayMinZ);
        // With the tower at z -200 the reserved lot spans x -40 to 40 and z from -240 up to
        // PlayMinZ, which keeps the whole sight line free and not just the tower's own 28 by 28
        // footprint.
        foreach (Plot p in Ring(3, 16f, 14f, harbour))
            Slender(kit, p);
        foreach (Plot p in BehindAvenue(11f, 14f))
            Shophouse(kit, p);

        Prisms(kit, PrismTower);
        Peaks(kit);
        Gate(kit, new Vector3(52f, 0f, -30f));
        Tram(kit, new Vector3(-40f, 0f, (WorldLayout.AvenueMinZ + WorldLayout.AvenueMaxZ) * 0.5f - 2f));
        // The hull is nominally 8 long and centred 8 short of the canal's edge, which leaves about
        // 4 units of water beyond its end.
        Junk(kit, new Vector3(WorldLayout.CanalMaxX - 8f, WorldLayout.WaterLevel, (WorldLayout.CanalMinZ + WorldLayout.CanalMaxZ) * 0.5f));
        Lantern(kit, new Vector3(-30f, 0f, -100f));
        Lantern(kit, new Vector3(10f, 0f, -100f));
    }

    private static void Slender(CityKit kit, Plot p)
    {
        // The second hash only damps the first, by a factor that starts at one half. With both at
        // 0.5 the height is 70 + 140 * 0.5 * 0.75 = 122.5.
        float h = 70f + 140f * Hash(p.Index, 9) * (0.5f + 0.5f * Hash(p.Index, 10));
        Color neon = Neon[p.Index % Neon.Length];
        Color lit = Color.Lerp(new Color(1f, 0.86f, 0.55f), neon, 0.3f);
        float w = p.Width * 0.8f, d = p.Depth * 0.8f;
        kit.Box(p.Foot + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d), Night);
        // Bands climb in steps of 3.2 and a hash of 0.25 or less leaves one dark. Truncating y
        // still gives each band its own number, because the step is larger than 1. The sleeve is
        // 0.1 wider than the wall, so it stands 0.05 proud of each face instead of sharing its
        // plane.
        for (float y = 4f; y < h - 2f; y += 3.2f)
            if (Hash(p.Index, (int)y) > 0.25f) kit.Glow(Shapes.Sleeve, p.Foot + new Vector3(0f, y, 0f), new Vector3(w + 0.1f, 0.7f, d + 0.1f), lit.Scaled(0.55f + 0.4f * Hash(p.Index, (int)y + 50)));
        // A neon crown on every tower.
        kit.Glow(Shapes.Box, p.Foot + new Vector3(0f, h + 0.5f, 0f), new Vector3(w + 0.3f, 1f, d + 0.3f), neon);
        // The mast is 11 long and centred at h + 6, so its lower end starts at h + 0.5, inside the
        // neon crown, and no gap shows.
        if (Hash(p.Index, 13) > 0.5f) kit.Shape(Shapes.Hex, p.Foot + new Vector3(0f, h + 6f, 0f), new Vector3(0.6f, 11f, 0.6f), Concrete);
    }

    /// <summary>
    /// Unlike Slender, this asks for a collider, sized to the full building. The signs, arm and
    /// canopy reach out towards +Z and get no collider of their own here.
    /// </summary>
    private static void Shophouse(CityKit kit, Plot p)
    {
        float h = 18f + 14f * Hash(p.Index, 3);
        Vector3 f = p.Foot;
        kit.Tower(f, new Vector3(p.Width, h, p.Depth), Concrete.Scaled(0.8f + 0.3f * Hash(p.Index, 4)), Night.Scaled(1.3f), floor: 3f, glassShare: 0.45f);
        kit.Collider(f + new Vector3(0f, h * 0.5f, 0f), new Vector3(p.Width, h, p.Depth), Layers.Obstacle);
        // Signs stacked out over the pavement on iron arms.
        Color a = Neon[p.Index % Neon.Length], b = Neon[(p.Index + 3) % Neon.Length];
        // The plot's +Z face; the signs, arm and canopy are measured outwards from it.
        float front = f.Z + p.Depth * 0.5f;
        kit.Glow(Shapes.Box, new Vector3(f.X - 2f, f.Y + 9f, front + 2.5f), new Vector3(0.35f, 8f, 2.6f), a);
        kit.Glow(Shapes.Box, new Vector3(f.X + 2.2f, f.Y + 5.5f, front + 1.5f), new Vector3(3.6f, 1.6f, 0.3f), b);
        // The arm runs from 0.1 inside the wall to 2.5 in front of it, ending above the middle of
        // the tall sign, whose top is at 13. The building's height starts from 18, which leaves
        // wall behind the arm.
        kit.Box(new Vector3(f.X - 2f, f.Y + 13.2f, front + 1.2f), new Vector3(0.15f, 0.15f, 2.6f), Night);
        kit.Box(new Vector3(f.X, f.Y + 3.3f, front + 0.9f), new Vector3(p.Width - 0.5f, 0.15f, 1.8f), Red.Scaled(0.9f));
    }

    private static void Prisms(CityKit kit, Vector3 at)
    {
        var glass = new Color(0.35f, 0.5f, 0.62f);
        var white = new Color(0.9f, 0.92f, 0.95f);
        // The width of one quarter, which is half the width of the whole tower. Quarter centres
        // lie 7 from the axis, so the four together fill 28 by 28.
        const float half = 14f;
        (float X, float Z, float H)[] quarters = [(-1f, -1f, 190f), (1f, -1f, 150f), (1f, 1f, 118f), (-1f, 1f, 86f)];
        foreach ((float sx, float sz, float h) in quarters)
        {
            // The signs in the table choose the corner. Corners on the same diagonal have a
            // positive or negative product of signs, and so share the turn of their sloping cap.
            var c = at + new Vector3(sx * half * 0.5f, 0f, sz * half * 0.5f);
            kit.Box(c + new Vector3(0f, h * 0.5f, 0f), new Vector3(half, h, half), glass);
            // Each quarter ends in a slope.
            kit.Shape(Shapes.Wedge, c + new Vector3(0f, h + 6f, 0f), new Vector3(half, 12f, half), glass.Scaled(1.1f),
                MathUtil.Euler(0f, sx * sz > 0 ? 45f : -45f, 0f));
            // The white braces that cross each face.
            for (float y = 0f; y < h - 20f; y += 28f)
                foreach (int face in new[] { -1, 1 })
                {
                    // Panels are 28 high and start below h - 20, so the last may rise up to 8 past
                    // the box, within the height of the 12-unit cap: for 190 the last starts at
                    // 168 and ends at 196. Faces towards a neighbouring quarter are braced too,
                    // since the taller quarter shows above the lower one.
                    ParisSet.Strut(kit, c + new Vector3(-half * 0.5f, y, face * half * 0.5f + face * 0.2f), c + new Vector3(half * 0.5f, y + 28f, face * half * 0.5f + face * 0.2f), 0.8f, white);
                    ParisSet.Strut(kit, c + new Vector3(half * 0.5f, y, face * half * 0.5f + face * 0.2f), c + new Vector3(-half * 0.5f, y + 28f, face * half * 0.5f + face * 0.2f), 0.8f, white);
                    ParisSet.Strut(kit, c + new Vector3(face * half * 0.5f + face * 0.2f, y, -half * 0.5f), c + new Vector3(face * half * 0.5f + face * 0.2f, y + 28f, half * 0.5f), 0.8f, white);
                }
        }
        // Both masts rise from the tallest quarter, the one at -X and -Z. Its cap ends at 202 and
        // the masts begin at 200 and 199, so changing that height means moving them.
        kit.Shape(Shapes.Hex, at + new Vector3(-half * 0.5f, 215f, -half * 0.5f), new Vector3(0.8f, 30f, 0.8f), white);
        kit.Shape(Shapes.Hex, at + new Vector3(-half * 0.5f + 3f, 210f, -half * 0.5f), new Vector3(0.6f, 22f, 0.6f), white);
    }

    private static void Peaks(CityKit kit)
    {
        (float X, float Z, float W, float H)[] peaks = [(-140f, -300f, 180f, 140f), (-20f, -320f, 200f, 170f), (120f, -300f, 170f, 130f), (220f, -240f, 150f, 100f), (-230f, -230f, 150f, 110f)];
        foreach ((float x, float z, float w, float h) in peaks)
        {
            // The centre lies below ground so that only the upper part shows. Height 140 gives a
            // centre at -21 and a half-height of 140, hence a summit at 119.
            kit.Shape(Shapes.Sphere, new Vector3(x, -h * 0.15f, z), new Vector3(w, h * 2f, w * 0.7f), Peak);
            kit.Shape(Shapes.Sphere, new Vector3(x + w * 0.25f, -h * 0.2f, z + 30f), new Vector3(w * 0.6f, h * 1.4f, w * 0.5f), Peak.Scaled(1.15f));
        }
    }

    private static void Gate(CityKit kit, Vector3 at)
    {
        const float span = 10f, height = 8f;
        // The step of 2 visits -1 and 1 only. The columns stand 10 apart along Z with a collider
        // each, which leaves 8.8 units open for walking through along X.
        for (int side = -1; side <= 1; side += 2)
        {
            var foot = at + new Vector3(0f, 0f, side * span * 0.5f);
            kit.Shape(Shapes.Cylinder, foot + new Vector3(0f, height * 0.5f, 0f), new Vector3(1.1f, height, 1.1f), Red);
            kit.Box(foot + new Vector3(0f, 0.4f, 0f), new Vector3(1.6f, 0.8f, 1.6f), Concrete);
            kit.Collider(foot + new Vector3(0f, height * 0.5f, 0f), new Vector3(1.2f, height, 1.2f), Layers.Obstacle);
        }
        kit.Box(at + new Vector3(0f, height - 1f, 0f), new Vector3(1f, 0.8f, span + 2f), Red);
        kit.Box(at + new Vector3(0f, height + 0.3f, 0f), new Vector3(1.2f, 1.2f, span + 1f), new Color(0.95f, 0.8f, 0.25f));
        // A roof whose ends sweep up.
        kit.Shape(Shapes.Wedge, at + new Vector3(0f, height + 1.9f, 0f), new Vector3(span + 5f, 2f, 4f), Tile, MathUtil.Euler(0f, 90f, 0f));
        for (int side = -1; side <= 1; side += 2)
            kit.Box(at + new Vector3(0f, height + 1.6f, side * (span * 0.5f + 2.8f)), new Vector3(4.2f, 0.5f, 1.8f), Tile, MathUtil.Euler(side * -25f, 0f, 0f));
        kit.Glow(Shapes.Box, at + new Vector3(0.7f, height - 2.4f, 0f), new Vector3(0.1f, 1.4f, 3f), new Color(1f, 0.85f, 0.3f));
    }

    private static void Tram(CityKit kit, Vector3 at)
    {
        var green = new Color(0.1f, 0.45f, 0.25f);
        // Solid is given the foot of the body, whereas Box is given a centre. The window bands are
        // 0.05 wider than the body to show on its sides, but shorter, so they do not wrap round
        // the ends.
        kit.Solid(at, new Vector3(12f, 4.6f, 2.6f), green);
        kit.Box(at + new Vector3(0f, 1.9f, 0f), new Vector3(11.6f, 0.9f, 2.65f), new Color(0.8f, 0.92f, 0.95f));
        kit.Box(at + new Vector3(0f, 3.6f, 0f), new Vector3(11.6f, 0.9f, 2.65f), new Color(0.8f, 0.92f, 0.95f));
        kit.Box(at + new Vector3(0f, 2.75f, 0f), new Vector3(12.05f, 0.5f, 2.7f), new Color(0.95f, 0.95f, 0.9f));
        kit.Box(at + new Vector3(0f, 5.6f, 0f), new Vector3(0.1f, 1.6f, 0.1f), Night);
    }

    private static void Junk(CityKit kit, Vector3 at)
    {
        var wood = new Color(0.45f, 0.28f, 0.15f);
        var sail = new Color(0.85f, 0.25f, 0.15f);
        kit.Shape(Shapes.TaperBox(1.15f, 1.3f), at + new Vector3(0f, 0.3f, 0f), new Vector3(8f, 1.2f, 3f), wood);
        kit.Box(at + new Vector3(-3.5f, 1.2f, 0f), new Vector3(1.5f, 1f, 3.4f), wood.Scaled(0.9f));
        for (int k = 0; k < 2; k++)
        {
            // The second mast stands 3 further along and is 1.5 shorter. The sail height of h -
            // 1.5 is split into four panels, a pitch of 1.375 and then 1, less 0.12 each so that
            // gaps show between them.
            float x = -1.2f + k * 3f, h = 7f - k * 1.5f;
            kit.Box(at + new Vector3(x, h * 0.5f + 0.8f, 0f), new Vector3(0.2f, h, 0.2f), wood);
            for (int rib = 0; rib < 4; rib++)
                kit.Box(at + new Vector3(x + 0.8f, 2f + rib * (h - 1.5f) / 4f, 0.15f), new Vector3(2.6f - rib * 0.15f, (h - 1.5f) / 4f - 0.12f, 0.08f), sail,
                    MathUtil.Euler(0f, 0f, -4f));
        }
    }

    private static void Lantern(CityKit kit, Vector3 at)
    {
        kit.Shape(Shapes.Hex, at + new Vector3(0f, 3f, 0f), new Vector3(0.3f, 6f, 0.3f), Red);
        kit.Collider(at + new Vector3(0f, 1f, 0f), new Vector3(0.4f, 2f, 0.4f), Layers.Obstacle);
        // Both lanterns use the same cache key, so the mesh must not depend on the position; that
        // goes to Part instead. The lamp is a node of its own because it turns while the post
        // stands still.
        Node lamp = kit.Part("Lantern", at + new Vector3(0f, 6.6f, 0f), kit.Cache.Mesh("hongkong/lantern", () =>
        {
            var m = new MeshCombiner();
            m.Add(Shapes.Sphere, Vector3.Zero, new Vector3(1.6f, 1.3f, 1.6f), new Color(1f, 0.2f, 0.15f));
            m.Add(Shapes.Disc, new Vector3(0f, 0.66f, 0f), new Vector3(0.9f, 0.12f, 0.9f), new Color(1f, 0.8f, 0.2f));
            m.Add(Shapes.Disc, new Vector3(0f, -0.66f, 0f), new Vector3(0.9f, 0.12f, 0.9f), new Color(1f, 0.8f, 0.2f));
            // Each slat passes through the centre and shows on two opposite sides, so six slats 30
            // degrees apart give twelve ribs. They are 0.04 wider than the sphere and just break
            // its surface.
            for (int i = 0; i < 6; i++)
                m.Add(Shapes.Box, Vector3.Zero, new Vector3(1.64f, 1.1f, 0.05f), new Color(1f, 0.75f, 0.2f), MathUtil.Euler(0f, i * 30f, 0f));
            return m.Build();
        }), kit.Unlit);
        lamp.AddComponent(new zRotate { rotAround = Vector3.UnitY, speed = 30f });
    }
}
