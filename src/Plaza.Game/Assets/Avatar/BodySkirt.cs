/*
 * Builds a node with one child per skirt look and hangs it on the avatar's hips. Build fills the
 * looks, Start leaves one of them active according to Z.myBody, and LateUpdate looks for the
 * AvatarRig frame by frame until it can move the node onto the rig's hips. After that the
 * component disables itself and the skirt simply follows its parent. The looks list has to keep
 * the order of Values, since Start uses one index for both.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;
using Plaza.Game.State;

namespace Plaza.Game.Assets.Avatar;

/// <summary>
/// The local avatar's skirt node, kept by the movement client only for the stored body values 8, 9 and 10:
/// 8 wears a red tartan kilt, 9 a pink tutu, 10 a hula grass skirt, over whatever legs are chosen.
/// The node starts on the avatar's root and moves onto the body's hips as soon as the body is built.
/// </summary>
public sealed class BodySkirt : Component
{
    public const string NodeName = "Skirt";
    public const int Kilt = 8;
    public const int Tutu = 9;
    public const int GrassSkirt = 10;

    private static readonly int[] Values = [Kilt, Tutu, GrassSkirt];

    /// <summary>The looks, in the order of <see cref="Values"/>.</summary>
    public List<Node> looks = [];

    /// <summary>The hips the skirt hangs on, once found.</summary>
    public Node? hips;

    public static Node Build(AssetCache cache)
    {
        var node = new Node(NodeName);
        var skirt = node.AddComponent(new BodySkirt());
        Material material = cache.VertexColored;
        for (int i = 0; i < Values.Length; i++)
        {
            // The mesh factory captures this local, which is new in each pass. Capturing i instead
            // would share one variable, and a factory run later would see its final value.
            int value = Values[i];
            var look = new Node("Skirt " + value);
            // The value is part of the cache key, so each look has an entry of its own.
            look.AddComponent(new MeshRenderer(cache.Mesh("skirt/" + value, () => Look(value)), material));
            look.SetParent(node, keepWorldPose: false);
            skirt.looks.Add(look);
        }
        // Until the body exists it waits at hip height.
        node.LocalPosition = new Vector3(0f, BodyShape.Male.HipHeight, 0f);
        return node;
    }

    public override void Start()
    {
        // IndexOf gives 2 for body value 10 and −1 for a value not in the list; the Max below
        // turns −1 into 0, so the kilt is shown then. The choice is made once, here.
        int shown = Array.IndexOf(Values, Z.myBody);
        for (int i = 0; i < looks.Count; i++) looks[i].SetActive(i == Math.Max(shown, 0));
    }

    public override void LateUpdate()
    {
        // Nothing happens while the node has no parent or the body has no rig yet; the next frame
        // tries again.
        if (hips is not null || Node.Parent is not { } root) return;
        if (root.GetComponentInChildren<AvatarRig>() is not { } rig) return;
        hips = rig.Hips;
        // The local pose is reset after the move because the node still carries its waiting
        // height, which would otherwise lift the skirt that far above the hips.
        Node.SetParent(hips, keepWorldPose: false);
        Node.LocalPosition = Vector3.Zero;
        Node.LocalRotation = Quaternion.Identity;
        Enabled = false;
    }

    private static Mesh Look(int value)
    {
        var m = new MeshCombiner();
        switch (value)
        {
            case Kilt:
                // The profile runs from the hem, radius 0.29 at −0.44, up to radius 0.225 at 0.1,
                // around the hip joint at y 0. The z scale of 0.84 makes it oval like the body,
                // and the trimmings repeat that factor to stay on the surface.
                m.Add(Shapes.Lathe([new(0.29f, -0.44f), new(0.26f, -0.2f), new(0.225f, 0.1f)], 12), Vector3.Zero, new Vector3(1f, 1f, 0.84f),
                    new Color(0.75f, 0.1f, 0.12f));
                // The stripes narrow as they climb to follow the cone: the lowest is 0.58 wide at
                // −0.4, the highest 0.505 at −0.04.
                for (int i = 0; i < 4; i++)
                    m.Add(Shapes.Band, new Vector3(0f, -0.4f + i * 0.12f, 0f), new Vector3(0.58f - i * 0.025f, 0.025f, (0.58f - i * 0.025f) * 0.84f),
                        new Color(0.1f, 0.25f, 0.12f));
                for (int i = 0; i < 12; i++)
                {
                    // The half step puts the lines at 15°, 45°, 75° and so on, measured from the
                    // front. Each box is first tilted by 6° to lean with the cone, then turned to
                    // face outward.
                    float a = (i + 0.5f) * MathF.Tau / 12f;
                    m.Add(Shapes.Box, new Vector3(MathF.Sin(a) * 0.265f, -0.17f, MathF.Cos(a) * 0.265f * 0.84f), new Vector3(0.02f, 0.54f, 0.02f),
                        new Color(0.95f, 0.85f, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a) * MathUtil.Euler(-6f, 0f, 0f));
                }
                m.Add(Shapes.Box, new Vector3(0.12f, -0.25f, 0.23f), new Vector3(0.09f, 0.1f, 0.03f), new Color(0.95f, 0.95f, 0.9f));
                break;
            case Tutu:
                // Each further layer is narrower, lower and a deeper pink: the hems have radii
                // 0.42, 0.38 and 0.34 at heights −0.12, −0.185 and −0.25.
                for (int layer = 0; layer < 3; layer++)
                    m.Add(Shapes.Lathe([new(0.42f - layer * 0.04f, -0.12f - layer * 0.03f), new(0.21f, 0.05f)], 14), new Vector3(0f, -layer * 0.035f, 0f),
                        new Vector3(1f, 1f, 0.9f), new Color(1f, 0.62f - layer * 0.06f, 0.8f));
                m.Add(Shapes.Band, new Vector3(0f, 0.04f, 0f), new Vector3(0.44f, 0.05f, 0.44f * 0.9f), new Color(1f, 0.85f, 0.93f));
                break;
            // The grass skirt. Build passes only the entries of Values, so this branch gets 10.
            default:
                m.Add(Shapes.Band, new Vector3(0f, 0.02f, 0f), new Vector3(0.46f, 0.07f, 0.46f * 0.84f), new Color(0.95f, 0.35f, 0.5f));
                for (int i = 0; i < 20; i++)
                {
                    float a = i * MathF.Tau / 20f;
                    // The remainders by 3 and 2 give six greens in turn, so neighbouring blades
                    // differ.
                    var green = new Color(0.3f + 0.1f * (i % 3), 0.62f + 0.08f * (i % 2), 0.2f);
                    m.Add(Shapes.Box, new Vector3(MathF.Sin(a) * 0.26f, -0.2f, MathF.Cos(a) * 0.26f * 0.84f), new Vector3(0.05f, 0.44f, 0.012f), green,
                        Quaternion.CreateFromAxisAngle(Vector3.UnitY, a) * MathUtil.Euler(-10f, 0f, 0f));
                }
                break;
        }
        return m.Build();
    }
}
