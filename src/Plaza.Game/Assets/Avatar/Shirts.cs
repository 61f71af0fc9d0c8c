/*
 * Builds a shirt as a torso mesh on the spine bone plus sleeve meshes on the arm bones. Build
 * first lays a tapered shell shared by all the cuts, then adds the trim of the chosen Cut, and
 * last asks Sleeve and ForearmSleeve for the arms. Heights are fractions of the torso height
 * measured up from the spine's origin, and +Z is the chest side. The covers value must match what
 * the cloth really encloses, since it decides which skin is hidden.
 */
using System.Numerics;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;

namespace Plaza.Game.Assets.Avatar;

/// <summary>The shirts: a shell over the torso (on the spine) and sleeves on the arms.</summary>
public static class Shirts
{
    public enum Sleeves { None, Short, Long }

    /// <summary>
    /// Besides the torso trim, the cut sets the shell's height for Tank and picks the band and cuff
    /// colours in the sleeve methods.
    /// </summary>
    public enum Cut { Logo, Stripes, Hoodie, Tank, Collar, Jacket, Band, Jersey }

    public sealed record Style(string Name, Cut Cut, Sleeves Sleeves, Color Main, Color Trim);

    public static readonly Style[] Male =
    [
        new("white tee", Cut.Logo, Sleeves.Short, new(0.95f, 0.95f, 0.93f), new(0.85f, 0.15f, 0.15f)),
        new("striped tee", Cut.Stripes, Sleeves.Short, new(0.14f, 0.2f, 0.42f), new(0.95f, 0.95f, 0.95f)),
        new("hoodie", Cut.Hoodie, Sleeves.Long, new(0.52f, 0.54f, 0.58f), new(0.35f, 0.36f, 0.4f)),
        new("tank top", Cut.Tank, Sleeves.None, new(0.98f, 0.55f, 0.12f), new(0.98f, 0.85f, 0.3f)),
        new("polo", Cut.Collar, Sleeves.Short, new(0.1f, 0.55f, 0.3f), new(0.96f, 0.96f, 0.96f)),
        new("denim jacket", Cut.Jacket, Sleeves.Long, new(0.42f, 0.6f, 0.82f), new(0.97f, 0.97f, 0.97f)),
        new("sweater", Cut.Band, Sleeves.Long, new(0.55f, 0.1f, 0.16f), new(0.97f, 0.94f, 0.86f)),
        new("jersey", Cut.Jersey, Sleeves.Short, new(1f, 0.86f, 0.1f), new(0.05f, 0.55f, 0.25f)),
    ];

    public static readonly Style[] Female =
    [
        new("pink tee", Cut.Logo, Sleeves.Short, new(1f, 0.6f, 0.75f), new(1f, 1f, 1f)),
        new("striped top", Cut.Stripes, Sleeves.Short, new(0.85f, 0.12f, 0.18f), new(0.97f, 0.97f, 0.97f)),
        new("hoodie", Cut.Hoodie, Sleeves.Long, new(0.68f, 0.56f, 0.9f), new(0.5f, 0.4f, 0.72f)),
        new("tank top", Cut.Tank, Sleeves.None, new(0.1f, 0.7f, 0.68f), new(0.92f, 0.98f, 0.95f)),
        new("blouse", Cut.Collar, Sleeves.Short, new(0.97f, 0.97f, 0.99f), new(0.45f, 0.65f, 0.95f)),
        new("leather jacket", Cut.Jacket, Sleeves.Long, new(0.12f, 0.12f, 0.13f), new(0.9f, 0.2f, 0.25f)),
        new("sweater", Cut.Band, Sleeves.Long, new(0.93f, 0.7f, 0.15f), new(0.12f, 0.2f, 0.45f)),
        new("jersey", Cut.Jersey, Sleeves.Short, new(0.45f, 0.75f, 0.98f), new(0.98f, 0.98f, 0.98f)),
    ];

    /// <summary>
    /// The number 2 means the female list; all others fall to the male one.
    /// </summary>
    public static Style[] Of(int gender) => gender == 2 ? Female : Male;

