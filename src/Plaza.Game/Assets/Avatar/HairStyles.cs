/*
 * Builds the hair mesh that sits on an avatar's head by joining simple shapes in one MeshCombiner.
 * Build turns a gender and a style number into a name through Of, and the name picks the case that
 * adds the pieces. Apart from the afro, each style starts with Cap, which lays the scalp cover,
 * and then puts its own locks, buns or fringe on top. Offsets and sizes are mostly multiples of
 * the head radius, measured from the head centre, so the hair follows the body shape; +Z is the
 * face side and +Y is up.
 */
using System.Numerics;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;

namespace Plaza.Game.Assets.Avatar;

/// <summary>
/// The hair items, in the head's frame. Vertices are white (shades for depth) so that the material's
/// "_Color" alone gives the hair its colour.
/// </summary>
public static class HairStyles
{
    /// <summary>
    /// Full white passes the material's colour through unchanged, while Shade darkens it for pieces
    /// that lie behind or beneath others.
    /// </summary>
    private static readonly Color Lit = Color.White;
    private static readonly Color Shade = new(0.82f, 0.82f, 0.82f);
    /// <summary>
    /// Ties are vertices of the same mesh as the hair, so they share its material and differ only
    /// by this dark vertex colour.
    /// </summary>
    private static readonly Color Tie = new(0.3f, 0.3f, 0.34f);

    /// <summary>
    /// A name's position is the style number that Build takes, so reordering the list changes which
    /// hair a number gives. Each name must also match a case label in Build.
    /// </summary>
    public static readonly string[] Male = ["crop", "spikes", "mohawk", "afro", "quiff", "bun", "long"];
    public static readonly string[] Female = ["long", "ponytail", "bob", "top bun", "pigtails", "puffs", "pixie"];

    /// <summary>
    /// Only 2 selects the female list; any other number, 0 included, gives the male one.
    /// </summary>
    public static string[] Of(int gender) => gender == 2 ? Female : Male;

