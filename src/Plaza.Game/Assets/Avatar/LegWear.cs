/*
 * Turns a leg wear style into one mesh on the hips and, for trousers, leggings and shorts, further
 * meshes on the leg bones. Build chooses by Kind: the skirts go through Skirt and stay a single
 * hip mesh, while the rest get a hip block and call LegPiece once per bone. The belt is added to
 * the hip mesh, but the other details are made inside LegPiece and so have no effect on a skirt.
 * The returned covers value names the skin that the garment hides.
 */
using System.Numerics;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;

namespace Plaza.Game.Assets.Avatar;

/// <summary>Trousers, shorts and skirts: a piece round the hips, with legs on the thighs and shins where they reach.</summary>
public static class LegWear
{
    /// <summary>
    /// The three skirts have their own cases in Build and the others share the default, so a new
    /// member without a case is built as full-length trousers.
    /// </summary>
    public enum Kind { Trousers, Shorts, Leggings, MiniSkirt, LongSkirt, PleatedSkirt }

    public enum Detail { None, Belt, Pockets, SideStripe, Cuffs }

    public sealed record Style(string Name, Kind Kind, Detail Detail, Color Main, Color Trim);

    public static readonly Style[] Male =
    [
        new("jeans", Kind.Trousers, Detail.Belt, new(0.2f, 0.32f, 0.58f), new(0.4f, 0.25f, 0.12f)),
        new("shorts", Kind.Shorts, Detail.None, new(0.78f, 0.68f, 0.45f), new(0.6f, 0.5f, 0.3f)),
        new("cargo trousers", Kind.Trousers, Detail.Pockets, new(0.36f, 0.42f, 0.22f), new(0.28f, 0.33f, 0.16f)),
        new("track pants", Kind.Trousers, Detail.SideStripe, new(0.1f, 0.1f, 0.12f), new(0.97f, 0.97f, 0.97f)),
        new("board shorts", Kind.Shorts, Detail.SideStripe, new(0.9f, 0.22f, 0.2f), new(1f, 0.85f, 0.2f)),
        new("suit trousers", Kind.Trousers, Detail.Cuffs, new(0.38f, 0.38f, 0.42f), new(0.2f, 0.2f, 0.22f)),
    ];

    public static readonly Style[] Female =
    [
        new("jeans", Kind.Trousers, Detail.Belt, new(0.16f, 0.24f, 0.48f), new(0.15f, 0.12f, 0.1f)),
        new("mini skirt", Kind.MiniSkirt, Detail.None, new(0.86f, 0.14f, 0.22f), new(0.6f, 0.08f, 0.14f)),
        new("shorts", Kind.Shorts, Detail.Cuffs, new(0.95f, 0.95f, 0.92f), new(0.7f, 0.75f, 0.85f)),
        new("long skirt", Kind.LongSkirt, Detail.None, new(0.5f, 0.25f, 0.62f), new(0.95f, 0.78f, 0.3f)),
        new("leggings", Kind.Leggings, Detail.SideStripe, new(0.12f, 0.12f, 0.14f), new(1f, 0.4f, 0.7f)),
        new("pleated skirt", Kind.PleatedSkirt, Detail.None, new(0.12f, 0.42f, 0.3f), new(0.85f, 0.75f, 0.2f)),
    ];

    /// <summary>
    /// Only 2 gives the female list; any other number gives the male one.
    /// </summary>
    public static Style[] Of(int gender) => gender == 2 ? Female : Male;

