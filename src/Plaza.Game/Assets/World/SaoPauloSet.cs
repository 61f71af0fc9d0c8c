/*
 * Builds a city skyline round the plaza through a CityKit, holding no state beyond fixed colours
 * and places. Build first works out the lots the landmarks cover and passes them to Ring and
 * BehindAvenue, whose plots become towers; then it sets each landmark on its spot and plants the
 * palms. A landmark that moves or grows therefore needs its lot changed as well. Sizes and tints
 * that vary come from Hash, fed with a plot index, a house count or a coordinate.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Game.World;
using static Plaza.Game.Assets.World.Skyline;

namespace Plaza.Game.Assets.World;

/// <summary>
/// São Paulo: a sea of pale concrete towers with yellow helipads on their roofs, the wavy slab of a great
/// housing block and a cable-stayed bridge's X-shaped mast over the south skyline, the museum's red frame
/// lifting a glass box over an open square, a hill of brightly painted houses to the west, palms, and a big wheel.
/// </summary>
public static class SaoPauloSet
{
    private static readonly Color Concrete = new(0.8f, 0.79f, 0.75f);
    private static readonly Color Window = new(0.3f, 0.33f, 0.38f);
    private static readonly Color Helipad = new(1f, 0.82f, 0.1f);
    private static readonly Color Red = new(0.85f, 0.12f, 0.1f);
    private static readonly Color[] Paint =
    [
        new(0.95f, 0.4f, 0.55f), new(1f, 0.8f, 0.2f), new(0.3f, 0.65f, 0.95f), new(0.45f, 0.8f, 0.35f), new(1f, 0.55f, 0.2f), new(0.7f, 0.45f, 0.85f),
        new(0.95f, 0.95f, 0.9f),
    ];

    public static readonly Vector3 Wave = new(-55f, 0f, -190f);
    public static readonly Vector3 Mast = new(45f, 0f, -205f);
    public static readonly Vector3 Hill = new(-165f, 0f, -50f);

    public static void Build(CityKit kit)
    {
        // The lot must cover the block's whole swing: the curve reaches 9 either way in z and the
        // sunshades 8.6 beyond that, 17.6 in all against the 18 kept here.
        var waveLot = new Keep(Wave.X - 55f, Wave.Z - 18f, Wave.X + 55f, WorldLayout.PlayMinZ - 30f);
        // The bridge deck is 120 long and centred on the mast, hence 60 on the far side.
        var mastLot = new Keep(Mast.X - 20f, Mast.Z - 60f, Mast.X + 20f, WorldLayout.PlayMinZ);
        // Same half-sizes, 75 by 80, as the ellipsoid that HouseHill draws.
        var hillLot = new Keep(Hill.X - 75f, Hill.Z - 80f, Hill.X + 75f, Hill.Z + 80f);
        foreach (Plot p in Ring(3, 17f, 14f, waveLot, mastLot, hillLot))
            Tower(kit, p);
        // The with expression makes a narrower copy; foot and depth stay as BehindAvenue gave
        // them.
        foreach (Plot p in BehindAvenue(14f, 15f, new Keep(-70f, -135f, -20f, -92f)))
            Tower(kit, p with { Width = p.Width - 1f });

        WaveBlock(kit, Wave);
        CableMast(kit, Mast);
        Museum(kit, new Vector3(-45f, 0f, -112f));
        HouseHill(kit, Hill);
        Wheel(kit, new Vector3(54f, 0f, -25f));
        for (float x = WorldLayout.PlayMinX + 8f; x < WorldLayout.PlayMaxX - 3f; x += 13f)
        {
            if (x > WorldLayout.BoulevardMinX - 3f && x < WorldLayout.BoulevardMaxX + 3f) continue;
            // A Hash of 0.5 gives a palm 9 tall with no lean; lower and higher values lean it
            // opposite ways.
            kit.Palm(new Vector3(x, 0f, WorldLayout.AvenueMinZ - 4f), 8f + 2f * Hash((int)x, 3), (Hash((int)x, 4) - 0.5f) * 2f);
        }
        for (float z = -55f; z < 8f; z += 12f) kit.Palm(new Vector3(38.5f, 0f, z), 7.5f, 0.8f);
    }

    private static void Tower(CityKit kit, Plot p)
    {
        // Inside plots get lower towers: a Hash of 0.5 gives 29 there and 70 elsewhere. Each trait
        // passes its own second number to Hash, so height, shade and roof do not vary in step.
        float h = p.Inside ? 22f + 14f * Hash(p.Index, 2) : 35f + 70f * Hash(p.Index, 9);
        Color wall = Concrete.Scaled(0.85f + 0.2f * Hash(p.Index, 5));
        // The remainder is a valid array index only while the plot index is not negative.
        if (Hash(p.Index, 6) > 0.8f) wall = Color.Lerp(wall, Paint[p.Index % Paint.Length], 0.35f);
        kit.Tower(p.Foot, new Vector3(p.Width, h, p.Depth), wall, Window, floor: 2.9f, glassShare: 0.42f);
        // The collider is centred, so it is raised by half the height. Towers on other plots are
        // given none here.
        if (p.Inside) kit.Collider(p.Foot + new Vector3(0f, h * 0.5f, 0f), new Vector3(p.Width, h, p.Depth), Layers.Obstacle);
        // The helipads the city is known for, on the taller roofs.
        if (h > 50f || Hash(p.Index, 8) > 0.6f)
        {
            // Inside towers would need a Hash above 2 to pass 50, so their helipads hang on the
            // second test.
            kit.Shape(Shapes.Disc, p.Foot + new Vector3(0f, h + 0.3f, 0f), new Vector3(p.Width * 0.7f, 0.5f, p.Width * 0.7f), Concrete.Scaled(0.7f));
            kit.Glow(Shapes.Band, p.Foot + new Vector3(0f, h + 0.45f, 0f), new Vector3(p.Width * 0.55f, 0.15f, p.Width * 0.55f), Helipad);
            kit.Glow(Shapes.Box, p.Foot + new Vector3(0f, h + 0.6f, 0f), new Vector3(p.Width * 0.08f, 0.05f, p.Width * 0.3f), Helipad);
        }
        else kit.Box(p.Foot + new Vector3(0f, h + 1f, 0f), new Vector3(p.Width * 0.4f, 2f, p.Depth * 0.4f), Concrete.Scaled(0.75f));
    }

    private static void WaveBlock(CityKit kit, Vector3 at)
    {
        const float height = 110f, length = 100f;
        // Each piece costs one wall box and 39 sunshades (y from 3 to 109.4), so 14 pieces make
        // 560 boxes; raise this with care.
        const int pieces = 14;
        for (int i = 0; i < pieces; i++)
        {
            float t0 = i / (float)pieces, t1 = (i + 1) / (float)pieces;
            Vector3 a = Curve(t0), b = Curve(t1);
            // Turns the box's local Z along the chord, which is why the chord's length goes into
            // the Z size below.
            Quaternion along = MathUtil.LookRotation(b - a);
            Vector3 mid = (a + b) * 0.5f;
            // The extra 0.6 makes neighbours overlap, closing the wedge-shaped gaps where two
            // pieces meet at an angle.
            kit.Box(mid + new Vector3(0f, height * 0.5f, 0f), new Vector3(16f, height, (b - a).Length() + 0.6f), Concrete.Scaled(0.95f), along);
            // The horizontal sunshades that give it its stripes.
            for (float y = 3f; y < height; y += 2.8f)
                kit.Box(mid + new Vector3(0f, y, 0f), new Vector3(17.2f, 0.5f, (b - a).Length() + 0.7f), new Color(0.97f, 0.97f, 0.95f), along);
        }
        // One full sine period over the length: t = 0 gives x -50, z 0, and t = 0.25 gives x -25,
        // z 9.
        Vector3 Curve(float t) => at + new Vector3((t - 0.5f) * length, 0f, MathF.Sin(t * MathF.Tau) * 9f);
    }

    private static void CableMast(CityKit kit, Vector3 at)
    {
        var white = new Color(0.96f, 0.96f, 0.95f);
        const float top = 130f;
        // The legs lean past each other by 23 over the full height and cross at x = 0, 14/23 of
        // the way up, about 79.
        ParisSet.Strut(kit, at + new Vector3(-14f, 0f, 0f), at + new Vector3(9f, top, 0f), 4f, white);
        ParisSet.Strut(kit, at + new Vector3(14f, 0f, 0f), at + new Vector3(-9f, top, 0f), 4f, white);
        // The deck crossing the mast, and the fans of cables holding it.
        kit.Box(at + new Vector3(0f, 22f, 0f), new Vector3(10f, 2f, 120f), new Color(0.7f, 0.7f, 0.72f));
        for (int side = -1; side <= 1; side += 2)
            for (int k = 1; k <= 9; k++)
            {
                // Higher anchors go with farther ends, so the cables fan out without crossing; y =
                // 23 is the deck's top face.
                Vector3 anchor = at + new Vector3(0f, 60f + k * 6.5f, 0f), end = at + new Vector3(0f, 23f, side * (8f + k * 5.8f));
                ParisSet.Strut(kit, anchor, end, 0.35f, new Color(0.95f, 0.85f, 0.3f));
            }
    }

    /// <summary>
    /// Expects at.Y to be 0: the frames use absolute heights while the glass box is placed relative
    /// to at. The box spans y 5 to 13, leaving 5 clear beneath.
    /// </summary>
    private static void Museum(CityKit kit, Vector3 at)
    {
        const float length = 50f, span = 18f, height = 12f;
        // Two red portal frames carry the glass box; the square under it is open.
        for (int side = -1; side <= 1; side += 2)
        {
            float z = at.Z + side * span * 0.5f;
            for (int end = -1; end <= 1; end += 2)
                kit.Solid(new Vector3(at.X + end * length * 0.5f, 0f, z), new Vector3(2.2f, height, 2.2f), Red);
            kit.Box(new Vector3(at.X, height + 1.2f, z), new Vector3(length + 2.2f, 2.4f, 2.2f), Red);
        }
        kit.Box(at + new Vector3(0f, height - 3f, 0f), new Vector3(length - 4f, 8f, span - 3f), new Color(0.2f, 0.26f, 0.3f));
        for (float y = height - 6.5f; y < height + 1f; y += 2f)
            kit.Box(at + new Vector3(0f, y, 0f), new Vector3(length - 3.8f, 0.2f, span - 2.8f), new Color(0.5f, 0.55f, 0.6f));
    }

    private static void HouseHill(CityKit kit, Vector3 at)
    {
        kit.Shape(Shapes.Sphere, at + new Vector3(0f, -25f, 0f), new Vector3(150f, 90f, 160f), new Color(0.55f, 0.45f, 0.3f));
        // Counted in the inner loop's header, so skipped spots use up a number too and the
        // remaining houses keep their looks.
        int n = 0;
        for (float x = -60f; x <= 60f; x += 7f)
            for (float z = -65f; z <= 65f; z += 7f, n++)
            {
                // On the hill's surface: an ellipsoid of half-size (75, 45, 80) centred 25 down.
                float u = x / 75f, v = z / 80f, r = 1f - u * u - v * v;
                // Drops spots at or beyond the rim, and keeps the square root below from a
                // negative argument.
                if (r <= 0.05f) continue;
                float ground = at.Y - 25f + 45f * MathF.Sqrt(r);
                // On a hill based at 0 this is the stricter test: ground reaches 1 once r is about
                // 0.33.
                if (ground < 1f) continue;
                float w = 4f + 2f * Hash(n, 1), h = 3f + 3f * Hash(n, 2);
                // The house is sunk by 1 so its downhill side does not hang in the air. The with
                // expression binds tighter than the plus, so this Y is added to at.Y, which is 0
                // for Hill.
                Vector3 foot = at + new Vector3(x + Hash(n, 3) * 2f, 0f, z + Hash(n, 4) * 2f) with { Y = ground - 1f };
                kit.Box(foot + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, w * 0.9f), Paint[n % Paint.Length]);
                kit.Box(foot + new Vector3(0f, h + 0.15f, 0f), new Vector3(w + 0.3f, 0.3f, w * 0.9f + 0.3f), new Color(0.6f, 0.58f, 0.55f));
                // An offset of 3 in seven paints can never give the upper storey the colour of the
                // house below.
                if (Hash(n, 5) > 0.5f) kit.Box(foot + new Vector3(0f, h + 1.2f, 0f), new Vector3(w * 0.6f, 1.8f, w * 0.5f), Paint[(n + 3) % Paint.Length]);
            }
    }

    private static void Wheel(CityKit kit, Vector3 at)
    {
        const float radius = 13f, hub = 15f;
        var white = new Color(0.95f, 0.95f, 0.95f);
        for (int side = -1; side <= 1; side += 2)
        {
            ParisSet.Strut(kit, at + new Vector3(side * 2f, 0f, -6f), at + new Vector3(side * 2f, hub, 0f), 0.8f, white);
            ParisSet.Strut(kit, at + new Vector3(side * 2f, 0f, 6f), at + new Vector3(side * 2f, hub, 0f), 0.8f, white);
            // Blocks the foot of the leg up to y = 2; at y = 1 the leaning leg is at about z 5.6.
            kit.Collider(at + new Vector3(side * 2f, 1f, -5.5f), new Vector3(1f, 2f, 1f), Layers.Obstacle);
            kit.Collider(at + new Vector3(side * 2f, 1f, 5.5f), new Vector3(1f, 2f, 1f), Layers.Obstacle);
        }
        // The moving parts are merged into one mesh centred on the hub, so turning a single node
        // turns them together.
        Node wheel = kit.Part("Big wheel", at + new Vector3(0f, hub, 0f), kit.Cache.Mesh("saopolo/wheel", () =>
        {
            var m = new MeshCombiner();
            // The quarter turn about Z lays the rim's axis along X, the axis the node spins about.
            m.Add(Shapes.Band, new Vector3(0f, -0.4f, 0f), new Vector3(2f * radius, 0.8f, 2f * radius), white, MathUtil.Euler(0f, 0f, 90f));
            m.Add(Shapes.Hex, Vector3.Zero, new Vector3(1.6f, 3.6f, 1.6f), white, MathUtil.Euler(0f, 0f, 90f));
            for (int i = 0; i < 12; i++)
            {
                float a = i * 30f;
                Quaternion spoke = MathUtil.Euler(a, 0f, 0f);
                // The offset gets the spoke's own rotation, so the inner end stays on the hub and
                // the outer end meets the rim.
                m.Add(Shapes.Box, Vector3.Transform(new Vector3(0f, radius * 0.5f, 0f), spoke), new Vector3(0.25f, radius, 0.25f), white, spoke);
                m.Add(Shapes.Box, Vector3.Transform(new Vector3(0f, radius, 0f), spoke) - new Vector3(0f, 1.2f, 0f), new Vector3(1.4f, 1.6f, 1.6f), Paint[i % Paint.Length]);
            }
            return m.Build();
        }));
        wheel.AddComponent(new zRotate { rotAround = Vector3.UnitX, speed = 12f });
    }
}
