/*
 * Dresses the New York world through the CityKit passed to Build, which is the entry point for the
 * private methods below it. Build reserves lots round the three landmarks, fills the remaining
 * Ring plots with skyscrapers and the BehindAvenue plots with brownstones, and then adds the
 * landmarks, cabs and a turning sign. Hash of a plot's Index decides heights, styles and extras.
 * The lots and the landmarks are worked out from the same public positions, so they move together.
 * The statue's arm uses ParisSet.Strut.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Game.World;
using static Plaza.Game.Assets.World.Skyline;

namespace Plaza.Game.Assets.World;

/// <summary>
/// New York: a forest of glass and steel skyscrapers, a stepped art-deco tower with its mast over the south
/// skyline and a spired crown beside it, brownstones with water tanks behind the avenue, yellow cabs, and the
/// green statue with its torch to the east.
/// </summary>
public static class NewYorkSet
{
    private static readonly Color Limestone = new(0.82f, 0.8f, 0.72f);
    private static readonly Color Steel = new(0.55f, 0.58f, 0.62f);
    private static readonly Color GlassBlue = new(0.3f, 0.45f, 0.62f);
    private static readonly Color Brick = new(0.58f, 0.3f, 0.22f);
    private static readonly Color Dark = new(0.18f, 0.2f, 0.24f);
    private static readonly Color Cab = new(1f, 0.78f, 0.05f);

    /// <summary>
    /// The lots in Build extend a fixed distance from these positions, so a landmark made wider
    /// needs its margin there enlarged as well.
    /// </summary>
    public static readonly Vector3 StateTower = new(5f, 0f, -200f);
    public static readonly Vector3 Crown = new(-55f, 0f, -185f);
    public static readonly Vector3 Statue = new(120f, 0f, -70f);

    public static void Build(CityKit kit)
    {
        // An avenue of low blocks leads the eye from the plaza to the stepped tower.
        var stateLot = new Keep(StateTower.X - 26f, StateTower.Z - 26f, StateTower.X + 26f, WorldLayout.PlayMinZ);
        // The crown tower is 22 wide and its lot 32, which keeps 5 units clear on each side; the
        // statue's lot leaves 8 round its 34-unit base.
        var crownLot = new Keep(Crown.X - 16f, Crown.Z - 16f, Crown.X + 16f, Crown.Z + 16f);
        var statueLot = new Keep(Statue.X - 25f, Statue.Z - 25f, Statue.X + 25f, Statue.Z + 25f);
        foreach (Plot p in Ring(3, 20f, 17f, stateLot, crownLot, statueLot))
            Skyscraper(kit, p);
        foreach (Plot p in BehindAvenue(12f, 14f))
            Brownstone(kit, p);

        StateBuilding(kit, StateTower);
        CrownTower(kit, Crown);
        Liberty(kit, Statue);
        // Cabs parked along the avenue's kerbs.
        for (int i = 0; i < 8; i++)
        {
            // The i % 3 term breaks up the even spacing: the first cabs stand at -80, -59, -38 and
            // -23, giving gaps of 21, 21 and 15.
            float x = -80f + i * 19f + (i % 3) * 2f;
            // A cab that falls on the boulevard, or within 4 units of it, is moved 14 towards +X,
            // so that it does not park across the junction.
            if (x > WorldLayout.BoulevardMinX - 4f && x < WorldLayout.BoulevardMaxX + 4f) x += 14f;
            Taxi(kit, new Vector3(x, 0f, i % 2 == 0 ? WorldLayout.AvenueMaxZ - 1.6f : WorldLayout.AvenueMinZ + 1.6f));
        }
        SpinningSign(kit, new Vector3(52f, 0f, -20f));
    }

    /// <summary>
    /// Asks for no collider, unlike Brownstone. The distance used for the height is the largest
    /// overshoot past the four sides of the play area, so it is measured along one axis and not
    /// diagonally.
    /// </summary>
    private static void Skyscraper(CityKit kit, Plot p)
    {
        // Taller the further out, so the first row does not hide the rest.
        float far = MathF.Max(MathF.Max(WorldLayout.PlayMinX - p.Foot.X, p.Foot.X - WorldLayout.PlayMaxX), MathF.Max(WorldLayout.PlayMinZ - p.Foot.Z, p.Foot.Z - WorldLayout.PlayMaxZ));
        // The large term needs both of its hashes to be high, so very tall towers are the
        // exception. With a distance of 40 and all three hashes at 0.5 the height is 30 + 20 +
        // 22.5 + 10 = 82.5, which stays below the 90 that earns a setback.
        float h = 30f + 0.5f * far + 90f * Hash(p.Index, 9) * Hash(p.Index, 10) + 20f * Hash(p.Index, 11);
        // The cast cuts the scaled hash down to a whole number. Style 0 is the glassy steel type;
        // the default arm below takes whatever is neither 0 nor 1, so an unexpected value still
        // gets a wall colour.
        int style = (int)(Hash(p.Index, 12) * 3f);
        Color wall = style switch { 0 => Steel, 1 => Limestone.Scaled(0.95f), _ => Brick.Scaled(1.1f) };
        Color glass = style == 0 ? GlassBlue : Dark.Scaled(1.4f);
        kit.Tower(p.Foot, new Vector3(p.Width, h, p.Depth), wall, glass, floor: style == 0 ? 4f : 3.2f, glassShare: style == 0 ? 0.7f : 0.45f);
        // Setbacks and roof gear.
        if (h > 90f)
            kit.Tower(p.Foot + new Vector3(0f, h, 0f), new Vector3(p.Width * 0.65f, h * 0.18f, p.Depth * 0.65f), wall, glass, floor: 4f);
        kit.Box(p.Foot + new Vector3(p.Width * 0.2f, h + 1.5f, 0f), new Vector3(3f, 3f, 3f), Dark);
    }

    /// <summary>
    /// Heights build on one another here: the cornice is centred at h + 0.3 and 0.6 thick, so the
    /// water tank is placed at h + 0.6 to stand on its top.
    /// </summary>
    private static void Brownstone(CityKit kit, Plot p)
    {
        float h = 12f + 6f * Hash(p.Index, 3);
        Vector3 f = p.Foot;
        Color brick = Brick.Scaled(0.85f + 0.25f * Hash(p.Index, 4));
        kit.Tower(f, new Vector3(p.Width, h, p.Depth), brick, Dark, floor: 3f, glassShare: 0.4f);
        kit.Collider(f + new Vector3(0f, h * 0.5f, 0f), new Vector3(p.Width, h, p.Depth), Layers.Obstacle);
        kit.Box(f + new Vector3(0f, h + 0.3f, 0f), new Vector3(p.Width + 0.4f, 0.6f, p.Depth + 0.4f), Limestone.Scaled(0.8f));
        // A fire escape zig-zagging down the front.
        float front = f.Z + p.Depth * 0.5f + 0.6f;
        // One landing for each 3 units of height, stopping 1 below the roof: a height of 15 gives
        // landings at 3, 6, 9 and 12. The landings are 1.2 deep and centred 0.6 out, so their
        // inner edge meets the wall.
        for (float y = 3f; y < h - 1f; y += 3f)
        {
            kit.Box(new Vector3(f.X, f.Y + y, front), new Vector3(3.2f, 0.12f, 1.2f), Dark);
            kit.Box(new Vector3(f.X, f.Y + y + 0.55f, front + 0.55f), new Vector3(3.2f, 0.06f, 0.06f), Dark);
            // y is a whole multiple of 3, so y % 6 is exactly 0 or 3 and the ladder changes side
            // and slope at each landing.
            kit.Box(new Vector3(f.X + (y % 6f < 3f ? 0.8f : -0.8f), f.Y + y + 1.5f, front), new Vector3(0.1f, 3.3f, 0.1f), Dark,
                MathUtil.Euler(0f, 0f, y % 6f < 3f ? 35f : -35f));
        }
        if (Hash(p.Index, 6) > 0.4f) WaterTank(kit, f + new Vector3(p.Width * 0.2f, h + 0.6f, -p.Depth * 0.15f));
    }

    private static void WaterTank(CityKit kit, Vector3 at)
    {
        var wood = new Color(0.5f, 0.35f, 0.22f);
        // k < 2 chooses the X side and k % 2 the Z side, which together reach all four corners.
        // The legs end at 2, where the 2.6-high barrel begins.
        for (int k = 0; k < 4; k++)
            kit.Box(at + new Vector3(k < 2 ? -0.9f : 0.9f, 1f, k % 2 == 0 ? -0.9f : 0.9f), new Vector3(0.15f, 2f, 0.15f), Dark);
        kit.Shape(Shapes.Cylinder, at + new Vector3(0f, 3.3f, 0f), new Vector3(2.6f, 2.6f, 2.6f), wood);
        kit.Shape(Shapes.Cone, at + new Vector3(0f, 4.6f, 0f), new Vector3(2.8f, 1.2f, 2.8f), Dark);
    }

    /// <summary>
    /// Stacks the tiers from the ground up, with y holding the top of what has been built so far.
    /// The tier heights add up to 166, and the parts above the loop's tiers are placed from that
    /// final y, so editing the table lifts or lowers the mast with it.
    /// </summary>
    private static void StateBuilding(CityKit kit, Vector3 at)
    {
        (float W, float D, float H)[] tiers = [(44f, 34f, 22f), (34f, 26f, 70f), (26f, 20f, 40f), (18f, 14f, 22f), (11f, 9f, 12f)];
        float y = 0f;
        foreach ((float w, float d, float h) in tiers)
        {
            kit.Box(at + new Vector3(0f, y + h * 0.5f, 0f), new Vector3(w, h, d), Limestone);
            // Vertical window strips: the art-deco lines.
            for (float x = -w * 0.5f + 1.5f; x < w * 0.5f - 1f; x += 2.6f)
            {
                // The strip is 2 shorter than its tier, leaving 1 of bare stone above and below.
                // It is 0.1 thick and centred 0.05 out, so its back rests on the wall.
                kit.Box(at + new Vector3(x, y + h * 0.5f, d * 0.5f + 0.05f), new Vector3(1.1f, h - 2f, 0.1f), Dark);
                kit.Box(at + new Vector3(x, y + h * 0.5f, -d * 0.5f - 0.05f), new Vector3(1.1f, h - 2f, 0.1f), Dark);
            }
            for (float z = -d * 0.5f + 1.5f; z < d * 0.5f - 1f; z += 2.6f)
            {
                kit.Box(at + new Vector3(w * 0.5f + 0.05f, y + h * 0.5f, z), new Vector3(0.1f, h - 2f, 1.1f), Dark);
                kit.Box(at + new Vector3(-w * 0.5f - 0.05f, y + h * 0.5f, z), new Vector3(0.1f, h - 2f, 1.1f), Dark);
            }
            y += h;
        }
        kit.Shape(Shapes.TaperBox(0.5f, 0.5f), at + new Vector3(0f, y + 4f, 0f), new Vector3(8f, 8f, 7f), Limestone);
        // The mast parts meet end to end above y: the tapered cap fills 0 to 8, this cylinder 8 to
        // 24, and the cone starts at 24.
        kit.Shape(Shapes.Cylinder, at + new Vector3(0f, y + 16f, 0f), new Vector3(3f, 16f, 3f), Steel);
        kit.Shape(Shapes.Cone, at + new Vector3(0f, y + 24f, 0f), new Vector3(1.6f, 14f, 1.6f), Steel);
        kit.Glow(Shapes.Box, at + new Vector3(0f, y + 10f, 0f), new Vector3(8.2f, 1f, 7.2f), new Color(1f, 0.85f, 0.4f));
    }

    private static void CrownTower(CityKit kit, Vector3 at)
    {
        const float h = 105f;
        kit.Tower(at, new Vector3(22f, h, 22f), Steel.Scaled(1.2f), Dark, floor: 3.5f, glassShare: 0.5f);
        // The spired crown: stacked tapering arches in silver, lit triangular windows.
        for (int k = 0; k < 6; k++)
        {
            // Layers shrink from 20 wide to 5 and are 4 high each, so six of them reach h + 24,
            // where the spire begins.
            float s = 20f - k * 3f;
            kit.Shape(Shapes.TaperBox(0.82f, 0.82f), at + new Vector3(0f, h + k * 4f + 2f, 0f), new Vector3(s, 4f, s), new Color(0.85f, 0.87f, 0.9f));
            // A layer tapering to 0.82 is about 0.91 as wide at half height, so 0.92 puts the
            // window just outside the slope. Only the +Z and +X sides, which look towards the
            // plaza, receive windows.
            kit.Glow(Shapes.Pyramid, at + new Vector3(0f, h + k * 4f + 2.5f, s * 0.5f * 0.92f), new Vector3(2.2f, 2.6f, 0.3f), new Color(1f, 0.93f, 0.7f));
            kit.Glow(Shapes.Pyramid, at + new Vector3(s * 0.5f * 0.92f, h + k * 4f + 2.5f, 0f), new Vector3(0.3f, 2.6f, 2.2f), new Color(1f, 0.93f, 0.7f));
        }
        kit.Shape(Shapes.Cone, at + new Vector3(0f, h + 24f, 0f), new Vector3(2.4f, 26f, 2.4f), new Color(0.9f, 0.92f, 0.95f));
    }

    private static void Liberty(CityKit kit, Vector3 at)
    {
        var copper = new Color(0.44f, 0.7f, 0.6f);
        var granite = new Color(0.62f, 0.6f, 0.56f);
        kit.Shape(Shapes.TaperBox(0.8f, 0.8f), at + new Vector3(0f, 4f, 0f), new Vector3(34f, 8f, 34f), granite.Scaled(0.9f));
        kit.Shape(Shapes.TaperBox(0.7f, 0.7f), at + new Vector3(0f, 17f, 0f), new Vector3(14f, 18f, 14f), granite);
        // The top of the pedestal, 8 of base plus 18 of plinth; the figure is measured from here,
        // so a change to the stonework means changing this offset.
        Vector3 b = at + new Vector3(0f, 26f, 0f);
        kit.Shape(Shapes.TaperBox(0.55f, 0.55f), b + new Vector3(0f, 11f, 0f), new Vector3(9f, 22f, 8f), copper);
        kit.Shape(Shapes.Sphere, b + new Vector3(0f, 24.5f, 0f), new Vector3(4.2f, 5f, 4.2f), copper);
        // The product of rotations tilts a ray by 60 degrees first and then turns it about the
        // vertical, fanning the seven out about 51.4 degrees apart. Swapped, the turn would only
        // spin each round cone on its own axis and all seven would coincide.
        for (int i = 0; i < 7; i++)
            kit.Shape(Shapes.Cone, b + new Vector3(0f, 26.5f, 0f), new Vector3(0.7f, 3.2f, 0.7f), copper, MathUtil.Euler(0f, i * 360f / 7f, 0f) * MathUtil.Euler(60f, 0f, 0f));
        // The raised right arm and its torch.
        ParisSet.Strut(kit, b + new Vector3(3.2f, 20f, 0f), b + new Vector3(4.6f, 33f, -0.5f), 1.6f, copper);
        // A cone grows from its base, so turning this one upside down at the hand makes a cup that
        // opens upwards, and the flame can start from the very same point. Both must match the end
        // of the arm.
        kit.Shape(Shapes.Cone, b + new Vector3(4.6f, 33f, -0.5f), new Vector3(2.2f, 2f, 2.2f), new Color(0.85f, 0.7f, 0.3f), MathUtil.Euler(180f, 0f, 0f));
        kit.Glow(Shapes.Cone, b + new Vector3(4.6f, 33f, -0.5f), new Vector3(1.6f, 3f, 1.6f), new Color(1f, 0.75f, 0.2f));
        kit.Box(b + new Vector3(-3.5f, 15f, 2f), new Vector3(2f, 3f, 0.8f), copper.Scaled(0.9f));
    }

    /// <summary>
    /// The body's length lies along Z, and no rotation is taken, so all cabs face the same way.
    /// </summary>
    private static void Taxi(CityKit kit, Vector3 at)
    {
        kit.Solid(at, new Vector3(1.9f, 0.9f, 4.4f), Cab);
        kit.Box(at + new Vector3(0f, 1.25f, -0.2f), new Vector3(1.7f, 0.7f, 2.3f), Cab.Scaled(0.95f));
        // Wider than the cabin by 0.02 but shorter, so the dark glass shows on the sides and stays
        // hidden at the front and back.
        kit.Box(at + new Vector3(0f, 1.25f, -0.2f), new Vector3(1.72f, 0.5f, 2f), Dark);
        kit.Box(at + new Vector3(0f, 0.7f, 0f), new Vector3(1.95f, 0.15f, 4.45f), Dark.Scaled(0.5f));
        kit.Glow(Shapes.Box, at + new Vector3(0f, 1.7f, -0.2f), new Vector3(0.6f, 0.2f, 0.25f), new Color(1f, 1f, 0.8f));
        // The disc lies flat by default, and the 90-degree roll sets its axis along X. Centred at
        // 0.35 with a diameter of 0.7, a wheel just touches the ground.
        for (int k = 0; k < 4; k++)
            kit.Shape(Shapes.Disc, at + new Vector3(k < 2 ? -0.95f : 0.95f, 0.35f, k % 2 == 0 ? -1.4f : 1.4f), new Vector3(0.7f, 0.25f, 0.7f), Dark.Scaled(0.4f),
                MathUtil.Euler(0f, 0f, 90f));
    }

    private static void SpinningSign(CityKit kit, Vector3 at)
    {
        kit.Shape(Shapes.Hex, at + new Vector3(0f, 4f, 0f), new Vector3(0.5f, 8f, 0.5f), Dark);
        kit.Collider(at + new Vector3(0f, 1f, 0f), new Vector3(0.6f, 2f, 0.6f), Layers.Obstacle);
        // The 4-unit cube is modelled round its own centre so that it turns in place, and the
        // height of 10 rests its underside on the 8-unit pole. The pole stays outside the cached
        // mesh because it does not turn.
        Node sign = kit.Part("Spinning sign", at + new Vector3(0f, 10f, 0f), kit.Cache.Mesh("newyork/sign", () =>
        {
            var m = new MeshCombiner();
            m.Add(Shapes.Box, Vector3.Zero, new Vector3(4f, 4f, 4f), new Color(0.95f, 0.1f, 0.2f));
            // The two white bands are 0.1 larger than the cube where they wrap it, so they stand
            // out from the red; on the Z faces they cross.
            m.Add(Shapes.Box, Vector3.Zero, new Vector3(4.1f, 1.2f, 4.1f), Color.White);
            m.Add(Shapes.Box, Vector3.Zero, new Vector3(1.2f, 4.1f, 4.1f), Color.White);
            return m.Build();
        }), kit.Unlit);
        sign.AddComponent(new zRotate { rotAround = Vector3.UnitY, speed = 45f });
    }
}
