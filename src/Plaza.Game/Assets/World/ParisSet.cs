/*
 * Dresses the Paris world through the CityKit given to Build, which calls the private methods
 * below it. Plots from Ring and BehindAvenue both become stone blocks by way of Block, told apart
 * by their floor count and piers, while lots are kept free for the tower and the basilica. The
 * landmarks, café tables and a row of trees follow. Strut, the beam between two points, carries
 * much of the iron tower and is public because the Hong Kong and New York sets draw with it as
 * well.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Game.World;
using static Plaza.Game.Assets.World.Skyline;

namespace Plaza.Game.Assets.World;

/// <summary>
/// Paris: cream stone blocks with slate mansard roofs and rows of tall windows, an iron lattice tower over
/// the southern skyline, a triumphal arch to walk through, a carousel, café tables under red umbrellas and a
/// white basilica on a hill to the north.
/// </summary>
public static class ParisSet
{
    private static readonly Color StoneColor = new(0.91f, 0.86f, 0.74f);
    private static readonly Color Slate = new(0.4f, 0.46f, 0.55f);
    private static readonly Color Window = new(0.22f, 0.27f, 0.34f);
    private static readonly Color Iron = new(0.14f, 0.15f, 0.17f);
    private static readonly Color Bronze = new(0.47f, 0.37f, 0.27f);
    private static readonly Color Awning = new(0.72f, 0.12f, 0.14f);
    private static readonly Color Plane = new(0.36f, 0.56f, 0.24f);

    /// <summary>
    /// Build centres the 48-unit lot on this point; the tower's feet stand 17 out from it, so a
    /// wider stance needs a wider lot.
    /// </summary>
    public static readonly Vector3 Tower = new(-5f, 0f, -195f);

    public static void Build(CityKit kit)
    {
        var towerLot = new Keep(Tower.X - 24f, Tower.Z - 24f, Tower.X + 24f, Tower.Z + 24f);
        // Written as fixed bounds, separate from the basilica's position of (20, 118) further
        // down; moving the church means editing both.
        var basilicaLot = new Keep(-10f, 95f, 50f, 140f);
        // The cast adds nothing while the hash is below 0.5 and one floor from there on, so the
        // skyline mixes five and six storeys. The avenue row below keeps to five and gets the more
        // detailed front.
        foreach (Plot p in Ring(3, 17f, 15f, towerLot, basilicaLot))
            Block(kit, p, floors: 5 + (int)(Hash(p.Index, 7) * 2f), piers: false);
        foreach (Plot p in BehindAvenue(15f, 16f))
            Block(kit, p, floors: 5, piers: true);

        EiffelTower(kit, Tower);
        Arch(kit, new Vector3(52f, 0f, -30f));
        Carousel(kit, new Vector3(53f, 0f, -2f));
        Cafe(kit, -64f, -34f, -104f);
        Basilica(kit, new Vector3(20f, 0f, 118f));
        // Trees stand 11 apart, and those that would fall on the boulevard or within 3 units of it
        // are left out. The others keep their places, so the row resumes in the same rhythm on the
        // far side.
        for (float x = WorldLayout.PlayMinX + 6f; x < WorldLayout.PlayMaxX - 3f; x += 11f)
        {
            if (x > WorldLayout.BoulevardMinX - 3f && x < WorldLayout.BoulevardMaxX + 3f) continue;
            kit.Tree(new Vector3(x, 0f, WorldLayout.AvenueMinZ - 4.5f), 7f, Plane);
        }
    }

    /// <summary>A Haussmann block: stone walls, a shop floor, window bands, iron balconies, a slate mansard and chimneys.</summary>
    private static void Block(CityKit kit, Plot p, int floors, bool piers)
    {
        const float ground = 4.2f, storey = 3.1f;
        // The height follows from the floor count: five floors give 4.2 + 5 * 3.1 = 19.7 and six
        // give 22.8. The roof and chimneys are placed from h and follow it.
        float w = p.Width, d = p.Depth, h = ground + floors * storey;
        Vector3 f = p.Foot;
        Color stone = StoneColor.Scaled(0.94f + 0.08f * Hash(p.Index, 5));
        kit.Box(f + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d), stone);
        // Only plots marked Inside get a collider; the rest are scenery.
        if (p.Inside) kit.Collider(f + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d), Layers.Obstacle);
        kit.Box(f + new Vector3(0f, ground * 0.45f, 0f), new Vector3(w + 0.1f, ground * 0.7f, d + 0.1f), Window.Scaled(1.25f));
        for (int i = 0; i < floors; i++)
        {
            // The band is centred 0.55 of the way up its storey and is 0.55 of a storey high, so
            // it covers from 0.275 to 0.825 and leaves stone between the rows. On the lowest floor
            // the centre is at 5.905.
            float y = ground + i * storey + storey * 0.55f;
            kit.Shape(Shapes.Sleeve, f + new Vector3(0f, y, 0f), new Vector3(w + 0.08f, storey * 0.55f, d + 0.08f), Window);
        }
        kit.Box(f + new Vector3(0f, ground + storey * 0.1f, 0f), new Vector3(w + 0.5f, 0.14f, d + 0.5f), Iron);
        // The same rail as above, moved to the top storey, so the floors between go without one;
        // with a single floor the two would coincide.
        kit.Box(f + new Vector3(0f, ground + (floors - 1) * storey + storey * 0.1f, 0f), new Vector3(w + 0.5f, 0.14f, d + 0.5f), Iron);
        // The piers stand further out than the window sleeves, 0.14 against 0.04, and so cut the
        // continuous dark bands into separate windows. They and the awning are built on the +Z
        // face alone.
        if (piers)
        {
            // Stone piers between the windows, on the faces seen from the plaza.
            for (float x = -w * 0.5f + 1.2f; x < w * 0.5f - 0.5f; x += 2.4f)
                kit.Box(f + new Vector3(x, ground + floors * storey * 0.5f, d * 0.5f + 0.08f), new Vector3(0.9f, floors * storey, 0.12f), stone);
            kit.Box(f + new Vector3(0f, ground * 0.8f, d * 0.5f + 0.7f), new Vector3(w * 0.8f, 0.12f, 1.4f), Awning, MathUtil.Euler(-12f, 0f, 0f));
        }
        kit.Shape(Shapes.TaperBox(0.72f, 0.55f), f + new Vector3(0f, h + 2f, 0f), new Vector3(w, 4f, d), Slate);
        // k - 1 spreads three chimneys to the left, middle and right, and a hash shifts each in
        // depth. They start at h + 3.5, half a unit inside the 4-high roof, so no gap opens
        // beneath them.
        for (int k = 0; k < 3; k++)
            kit.Box(f + new Vector3((k - 1) * w * 0.3f, h + 4.3f, (Hash(p.Index, k) - 0.5f) * d * 0.3f), new Vector3(0.8f, 1.6f, 0.6f), new Color(0.72f, 0.45f, 0.32f));
    }

    /// <summary>
    /// Built in two stages that meet at the waist, 44 up: splayed legs below, nearly upright ones
    /// above to 104. The heights of the floors, rings and mast are tied to these constants, except
    /// for the first floor and the arches, whose numbers are fitted by hand to the slope of the
    /// legs.
    /// </summary>
    private static void EiffelTower(CityKit kit, Vector3 at)
    {
        const float footHalf = 17f, waistHalf = 5.6f, waist = 44f, top = 104f;
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
            {
                // Each leg is a thick beam with two thin ones that start 2.5 further in, one along
                // X and one along Z, and run to the same head, so the leg narrows as it rises.
                Vector3 foot = at + new Vector3(sx * footHalf, 0f, sz * footHalf), head = at + new Vector3(sx * waistHalf, waist, sz * waistHalf);
                Strut(kit, foot, head, 3.4f, Bronze);
                Strut(kit, foot + new Vector3(-sx * 2.5f, 0f, 0f), head, 1.2f, Bronze.Scaled(0.85f));
                Strut(kit, foot + new Vector3(0f, 0f, -sz * 2.5f), head, 1.2f, Bronze.Scaled(0.85f));
            }
        // The great arches between the feet, and the first and second floors.
        for (int side = 0; side < 4; side++)
        {
            // One arch is worked out for the +Z side and turned in quarter turns about the tower's
            // axis. The offset is rotated before the position is added; turning the sum would
            // swing the arch about the world's origin.
            Quaternion turn = MathUtil.Euler(0f, side * 90f, 0f);
            for (int k = 0; k < 6; k++)
            {
                // Six straight beams approximate a half ellipse. The angle runs from 0 to pi,
                // taking the arch from x 11.5 at height 5, over its crown at 14, to x -11.5.
                float a0 = MathF.PI * k / 6f, a1 = MathF.PI * (k + 1) / 6f;
                Vector3 p0 = new(MathF.Cos(a0) * 11.5f, 5f + MathF.Sin(a0) * 9f, footHalf - 4f), p1 = new(MathF.Cos(a1) * 11.5f, 5f + MathF.Sin(a1) * 9f, footHalf - 4f);
                Strut(kit, at + Vector3.Transform(p0, turn), at + Vector3.Transform(p1, turn), 0.9f, Bronze);
            }
        }
        // At height 18 the legs are about 12.3 from the axis, so a floor 25 wide meets them.
        // Changing the feet or the waist calls for a new size here.
        Floor(kit, at + new Vector3(0f, 18f, 0f), 25f, 2.4f);
        Floor(kit, at + new Vector3(0f, waist, 0f), 13f, 2f);
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                Strut(kit, at + new Vector3(sx * (waistHalf - 0.4f), waist, sz * (waistHalf - 0.4f)), at + new Vector3(sx * 1.3f, top, sz * 1.3f), 1.4f, Bronze);
        for (float y = waist + 6f; y < top; y += 7f)
        {
            // Follows the taper of the upper legs in a straight line from 5.6 at the waist to 1.3
            // at the top, so each ring meets them: at y 50 it gives 5.17, a ring 10.34 wide.
            float half = waistHalf + (1.3f - waistHalf) * (y - waist) / (top - waist);
            Floor(kit, at + new Vector3(0f, y, 0f), 2f * half, 0.5f);
        }
        kit.Shape(Shapes.TaperBox(0.4f, 0.4f), at + new Vector3(0f, (waist + top) * 0.5f, 0f), new Vector3(5f, top - waist, 5f), Bronze.Scaled(0.7f));
        kit.Box(at + new Vector3(0f, top + 2f, 0f), new Vector3(3.4f, 4f, 3.4f), Bronze);
        kit.Shape(Shapes.Hex, at + new Vector3(0f, top + 11f, 0f), new Vector3(0.7f, 14f, 0.7f), Bronze.Scaled(0.9f));
        kit.Glow(Shapes.SmallSphere, at + new Vector3(0f, top + 18.5f, 0f), new Vector3(1.2f), new Color(1f, 0.9f, 0.6f));
    }

    /// <summary>A square open floor of the tower: four girders and a thin deck.</summary>
    private static void Floor(CityKit kit, Vector3 centre, float size, float depth)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            // Girders are 1 thick and 1 longer than the floor is wide, which fills the square
            // corners where they meet.
            kit.Box(centre + new Vector3(0f, 0f, side * size * 0.5f), new Vector3(size + 1f, depth, 1f), Bronze);
            kit.Box(centre + new Vector3(side * size * 0.5f, 0f, 0f), new Vector3(1f, depth, size + 1f), Bronze);
        }
        kit.Box(centre - new Vector3(0f, depth * 0.4f, 0f), new Vector3(size, 0.3f, size), Bronze.Scaled(0.8f));
    }

    /// <summary>A square beam of <paramref name="thickness"/> from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static void Strut(CityKit kit, Vector3 a, Vector3 b, float thickness, Color color)
    {
        // The box is made as long as this vector along its own Z, set at the midpoint and turned
        // to face along it. The two ends must differ, since a zero vector has no direction to
        // face.
        Vector3 d = b - a;
        // A direction close to vertical would be almost parallel to the usual up vector and leave
        // the roll undefined, so X takes over once Y makes up more than 0.99 of the length. The
        // tower's upper legs, at about 0.996, take that branch; its lower ones, at about 0.94, do
        // not.
        kit.Box((a + b) * 0.5f, new Vector3(thickness, thickness, d.Length()), color, MathUtil.LookRotation(d, MathF.Abs(d.Y) > 0.99f * d.Length() ? Vector3.UnitX : Vector3.UnitY));
    }

    private static void Arch(CityKit kit, Vector3 at)
    {
        const float depth = 11f, pier = 6f, opening = 8f, height = 24f, spring = 15f;
        Color stone = StoneColor.Scaled(1.02f);
        for (int side = -1; side <= 1; side += 2)
        {
            // The piers are centred 7 to either side and are 6 thick, leaving z -4 to 4 open, so
            // the way through runs along X. Solid stands them on the ground up to 15, where the
            // lintel begins.
            var foot = at + new Vector3(0f, 0f, side * (opening + pier) * 0.5f);
            kit.Solid(foot, new Vector3(depth, spring, pier), stone);
            kit.Box(foot + new Vector3(0f, 5f, 0f), new Vector3(depth + 0.4f, 0.6f, pier + 0.4f), stone.Scaled(0.9f));
        }
        kit.Box(at + new Vector3(0f, (spring + height) * 0.5f, 0f), new Vector3(depth, height - spring, opening + 2f * pier), stone);
        kit.Box(at + new Vector3(0f, height - 1.5f, 0f), new Vector3(depth + 0.6f, 0.8f, opening + 2f * pier + 0.6f), stone.Scaled(0.88f));
        // The vault's curve, seen through the opening.
        for (int k = 0; k < 5; k++)
        {
            // Taking the middle of each fifth of the half circle gives 18, 54, 90, 126 and 162
            // degrees. The tilt is measured from 90, so the middle stone lies flat and the others
            // lean symmetrically to both sides.
            float a = MathF.PI * (k + 0.5f) / 5f;
            kit.Box(at + new Vector3(0f, spring - 0.5f + MathF.Sin(a) * 2.5f, MathF.Cos(a) * opening * 0.42f), new Vector3(depth + 0.05f, 1.2f, 1.8f), stone,
                MathUtil.Euler(-(a * MathUtil.Rad2Deg - 90f), 0f, 0f));
        }
        kit.Box(at + new Vector3(0f, spring - 0.1f, 0f), new Vector3(depth - 0.2f, 0.2f, opening), stone.Scaled(0.75f));
    }

    private static void Carousel(CityKit kit, Vector3 at)
    {
        kit.Shape(Shapes.Disc, at + new Vector3(0f, 0.3f, 0f), new Vector3(11f, 0.6f, 11f), StoneColor.Scaled(0.8f));
        // The collider stays with the fixed base and does not turn with the ride. It is 9 wide
        // against the 11-unit disc, so the rim remains open to step on.
        kit.Collider(at + new Vector3(0f, 1.5f, 0f), new Vector3(9f, 3f, 9f), Layers.Obstacle, name: "Carousel");
        // The moving part sits at 0.6, on top of the fixed disc, and its mesh is built round the
        // axis so that the turn keeps it in place.
        Node ride = kit.Part("Carousel", at + new Vector3(0f, 0.6f, 0f), kit.Cache.Mesh("paris/carousel", () =>
        {
            var m = new MeshCombiner();
            Color gold = new(0.95f, 0.78f, 0.3f);
            m.Add(Shapes.Disc, new Vector3(0f, 0.15f, 0f), new Vector3(10f, 0.3f, 10f), new Color(0.95f, 0.9f, 0.82f));
            m.Add(Shapes.Hex, new Vector3(0f, 2.5f, 0f), new Vector3(1.4f, 5f, 1.4f), gold);
            m.Add(Shapes.Cone, new Vector3(0f, 5f, 0f), new Vector3(11f, 2.6f, 11f), Awning);
            m.Add(Shapes.Band, new Vector3(0f, 4.4f, 0f), new Vector3(11f, 0.6f, 11f), new Color(0.98f, 0.95f, 0.9f));
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.Tau / 8f;
                var p = new Vector3(MathF.Sin(a) * 3.8f, 0f, MathF.Cos(a) * 3.8f);
                m.Add(Shapes.Hex, p + new Vector3(0f, 2.2f, 0f), new Vector3(0.12f, 4.4f, 0.12f), gold);
                // A horse: body, neck and head, in turn white and chestnut.
                Color coat = i % 2 == 0 ? Color.White : new Color(0.6f, 0.35f, 0.2f);
                // The horse stands at angle a on the circle, and adding 90 degrees lays its body
                // along the tangent instead of pointing outwards.
                Quaternion along = MathUtil.Euler(0f, a * MathUtil.Rad2Deg + 90f, 0f);
                // Three fixed heights, 1.2, 1.5 and 1.8, in turn. They are baked into the mesh, so
                // the horses do not rise and fall as the ride turns.
                float bob = 1.2f + 0.3f * (i % 3);
                m.Add(Shapes.Box, p + new Vector3(0f, bob, 0f), new Vector3(0.5f, 0.55f, 1.4f), coat, along);
                m.Add(Shapes.Box, p + new Vector3(0f, bob + 0.5f, 0f) + Vector3.Transform(new Vector3(0f, 0f, 0.6f), along), new Vector3(0.3f, 0.8f, 0.35f), coat,
                    along * MathUtil.Euler(-30f, 0f, 0f));
            }
            return m.Build();
        }));
        ride.AddComponent(new zRotate { rotAround = Vector3.UnitY, speed = 24f });
    }

    private static void Cafe(CityKit kit, float fromX, float toX, float z)
    {
        // The end is included: from -64 to -34 in steps of 5 makes seven tables.
        for (float x = fromX; x <= toX; x += 5f)
        {
            var at = new Vector3(x, 0f, z);
            kit.Shape(Shapes.Disc, at + new Vector3(0f, 0.75f, 0f), new Vector3(0.9f, 0.05f, 0.9f), Color.White);
            kit.Shape(Shapes.Hex, at + new Vector3(0f, 0.37f, 0f), new Vector3(0.08f, 0.75f, 0.08f), Iron);
            kit.Shape(Shapes.Hex, at + new Vector3(0f, 1.6f, 0f), new Vector3(0.06f, 1.7f, 0.06f), Iron);
            // An odd step makes x alternate between even and odd, and with it the umbrella colour.
            // The bit test also works for the negative positions used here, where % 2 would give
            // -1 for odd numbers.
            kit.Shape(Shapes.Cone, at + new Vector3(0f, 2.2f, 0f), new Vector3(2.6f, 0.7f, 2.6f), ((int)x & 1) == 0 ? Awning : new Color(0.95f, 0.92f, 0.85f));
            for (int side = -1; side <= 1; side += 2)
                kit.Box(at + new Vector3(side * 0.8f, 0.45f, 0f), new Vector3(0.45f, 0.9f, 0.45f), new Color(0.55f, 0.38f, 0.22f));
            // One box, 2.1 wide, covers the table and both seats, whose outer edges are 1.025 from
            // the middle.
            kit.Collider(at + new Vector3(0f, 0.6f, 0f), new Vector3(2.1f, 1.2f, 1f), Layers.Obstacle);
        }
    }

    private static void Basilica(CityKit kit, Vector3 at)
    {
        var white = new Color(0.97f, 0.96f, 0.93f);
        // A sunken ellipsoid serves as the hill: centred 18 down with a half-height of 30, it
        // rises 12 above the ground. The church starts at 11, slightly inside the summit, so its
        // middle does not float.
        kit.Shape(Shapes.Sphere, at + new Vector3(0f, -18f, 0f), new Vector3(90f, 60f, 60f), Plane.Scaled(0.9f));
        Vector3 top = at + new Vector3(0f, 11f, 0f);
        kit.Box(top + new Vector3(0f, 6f, 0f), new Vector3(30f, 12f, 20f), white);
        // The drum runs from 11 to 19 above the church floor, starting 1 below the nave roof, and
        // the main dome springs from its top.
        kit.Shape(Shapes.Hex, top + new Vector3(0f, 15f, 0f), new Vector3(12f, 8f, 12f), white);
        kit.Shape(Shapes.Dome, top + new Vector3(0f, 19f, 0f), new Vector3(12f, 12f, 12f), white);
        kit.Shape(Shapes.Hex, top + new Vector3(0f, 32f, 0f), new Vector3(1.6f, 3f, 1.6f), white);
        for (int side = -1; side <= 1; side += 2)
        {
            kit.Shape(Shapes.Dome, top + new Vector3(side * 10f, 12f, 6f), new Vector3(6f, 6f, 6f), white);
            kit.Shape(Shapes.Hex, top + new Vector3(side * 5f, 12.5f, 9f), new Vector3(3f, 1f, 3f), white);
        }
        kit.Box(top + new Vector3(-12f, 14f, -8f), new Vector3(5f, 28f, 5f), white);
        kit.Shape(Shapes.Dome, top + new Vector3(-12f, 28f, -8f), new Vector3(5.5f, 5f, 5.5f), white);
    }
}
