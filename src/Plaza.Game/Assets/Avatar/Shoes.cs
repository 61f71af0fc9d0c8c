/*
 * Builds one shoe mesh per style and hangs it on both feet. Build picks the pieces by Kind, in the
 * foot bone's frame with the toe towards +Z, and returns the left foot as the main mesh and the
 * right foot as the extra piece. The sizes are fixed numbers, with no BodyShape involved, so each
 * body wears the same size of shoe.
 */
using System.Numerics;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;

namespace Plaza.Game.Assets.Avatar;

/// <summary>The shoes, one mesh for either foot: the left shoe is the item, the right one follows it.</summary>
public static class Shoes
{
    /// <summary>
    /// Build has no default case, so a member without one would give an item with no shapes in its
    /// mesh.
    /// </summary>
    public enum Kind { Sneaker, Boot, Sandal, Dress, Heel }

    public sealed record Style(string Name, Kind Kind, Color Main, Color Trim);

    public static readonly Style[] Male =
    [
        new("sneakers", Kind.Sneaker, new(0.96f, 0.96f, 0.96f), new(0.9f, 0.15f, 0.12f)),
        new("boots", Kind.Boot, new(0.45f, 0.27f, 0.12f), new(0.2f, 0.13f, 0.07f)),
        new("sandals", Kind.Sandal, new(0.62f, 0.42f, 0.22f), new(0.3f, 0.2f, 0.1f)),
        new("dress shoes", Kind.Dress, new(0.07f, 0.07f, 0.08f), new(0.3f, 0.3f, 0.32f)),
    ];

    public static readonly Style[] Female =
    [
        new("sneakers", Kind.Sneaker, new(0.98f, 0.98f, 0.98f), new(1f, 0.45f, 0.7f)),
        new("boots", Kind.Boot, new(0.1f, 0.1f, 0.11f), new(0.35f, 0.35f, 0.38f)),
        new("sandals", Kind.Sandal, new(0.9f, 0.75f, 0.45f), new(0.55f, 0.4f, 0.2f)),
        new("heels", Kind.Heel, new(0.85f, 0.08f, 0.15f), new(0.2f, 0.02f, 0.04f)),
    ];

    /// <summary>
    /// As with the other clothes, 2 is female and anything else is male.
    /// </summary>
    public static Style[] Of(int gender) => gender == 2 ? Female : Male;

    public static ItemMeshes Build(Style st)
    {
        var m = new MeshCombiner();
        // Closed shoes hide the foot; the sandal overrides this.
        BodyParts covers = BodyParts.Feet;
        switch (st.Kind)
        {
            case Kind.Sneaker:
                // The sole's underside is at -0.028 - 0.014 = -0.042. The other flat soles end
                // within 0.001 of that, so a new shoe should too, or the avatar will seem to float
                // or sink when shoes change.
                m.Add(Shapes.Box, new Vector3(0f, -0.028f, 0.04f), new Vector3(0.105f, 0.028f, 0.24f), Color.White.Scaled(0.9f));
                m.Add(Shapes.Box, new Vector3(0f, 0.0f, 0.035f), new Vector3(0.1f, 0.06f, 0.225f), st.Main);
                // Wider than the upper by 0.003 on each side, so the stripe shows on both flanks.
                m.Add(Shapes.Box, new Vector3(0f, 0.005f, 0.04f), new Vector3(0.106f, 0.022f, 0.12f), st.Trim, MathUtil.Euler(0f, 0f, 0f));
                m.Add(Shapes.Box, new Vector3(0f, -0.01f, 0.15f), new Vector3(0.09f, 0.035f, 0.03f), st.Trim);
                break;
            case Kind.Boot:
                m.Add(Shapes.Box, new Vector3(0f, -0.03f, 0.04f), new Vector3(0.11f, 0.025f, 0.24f), st.Trim);
                m.Add(Shapes.Box, new Vector3(0f, 0.0f, 0.04f), new Vector3(0.105f, 0.06f, 0.23f), st.Main);
                // The shaft runs from -0.01 to 0.19, starting inside the upper so that no seam
                // opens, and the rim that follows covers its top edge. It belongs to the foot
                // bone, so it turns with the foot and not with the shin.
                m.Add(Shapes.Hex, new Vector3(0f, 0.09f, -0.005f), new Vector3(0.125f, 0.2f, 0.125f), st.Main);
                m.Add(Shapes.Hex, new Vector3(0f, 0.185f, -0.005f), new Vector3(0.135f, 0.025f, 0.135f), st.Trim);
                break;
            case Kind.Sandal:
                m.Add(Shapes.Box, new Vector3(0f, -0.033f, 0.04f), new Vector3(0.1f, 0.018f, 0.23f), st.Main);
                m.Add(Shapes.Box, new Vector3(0f, -0.01f, 0.09f), new Vector3(0.095f, 0.025f, 0.025f), st.Trim);
                m.Add(Shapes.Box, new Vector3(0f, -0.005f, -0.01f), new Vector3(0.095f, 0.03f, 0.022f), st.Trim);
                // The straps leave the foot in view, so its skin must stay.
                covers = BodyParts.None;
                break;
            case Kind.Dress:
                m.Add(Shapes.Box, new Vector3(0f, -0.032f, 0.04f), new Vector3(0.1f, 0.018f, 0.24f), st.Trim);
                m.Add(Shapes.Box, new Vector3(0f, -0.005f, 0.02f), new Vector3(0.095f, 0.05f, 0.19f), st.Main);
                // A flattened ball rounds off the toe: it reaches z = 0.165, while the box behind
                // it ends at 0.115.
                m.Add(Shapes.SmallSphere, new Vector3(0f, -0.012f, 0.12f), new Vector3(0.095f, 0.045f, 0.09f), st.Main);
                break;
            case Kind.Heel:
                m.Add(Shapes.Box, new Vector3(0f, -0.005f, 0.035f), new Vector3(0.09f, 0.05f, 0.2f), st.Main);
                m.Add(Shapes.SmallSphere, new Vector3(0f, -0.018f, 0.13f), new Vector3(0.08f, 0.035f, 0.08f), st.Main);
                m.Add(Shapes.Box, new Vector3(0f, -0.03f, -0.045f), new Vector3(0.03f, 0.04f, 0.03f), st.Trim);
                m.Add(Shapes.Box, new Vector3(0f, 0.03f, 0.0f), new Vector3(0.092f, 0.012f, 0.02f), st.Trim);
                break;
        }
        // Both feet use this same mesh without mirroring, which works because each piece is
        // centred on x = 0. A piece set to one side would be on the inner side of one foot and the
        // outer side of the other.
        Mesh shoe = m.Build();
        return new ItemMeshes(st.Name, Bones.FootL, shoe, [(Bones.FootR, shoe)], covers);
    }
}