    public static ItemMeshes Build(Style st, BodyShape s)
    {
        var m = new MeshCombiner();
        // The shell's front face is at d / 2 + 0.0175 at its bottom edge, so a piece centred at
        // front begins 0.0025 ahead of it there and isn't buried.
        float h = s.TorsoHeight, d = s.TorsoDepth, front = d * 0.5f + 0.02f;
        // Cloth width at a height: a straight line from waist to shoulders plus 0.035 of
        // clearance. At h / 2 it is the mean of the two widths plus 0.035. The clamp holds the
        // waist width below 0 and the shoulder width above h, which the shell needs because it
        // extends past both ends.
        float WidthAt(float y) => s.WaistWidth + (s.ShoulderWidth - s.WaistWidth) * Math.Clamp(y / h, 0f, 1f) + 0.035f;
        bool tank = st.Cut == Cut.Tank;
        // A tank's shell stops at 86% of the torso and the straps carry on from there.
        float shellTop = tank ? h * 0.86f : h + 0.01f;
        float shellBottom = -0.05f;
        float shellH = shellTop - shellBottom;
        // Top width over bottom width, the form TaperBox takes; the box below is given the bottom
        // width as its size.
        float taper = WidthAt(shellTop) / WidthAt(shellBottom);
        m.Add(Shapes.TaperBox(taper, 1.07f), new Vector3(0f, (shellTop + shellBottom) * 0.5f, 0f),
            new Vector3(WidthAt(shellBottom), shellH, d + 0.035f), st.Main);
        // The cases only add to the shell, so a cut without one would come out as a plain shirt.
        switch (st.Cut)
        {
            case Cut.Logo:
                // The disc lies flat by default; the 90 degree turn makes its round face look
                // forward.
                m.Add(Shapes.Disc, new Vector3(0f, h * 0.62f, front), new Vector3(0.12f, 0.012f, 0.12f), st.Trim, MathUtil.Euler(90f, 0f, 0f));
                m.Add(Shapes.Box, new Vector3(0f, h + 0.005f, 0.02f), new Vector3(0.16f, 0.03f, 0.14f), st.Main.Scaled(0.9f));
                break;
            case Cut.Stripes:
                for (int i = 0; i < 4; i++)
                {
                    // Stripes fall at 0.12, 0.34, 0.56 and 0.78 of the height. Each takes its
                    // width from WidthAt, so it keeps to the taper and stands just clear of the
                    // shell all round.
                    float y = h * (0.12f + 0.22f * i);
                    m.Add(Shapes.Box, new Vector3(0f, y, 0f), new Vector3(WidthAt(y) + 0.008f, 0.05f, d + 0.05f), st.Trim);
                }
                break;
            case Cut.Hoodie:
                m.Add(Shapes.Sphere, new Vector3(0f, h + 0.01f, -d * 0.55f), new Vector3(0.26f, 0.15f, 0.14f), st.Main.Scaled(0.92f));
                m.Add(Shapes.Box, new Vector3(0f, h * 0.25f, front), new Vector3(0.22f, 0.11f, 0.02f), st.Trim);
                // The two cords are white whatever the style's colours are.
                for (int side = -1; side <= 1; side += 2)
                    m.Add(Shapes.Box, new Vector3(side * 0.035f, h * 0.8f, front + 0.005f), new Vector3(0.012f, 0.12f, 0.012f), Color.White);
                break;
            case Cut.Tank:
                // Each strap runs from 0.85 h to 1.01 h, so it overlaps the shell's top edge at
                // 0.86 h and leaves no gap.
                for (int side = -1; side <= 1; side += 2)
                    m.Add(Shapes.Box, new Vector3(side * s.ShoulderWidth * 0.3f, h * 0.93f, 0f), new Vector3(0.05f, h * 0.16f, d + 0.04f), st.Main);
                m.Add(Shapes.Box, new Vector3(0f, h * 0.3f, front), new Vector3(WidthAt(h * 0.3f) * 0.7f, 0.04f, 0.01f), st.Trim);
                break;
            case Cut.Collar:
                for (int side = -1; side <= 1; side += 2)
                    m.Add(Shapes.Box, new Vector3(side * 0.055f, h + 0.015f, d * 0.32f), new Vector3(0.09f, 0.03f, 0.07f), st.Trim,
                        MathUtil.Euler(-25f, side * 25f, 0f));
                m.Add(Shapes.Box, new Vector3(0f, h + 0.02f, -d * 0.2f), new Vector3(0.2f, 0.045f, 0.08f), st.Trim);
                for (int i = 0; i < 2; i++)
                    m.Add(Shapes.Box, new Vector3(0f, h * (0.82f - i * 0.1f), front), new Vector3(0.018f, 0.018f, 0.012f), st.Trim.Scaled(0.7f));
                break;
            case Cut.Jacket:
                // The trim strip reads as the shirt beneath an open jacket. It is set back by
                // 0.004 so that the lapels, set forward by 0.004, lie over its edges.
                m.Add(Shapes.Box, new Vector3(0f, h * 0.5f, front - 0.004f), new Vector3(0.12f, h * 0.96f, 0.012f), st.Trim);
                for (int side = -1; side <= 1; side += 2)
                {
                    m.Add(Shapes.Box, new Vector3(side * 0.085f, h * 0.78f, front + 0.004f), new Vector3(0.05f, h * 0.38f, 0.012f), st.Main.Scaled(0.82f),
                        MathUtil.Euler(0f, 0f, side * 16f));
                    m.Add(Shapes.Box, new Vector3(side * 0.12f, h * 0.2f, front), new Vector3(0.08f, 0.015f, 0.014f), st.Main.Scaled(0.7f));
                }
                break;
            case Cut.Band:
                m.Add(Shapes.Box, new Vector3(0f, h * 0.62f, 0f), new Vector3(WidthAt(h * 0.62f) + 0.01f, h * 0.2f, d + 0.05f), st.Trim);
                // Five squares at x = -0.14 to 0.14, turned by 45 degrees into diamonds. The
                // band's face is at front + 0.005, so the extra 0.008 is what makes them show.
                for (int i = -2; i <= 2; i++)
                    m.Add(Shapes.Box, new Vector3(i * 0.07f, h * 0.62f, front + 0.008f), new Vector3(0.035f, 0.035f, 0.01f), st.Main,
                        MathUtil.Euler(0f, 0f, 45f));
                // WidthAt(0) is the waist width, which the clamp also gives at the shell's bottom,
                // so the hem fits it.
                m.Add(Shapes.Box, new Vector3(0f, shellBottom + 0.02f, 0f), new Vector3(WidthAt(0f) + 0.012f, 0.04f, d + 0.05f), st.Main.Scaled(0.8f));
                break;
            case Cut.Jersey:
                for (int side = -1; side <= 1; side += 2)
                {
                    m.Add(Shapes.Box, new Vector3(side * WidthAt(h * 0.5f) * 0.5f, h * 0.5f, 0f), new Vector3(0.03f, h, d * 0.5f), st.Trim);
                    m.Add(Shapes.Box, new Vector3(side * 0.04f, h * 0.9f, front), new Vector3(0.02f, 0.1f, 0.012f), st.Trim, MathUtil.Euler(0f, 0f, side * 35f));
                }
                // A number patch on the back.
                m.Add(Shapes.Box, new Vector3(0f, h * 0.55f, -front), new Vector3(0.05f, 0.18f, 0.012f), st.Trim);
                m.Add(Shapes.Box, new Vector3(0.08f, h * 0.55f, -front), new Vector3(0.09f, 0.18f, 0.012f), st.Trim);
                break;
        }

        var pieces = new List<(string, Mesh)>();
        // A tank leaves the shoulders bare, so the torso skin has to stay visible under it.
        BodyParts covers = tank ? BodyParts.None : BodyParts.Torso;
        if (st.Sleeves != Sleeves.None)
        {
            // A long sleeve goes 0.02 past the elbow to overlap the forearm piece and has no band
            // there; a short one ends halfway down the arm with a band. The mesh is symmetrical,
            // so both arms share it.
            Mesh upper = Sleeve(s, st, st.Sleeves == Sleeves.Long ? s.UpperArm + 0.02f : s.UpperArm * 0.5f, cuff: st.Sleeves == Sleeves.Short);
            pieces.Add((Bones.ArmL, upper));
            pieces.Add((Bones.ArmR, upper));
        }
        // Only long sleeves hide the arm skin. Under a short sleeve the lower half of the upper
        // arm is bare, and hiding it would leave a hole.
        if (st.Sleeves == Sleeves.Long)
        {
            Mesh lower = ForearmSleeve(s, st);
            pieces.Add((Bones.ForeL, lower));
            pieces.Add((Bones.ForeR, lower));
            covers |= BodyParts.UpperArms | BodyParts.Forearms;
        }
        return new ItemMeshes(st.Name, Bones.Spine, m.Build(), [.. pieces], covers);
    }