    /// <summary>
    /// A style number outside the gender's list fails at the array lookup with an
    /// IndexOutOfRangeException. The switch's own exception is reached only when a listed name has
    /// no case.
    /// </summary>
    public static Mesh Build(int gender, int style, BodyShape s)
    {
        var m = new MeshCombiner();
        float r = s.HeadRadius, c = s.HeadCentre;
        string name = Of(gender)[style];
        switch (name)
        {
            case "crop":
                Cap(m, s, 1.06f, 1.0f);
                break;
            case "spikes":
                Cap(m, s, 1.05f, 1.0f);
                // Cone 0 stands on the crown and the other eight ring it at 40 degree steps. For i
                // = 1, a is 40 degrees, so the cone sits 0.35 r to the side and 0.42 r forward
                // (less 0.02). The ring has no cone at angle 0, straight ahead.
                for (int i = 0; i < 9; i++)
                {
                    float a = i * MathF.Tau / 9f;
                    float ring = i == 0 ? 0f : 0.55f;
                    var at = new Vector3(MathF.Sin(a) * r * ring, c + r * (i == 0 ? 1.0f : 0.82f), MathF.Cos(a) * r * ring - 0.02f);
                    // The tilt grows with the distance from the crown: none for cone 0, and 0.55 *
                    // 45 = 24.75 degrees outward for the ring.
                    Quaternion tilt = MathUtil.Euler(MathF.Cos(a) * ring * 45f, 0f, -MathF.Sin(a) * ring * 45f);
                    m.Add(Shapes.Cone, at, new Vector3(0.07f, 0.14f, 0.07f), Lit, tilt);
                }
                break;
            case "mohawk":
                Cap(m, s, 1.02f, 0.75f, Shade);
                // Five blocks run from back to front along the middle of the head, at z = -0.84 r
                // to 0.84 r.
                for (int i = 0; i < 5; i++)
                {
                    float z = (i - 2) * r * 0.42f;
                    // Circle height at this z, so the crest follows the skull: 1.05 r above the
                    // centre in the middle, about 0.57 r at both ends. The Max keeps the root real
                    // if the spacing is ever widened past r.
                    float top = c + MathF.Sqrt(MathF.Max(r * r - z * z, 0f)) * 1.05f;
                    m.Add(Shapes.Box, new Vector3(0f, top + 0.04f, z - 0.01f), new Vector3(0.045f, 0.14f - MathF.Abs(i - 2) * 0.025f, r * 0.45f), Lit,
                        MathUtil.Euler(-(i - 2) * 18f, 0f, 0f));
                }
                break;
            case "afro":
                // A cluster of curls rather than one smooth ball, which reads as a helmet.
                m.Add(Shapes.Sphere, new Vector3(0f, c + 0.08f, -0.07f), new Vector3(2.5f * r, 2.1f * r, 2.3f * r), Shade);
                for (int i = 0; i < 10; i++)
                {
                    // Even curls sit low and odd ones high, so neighbours overlap in a zigzag and
                    // the darker ball shows between them.
                    float a = i * MathF.Tau / 10f, up = i % 2 == 0 ? 0.55f : 0.9f;
                    var at = new Vector3(MathF.Sin(a) * r * 0.95f, c + 0.08f + up * r * 0.75f - 0.05f, -0.07f + MathF.Cos(a) * r * 0.85f);
                    m.Add(Shapes.SmallSphere, at, new Vector3(0.9f * r), Lit);
                }
                m.Add(Shapes.SmallSphere, new Vector3(0f, c + r * 1.25f, -0.06f), new Vector3(1.1f * r), Lit);
                break;
            case "quiff":
                Cap(m, s, 1.05f, 1.0f);
                m.Add(Shapes.Sphere, new Vector3(0.02f, c + r * 0.95f, r * 0.55f), new Vector3(1.5f * r, 0.75f * r, 0.9f * r), Lit,
                    MathUtil.Euler(-20f, 0f, 8f));
                break;
            case "bun":
                Cap(m, s, 1.05f, 0.98f);
                m.Add(Shapes.Sphere, new Vector3(0f, c + r * 0.95f, -r * 0.55f), new Vector3(0.8f * r, 0.7f * r, 0.8f * r), Lit);
                // The tie sits lower than the bun's centre, where the bun meets the cap, so it
                // shows as a ring round the bun's base.
                m.Add(Shapes.Cylinder, new Vector3(0f, c + r * 0.78f, -r * 0.45f), new Vector3(0.5f * r, 0.12f * r, 0.5f * r), Tie,
                    MathUtil.Euler(-40f, 0f, 0f));
                break;
            // Both lists contain "long", so the name alone can't tell the two shapes apart. This
            // guarded case must come before the plain one, which would otherwise take both
            // genders.
            case "long" when gender != 2:
                Cap(m, s, 1.06f, 1.0f);
                m.Add(Shapes.Box, new Vector3(0f, c - r * 0.55f, -r * 0.72f), new Vector3(r * 2.0f, r * 1.6f, r * 0.45f), Shade,
                    MathUtil.Euler(8f, 0f, 0f));
                break;
            case "long":
                Cap(m, s, 1.07f, 1.0f);
                // The first TaperBox ratio is top width to bottom width, so this fall of hair is
                // 15% wider at the head than at its end. Before the tilt it spans c + 0.2 r down
                // to c - 2.7 r.
                m.Add(Shapes.TaperBox(1.15f, 1f), new Vector3(0f, c - r * 1.25f, -r * 0.7f), new Vector3(r * 1.9f, r * 2.9f, r * 0.45f), Shade,
                    MathUtil.Euler(6f, 0f, 0f));
                // Stepping by 2 gives side = -1 and 1. The sign mirrors both the position and the
                // angle, so the lower ends of both locks swing outward.
                for (int side = -1; side <= 1; side += 2)
                    m.Add(Shapes.Box, new Vector3(side * r * 0.92f, c - r * 0.7f, r * 0.05f), new Vector3(r * 0.32f, r * 1.9f, r * 0.9f), Lit,
                        MathUtil.Euler(0f, 0f, side * 4f));
                m.Add(Shapes.Box, new Vector3(0f, c + r * 0.62f, r * 0.78f), new Vector3(r * 1.6f, r * 0.35f, r * 0.3f), Lit, MathUtil.Euler(-25f, 0f, 0f));
                break;
            case "ponytail":
                Cap(m, s, 1.05f, 0.98f);
                m.Add(Shapes.Cylinder, new Vector3(0f, c + r * 0.45f, -r * 1.0f), new Vector3(0.4f * r, 0.15f * r, 0.4f * r), Tie, MathUtil.Euler(-70f, 0f, 0f));
                // With ratios of 0.4 the tail is thin at the tie and widest at its free end.
                m.Add(Shapes.TaperBox(0.4f, 0.4f), new Vector3(0f, c - r * 0.25f, -r * 1.25f), new Vector3(0.55f * r, 1.6f * r, 0.5f * r), Lit,
                    MathUtil.Euler(-18f, 0f, 0f));
                break;
            case "bob":
                Cap(m, s, 1.08f, 1.0f);
                // Straight to the jaw at the back and sides, open in front.
                m.Add(Shapes.Box, new Vector3(0f, c - r * 0.35f, -r * 0.62f), new Vector3(r * 2.15f, r * 1.35f, r * 0.7f), Shade);
                // These panels end at c - 1.0 r, almost level with the back piece at c - 1.025 r,
                // which gives the straight cut line.
                for (int side = -1; side <= 1; side += 2)
                    m.Add(Shapes.Box, new Vector3(side * r * 1.0f, c - r * 0.3f, -r * 0.05f), new Vector3(r * 0.32f, r * 1.4f, r * 1.45f), Lit);
                m.Add(Shapes.Box, new Vector3(0f, c + r * 0.58f, r * 0.82f), new Vector3(r * 1.75f, r * 0.4f, r * 0.25f), Lit, MathUtil.Euler(-10f, 0f, 0f));
                break;
            case "top bun":
                Cap(m, s, 1.05f, 0.98f);
                // The bun's lower edge is at c + 0.75 r, inside the cap, so no gap shows beneath
                // it.
                m.Add(Shapes.Sphere, new Vector3(0f, c + r * 1.2f, -r * 0.1f), new Vector3(1.05f * r, 0.9f * r, 1.05f * r), Lit);
                break;
            case "pigtails":
                Cap(m, s, 1.05f, 0.98f);
                for (int side = -1; side <= 1; side += 2)
                {
                    m.Add(Shapes.Cylinder, new Vector3(side * r * 1.0f, c + r * 0.2f, -r * 0.25f), new Vector3(0.35f * r, 0.14f * r, 0.35f * r), Tie,
                        MathUtil.Euler(0f, 0f, side * 70f));
                    m.Add(Shapes.TaperBox(0.35f, 0.5f), new Vector3(side * r * 1.3f, c - r * 0.45f, -r * 0.25f), new Vector3(0.5f * r, 1.35f * r, 0.45f * r), Lit,
                        MathUtil.Euler(0f, 0f, side * 14f));
                }
                break;
            case "puffs":
                Cap(m, s, 1.06f, 1.0f);
                for (int side = -1; side <= 1; side += 2)
                    m.Add(Shapes.Sphere, new Vector3(side * r * 0.75f, c + r * 0.95f, -r * 0.1f), new Vector3(1.1f * r, 1.05f * r, 1.1f * r), Lit);
                break;
            case "pixie":
                Cap(m, s, 1.04f, 1.0f);
                m.Add(Shapes.Box, new Vector3(-r * 0.2f, c + r * 0.6f, r * 0.8f), new Vector3(r * 1.5f, r * 0.3f, r * 0.3f), Lit, MathUtil.Euler(-15f, 0f, -18f));
                // Subtracting 1.5 centres the four tufts: x is -0.525 r, -0.175 r, 0.175 r and
                // 0.525 r. Turning the cones by 160 degrees points their tips down the neck.
                for (int i = 0; i < 4; i++)
                    m.Add(Shapes.Cone, new Vector3((i - 1.5f) * r * 0.35f, c - r * 0.05f, -r * 0.9f), new Vector3(0.06f, 0.12f, 0.05f), Shade,
                        MathUtil.Euler(160f, 0f, 0f));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(style), style, "No such hair style.");
        }
        return m.Build();
    }

    /// <summary>A skull cap over the top and back of the head, with a shaded rim.</summary>
    private static void Cap(MeshCombiner m, BodyShape s, float size, float height, Color? color = null)
    {
        // The size factor widens both pieces, but height stretches only the dome. Callers keep
        // size above 1, since at 1 the dome's base is just as wide as the head. A given colour
        // replaces both tones, which is how the mohawk gets an evenly dark scalp under its bright
        // crest.
        float r = s.HeadRadius, c = s.HeadCentre;
        // The dome is half as tall as it is wide, so its crown rises 1.4 r above the rim, clear of the scalp; it leans
        // back and sits forward so that its front edge runs above the brows instead of through the eyes.
        m.Add(Shapes.Dome, new Vector3(0f, c - r * 0.12f, r * 0.12f), new Vector3(2f * r * size, r * 2.8f * height, 2f * r * size),
            color ?? Lit, MathUtil.Euler(-30f, 0f, 0f));
        // The back of the cap reaches down to the nape.
        m.Add(Shapes.Box, new Vector3(0f, c - r * 0.25f, -r * 0.62f), new Vector3(r * 1.75f * size, r * 0.9f, r * 0.55f), color ?? Shade,
            MathUtil.Euler(12f, 0f, 0f));
    }
}