    public static ItemMeshes Build(Style st, BodyShape s)
    {
        var m = new MeshCombiner();
        var pieces = new List<(string, Mesh)>();
        // The pelvis is hidden under every kind. Thighs and shins are added only for full legs,
        // because shorts and skirts leave skin in view there.
        BodyParts covers = BodyParts.Pelvis;
        // Slightly deeper than the torso, so the cloth lies outside the skin front and back.
        float depth = s.TorsoDepth + 0.02f;
        switch (st.Kind)
        {
            case Kind.MiniSkirt:
                Skirt(m, s, 0.3f, 0.27f, st.Main, 10);
                m.Add(Shapes.Hex, new Vector3(0f, 0.07f, 0f), new Vector3(s.PelvisWidth * 0.92f, 0.04f, depth * 1.05f), st.Trim);
                break;
            case Kind.LongSkirt:
                Skirt(m, s, 0.66f, 0.34f, st.Main, 12);
                // The band's width is a diameter: 0.645 is a radius of 0.3225, less than the hem's
                // 0.34 because the band sits above the hem, where the cone is narrower. It is not
                // derived from the Skirt arguments, so change them together.
                m.Add(Shapes.Band, new Vector3(0f, -0.52f, 0f), new Vector3(0.645f, 0.06f, 0.645f * 0.82f), st.Trim);
                break;
            case Kind.PleatedSkirt:
                Skirt(m, s, 0.36f, 0.29f, st.Main, 12);
                // Pleats in the trim colour: the skirt's tartan.
                for (int i = 0; i < 12; i++)
                {
                    // The half step puts the pleats at 15, 45, 75 and so on up to 345 degrees,
                    // with none at the exact front.
                    float a = (i + 0.5f) * MathF.Tau / 12f;
                    // Z is squeezed by 0.82, the same factor that Skirt uses; otherwise the pleats
                    // would leave the cloth at front and back.
                    var at = new Vector3(MathF.Sin(a) * 0.262f, -0.145f, MathF.Cos(a) * 0.262f * 0.82f);
                    // The right-hand rotation applies first: the pleat leans 12 degrees so that
                    // its lower end follows the flare, and is then turned to face outward at its
                    // angle.
                    m.Add(Shapes.Box, at, new Vector3(0.016f, 0.4f, 0.016f), st.Trim,
                        Quaternion.CreateFromAxisAngle(Vector3.UnitY, a) * MathUtil.Euler(-12f, 0f, 0f));
                }
                m.Add(Shapes.Band, new Vector3(0f, -0.23f, 0f), new Vector3(0.545f, 0.03f, 0.545f * 0.82f), st.Trim);
                break;
            default:
                // The size gives the width at the bottom and the ratio narrows the top towards the
                // waist.
                m.Add(Shapes.TaperBox(s.WaistWidth / s.PelvisWidth, 1f), new Vector3(0f, -0.02f, 0f),
                    new Vector3(s.PelvisWidth + (st.Kind == Kind.Leggings ? 0.012f : 0.03f), 0.23f, depth), st.Main);
                bool full = st.Kind != Kind.Shorts;
                // Clearance between skin and cloth, smaller for leggings so that they look tight.
                float pad = st.Kind == Kind.Leggings ? 0.006f : 0.018f;
                // Full legs run 2% past the thigh so that they overlap the shin piece at the knee;
                // shorts stop halfway down.
                pieces.Add((Bones.ThighL, LegPiece(s, st, -1, s.Thigh * (full ? 1.02f : 0.5f), s.ThighRadius + pad, lower: false)));
                pieces.Add((Bones.ThighR, LegPiece(s, st, 1, s.Thigh * (full ? 1.02f : 0.5f), s.ThighRadius + pad, lower: false)));
                if (full)
                {
                    // The shin piece stops at 90% of the shin, above the foot, and is narrower
                    // than the thigh piece.
                    pieces.Add((Bones.ShinL, LegPiece(s, st, -1, s.Shin * 0.9f, s.ThighRadius * 0.8f + pad, lower: true)));
                    pieces.Add((Bones.ShinR, LegPiece(s, st, 1, s.Shin * 0.9f, s.ThighRadius * 0.8f + pad, lower: true)));
                    covers |= BodyParts.Thighs | BodyParts.Shins;
                }
                break;
        }
        if (st.Detail == Detail.Belt)
        {
            m.Add(Shapes.Box, new Vector3(0f, 0.085f, 0f), new Vector3(s.WaistWidth + 0.05f, 0.035f, depth + 0.012f), st.Trim);
            // The buckle has a fixed colour, not one from the style, and its front face stands
            // 0.01 ahead of the belt's.
            m.Add(Shapes.Box, new Vector3(0f, 0.085f, depth * 0.5f + 0.01f), new Vector3(0.045f, 0.035f, 0.012f), new Color(0.85f, 0.75f, 0.35f));
        }
        return new ItemMeshes(st.Name, Bones.Hips, m.Build(), [.. pieces], covers);
    }

    /// <summary>A flared cone from the waist to the hem, a little flatter front to back.</summary>
    private static void Skirt(MeshCombiner m, BodyShape s, float length, float hem, Color color, int segments)
    {
        // A radius, hence half the pelvis width, plus a margin to clear the hips.
        float top = s.PelvisWidth * 0.5f + 0.02f;
        // The profile runs from hem to waist as pairs of radius and height. The middle point is
        // 0.01 wider than the average of both ends, so the side bulges a little; for the mini
        // skirt it lies at -0.3 * 0.45 = -0.135.
        m.Add(Shapes.Lathe([new(hem, -length), new((hem + top) * 0.5f + 0.01f, -length * 0.45f), new(top, 0.09f)], segments),
            Vector3.Zero, new Vector3(1f, 1f, 0.82f), color);
    }

    /// <summary>One leg of trousers or shorts; <paramref name="side"/> −1 left, +1 right, so stripes sit outside.</summary>
    private static Mesh LegPiece(BodyShape s, Style st, int side, float length, float radius, bool lower)
    {
        var m = new MeshCombiner();
        // A ball as wide as the tube fills the knee, where a gap would open as the shin bends.
        if (lower) m.Add(Shapes.Knob, Vector3.Zero, new Vector3(2f * radius), st.Main);
        m.Add(Shapes.Hex, new Vector3(0f, -length * 0.5f, 0f), new Vector3(2f * radius, length, 2f * radius), st.Main);
        switch (st.Detail)
        {
            case Detail.SideStripe:
                m.Add(Shapes.Box, new Vector3(side * (radius * 0.92f), -length * 0.5f, 0f), new Vector3(0.012f, length, 0.03f), st.Trim);
                break;
            // Only the thigh pieces get pockets; without the guard a second pair would appear on
            // the shins.
            case Detail.Pockets when !lower:
                m.Add(Shapes.Box, new Vector3(side * (radius * 0.95f), -length * 0.55f, 0f), new Vector3(0.03f, 0.12f, 0.1f), st.Trim);
                break;
            // The cuff belongs on the last piece of the leg: the shin for long legs, the thigh for
            // shorts. Without this test, long legs would also have a cuff at the knee.
            case Detail.Cuffs when lower || st.Kind == Kind.Shorts:
                m.Add(Shapes.Hex, new Vector3(0f, -length + 0.015f, 0f), new Vector3(2f * radius + 0.012f, 0.035f, 2f * radius + 0.012f), st.Trim);
                break;
        }
        // Plain shorts still get a thin hem in the trim colour; shorts with a detail rely on that
        // detail instead.
        if (st.Kind == Kind.Shorts && st.Detail == Detail.None)
            m.Add(Shapes.Hex, new Vector3(0f, -length + 0.012f, 0f), new Vector3(2f * radius + 0.01f, 0.025f, 2f * radius + 0.01f), st.Trim);
        return m.Build();
    }
}