    private static Mesh Sleeve(BodyShape s, Style st, float length, bool cuff)
    {
        var m = new MeshCombiner();
        float r = s.ArmRadius + 0.016f;
        // The ball at the shoulder joint is wider than the tube, which rounds the shoulder and
        // covers the seam with the shell. For an arm radius of 0.05 it measures 0.16 against the
        // tube's 0.132.
        m.Add(Shapes.Knob, Vector3.Zero, new Vector3(2.5f * s.ArmRadius + 0.035f), st.Main);
        m.Add(Shapes.Hex, new Vector3(0f, -length * 0.5f, 0f), new Vector3(2f * r, length, 2f * r), st.Main);
        // Striped, jersey and collared cuts finish the sleeve in the trim colour; the others use a
        // darker main colour.
        Color band = st.Cut is Cut.Stripes or Cut.Jersey or Cut.Collar ? st.Trim : st.Main.Scaled(0.85f);
        if (cuff) m.Add(Shapes.Hex, new Vector3(0f, -length + 0.012f, 0f), new Vector3(2f * r + 0.008f, 0.025f, 2f * r + 0.008f), band);
        return m.Build();
    }

    private static Mesh ForearmSleeve(BodyShape s, Style st)
    {
        var m = new MeshCombiner();
        // The forearm is slimmer than the upper arm, and the sleeve covers 90% of it, which leaves
        // the wrist free.
        float r = s.ArmRadius * 0.88f + 0.015f, length = s.Forearm * 0.9f;
        m.Add(Shapes.Hex, new Vector3(0f, -length * 0.5f, 0f), new Vector3(2f * r, length, 2f * r), st.Main);
        // A jacket's trim is the colour of the strip under it, so its cuffs take a darker main
        // colour instead.
        Color cuff = st.Cut == Cut.Jacket ? st.Main.Scaled(0.8f) : st.Trim;
        m.Add(Shapes.Hex, new Vector3(0f, -length + 0.02f, 0f), new Vector3(2f * r + 0.01f, 0.04f, 2f * r + 0.01f), cuff);
        return m.Build();
    }
}
