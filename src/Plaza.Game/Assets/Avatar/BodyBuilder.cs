/*
 * Makes a fresh node tree on each call but takes its meshes from the AssetCache, so building the
 * same gender and skin again adds nodes, not vertex data. Build creates the joints first, because
 * skins, faces and outfit items all hang on them, and hands the same joints to the rig, which
 * poses them. Item registers a link with the rig, through which an item's extra pieces follow it
 * and the skin it covers is hidden. The outfit is applied last, once the dress lists and the rig's
 * links are complete.
 */
using System.Numerics;
using Plaza.Engine.Animation;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;
using Plaza.Game.Frontend;

namespace Plaza.Game.Assets.Avatar;

/// <summary>
/// Builds a body template: a jointed body of skin parts (head, torso, pelvis, arms, hands, legs, feet)
/// with every outfit item on its bone, the outfit component, the animation controller and the rig.
/// The body stands on its local origin facing +Z.
/// </summary>
public static class BodyBuilder
{
    /// <summary>
    /// Goes into the pelvis mesh beside the skin tone, so it disappears with the pelvis skin when a
    /// shown item covers that part.
    /// </summary>
    public static readonly Color Underwear = new(0.92f, 0.92f, 0.95f);

    public static Node Build(AssetCache cache, int gender, int skin)
    {
        // Both checks run before a node is made or the cache is touched, so a bad argument leaves
        // nothing half built.
        if (gender is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(gender), gender, "Genders are 1 and 2.");
        if (skin < 0 || skin >= SkinTones.Count) throw new ArgumentOutOfRangeException(nameof(skin), skin, "No such skin tone.");
        BodyShape s = BodyShape.Of(gender);
        Color tone = SkinTones.Tones[skin];
        bool female = gender == 2;
        string key = TemplateNames.Body(gender, skin);

        var root = new Node(key);
        Animator anim = root.AddComponent(new Animator());
        MenuDress dress = root.AddComponent(new MenuDress());
        AvatarRig rig = root.AddComponent(new AvatarRig { Animator = anim });

        // Each offset is relative to the parent joint, so lengths add up down a limb: a foot joint
        // rests at HipHeight - HipJointDrop - Thigh - Shin above the root. Left joints of the legs
        // lie on negative X.
        Node hips = Joint(Bones.Hips, root, new Vector3(0f, s.HipHeight, 0f));
        Node spine = Joint(Bones.Spine, hips, new Vector3(0f, BodyShape.SpineUp, 0f));
        Node head = Joint(Bones.Head, spine, new Vector3(0f, s.Neck, 0f));
        Node armL = Joint(Bones.ArmL, spine, s.ShoulderL);
        Node armR = Joint(Bones.ArmR, spine, s.ShoulderR);
        Node foreL = Joint(Bones.ForeL, armL, new Vector3(0f, -s.UpperArm, 0f));
        Node foreR = Joint(Bones.ForeR, armR, new Vector3(0f, -s.UpperArm, 0f));
        Node handL = Joint(Bones.HandL, foreL, new Vector3(0f, -s.Forearm, 0f));
        Node handR = Joint(Bones.HandR, foreR, new Vector3(0f, -s.Forearm, 0f));
        Node thighL = Joint(Bones.ThighL, hips, new Vector3(-s.LegX, -BodyShape.HipJointDrop, 0f));
        Node thighR = Joint(Bones.ThighR, hips, new Vector3(s.LegX, -BodyShape.HipJointDrop, 0f));
        Node shinL = Joint(Bones.ShinL, thighL, new Vector3(0f, -s.Thigh, 0f));
        Node shinR = Joint(Bones.ShinR, thighR, new Vector3(0f, -s.Thigh, 0f));
        Node footL = Joint(Bones.FootL, shinL, new Vector3(0f, -s.Shin, 0f));
        Node footR = Joint(Bones.FootR, shinR, new Vector3(0f, -s.Shin, 0f));
        rig.Hips = hips; rig.Spine = spine; rig.Head = head;
        rig.ArmL = armL; rig.ArmR = armR; rig.ForeL = foreL; rig.ForeR = foreR; rig.HandL = handL; rig.HandR = handR;
        rig.ThighL = thighL; rig.ThighR = thighR; rig.ShinL = shinL; rig.ShinR = shinR; rig.FootL = footL; rig.FootR = footR;
        // Read after the hips are placed: the rig adds each pose's hips offset to this value, so a
        // wrong rest would shift the whole body.
        rig.HipsRest = hips.LocalPosition;

        Material plain = cache.VertexColored;
        // On a cache hit the factory does not run, so the key must tell apart everything the
        // factory captures. Here the body key stands for the shape, tone and gender.
        Mesh Part(string part, Func<Mesh> make) => cache.Mesh($"{key}/{part}", make);
        // Skin made through here can be hidden by an item. Head, faces and hands call Piece
        // directly, so the rig leaves them visible whatever is worn.
        void Skin(BodyParts part, string name, Node bone, Mesh mesh) => rig.AddSkin(part, Piece(name, bone, mesh, plain));

        Piece("HeadSkin", head, Part("head", () => BodyMeshes.Head(s, tone, female)), plain);
        var faces = new Node[FaceMeshes.Count];
        for (int code = 0; code < faces.Length; code++)
        {
            // The factory lambda captures this copy, because a for loop has one variable shared by
            // all its iterations.
            int face = code;
            faces[code] = Piece("Expression" + face.ToString(System.Globalization.CultureInfo.InvariantCulture), head,
                Part("face" + face.ToString(System.Globalization.CultureInfo.InvariantCulture), () => FaceMeshes.Face(face, s, tone, female)), plain);
            // The faces overlap on the head, so the template starts with the neutral one alone
            // active. The array index is the expression code.
            faces[code].SetActive(code == FaceMeshes.Neutral);
        }
        root.AddComponent(new FaceExpression { faces = faces });
        Skin(BodyParts.Torso, "TorsoSkin", spine, Part("torso", () => BodyMeshes.Torso(s, tone)));
        Skin(BodyParts.Pelvis, "PelvisSkin", hips, Part("pelvis", () => BodyMeshes.Pelvis(s, tone, Underwear)));
        // Left and right limbs share one mesh, each drawn in its own joint's space. They also
        // share a BodyParts flag, so an item covering UpperArms hides both sides.
        Mesh upper = Part("upperarm", () => BodyMeshes.UpperArm(s, tone));
        Mesh fore = Part("forearm", () => BodyMeshes.Forearm(s, tone));
        Mesh hand = Part("hand", () => BodyMeshes.Hand(s, tone));
        Mesh thigh = Part("thigh", () => BodyMeshes.Thigh(s, tone));
        Mesh shin = Part("shin", () => BodyMeshes.Shin(s, tone));
        Mesh foot = Part("foot", () => BodyMeshes.Foot(tone));
        Skin(BodyParts.UpperArms, "UpperArmSkin.L", armL, upper);
        Skin(BodyParts.UpperArms, "UpperArmSkin.R", armR, upper);
        Skin(BodyParts.Forearms, "ForearmSkin.L", foreL, fore);
        Skin(BodyParts.Forearms, "ForearmSkin.R", foreR, fore);
        Piece("HandSkin.L", handL, hand, plain);
        Piece("HandSkin.R", handR, hand, plain);
        Skin(BodyParts.Thighs, "ThighSkin.L", thighL, thigh);
        Skin(BodyParts.Thighs, "ThighSkin.R", thighR, thigh);
        Skin(BodyParts.Shins, "ShinSkin.L", shinL, shin);
        Skin(BodyParts.Shins, "ShinSkin.R", shinR, shin);
        Skin(BodyParts.Feet, "FootSkin.L", footL, foot);
        Skin(BodyParts.Feet, "FootSkin.R", footR, foot);

        // A soft blob under the feet keeps the body on the ground without real shadows.
        Node shadow = Piece("Shadow", root, cache.Mesh("body shadow", () => MeshBuilder.Sphere(0.5f, 12, 2)),
            cache.Material("body shadow", () => new Material(new Color(0f, 0f, 0f, 0.28f)) { Unlit = true }));
        // Parented to the root rather than the hips, so poses do not move it. The Y scale of 0.004
        // flattens the sphere to a disc, and the small lift holds its centre just above the
        // ground.
        shadow.LocalPosition = new Vector3(0f, 0.012f, 0.02f);
        shadow.LocalScale = new Vector3(0.75f, 0.004f, 0.6f);

        // The bones an outfit item may name. The hands are not among them, and a name missing here
        // makes the lookup in Item throw KeyNotFoundException.
        var bones = new Dictionary<string, Node>(StringComparer.Ordinal)
        {
            [Bones.Hips] = hips, [Bones.Spine] = spine, [Bones.Head] = head,
            [Bones.ArmL] = armL, [Bones.ArmR] = armR, [Bones.ForeL] = foreL, [Bones.ForeR] = foreR,
            [Bones.ThighL] = thighL, [Bones.ThighR] = thighR, [Bones.ShinL] = shinL, [Bones.ShinR] = shinR,
            [Bones.FootL] = footL, [Bones.FootR] = footR,
        };

        // Hair is added without a rig link, so it covers no skin and has no extra pieces to follow
        // it.
        string[] hairNames = HairStyles.Of(gender);
        for (int i = 0; i < hairNames.Length; i++)
        {
            int style = i;
            // Keyed by gender and index without the skin, since the factory uses no tone: bodies
            // of every skin tone share the mesh.
            Mesh mesh = cache.Mesh($"{gender}/hair/{i}", () => HairStyles.Build(gender, style, s));
            // Each body tints its own hair.
            dress.hair.Add(Piece($"Hair {i} {hairNames[i]}", head, mesh, new Material(Color.White)));
        }
        // The position in each dress list equals the style's index in its table, so reordering a
        // table changes which item an index selects. The cache key uses the same index.
        Shirts.Style[] shirts = Shirts.Of(gender);
        for (int i = 0; i < shirts.Length; i++)
        {
            Shirts.Style st = shirts[i];
            dress.shirt.Add(Item(rig, bones, plain, $"Shirt {i}", cache.Item($"{gender}/shirt/{i}", () => Shirts.Build(st, s))));
        }
        LegWear.Style[] legs = LegWear.Of(gender);
        for (int i = 0; i < legs.Length; i++)
        {
            LegWear.Style st = legs[i];
            dress.leg.Add(Item(rig, bones, plain, $"Leg {i}", cache.Item($"{gender}/leg/{i}", () => LegWear.Build(st, s))));
        }
        Shoes.Style[] shoes = Shoes.Of(gender);
        for (int i = 0; i < shoes.Length; i++)
        {
            Shoes.Style st = shoes[i];
            dress.shoe.Add(Item(rig, bones, plain, $"Shoe {i}", cache.Item($"{gender}/shoe/{i}", () => Shoes.Build(st))));
        }

        // SyncOutfit reads which items are active, so it comes after the dress calls; run earlier,
        // it would match pieces and skin to an outfit not yet applied.
        dress.UpdateHairColor(dress.colorID);
        dress.UpdateDress();
        rig.SyncOutfit();
        return root;
    }

    /// <summary>
    /// Puts the main mesh on its bone and the other pieces on theirs, for example a sleeve that
    /// must bend with a forearm. Only the main node is returned: switching it is enough, as the rig
    /// copies its state to the pieces at the next sync.
    /// </summary>
    private static Node Item(AvatarRig rig, Dictionary<string, Node> bones, Material material, string name, ItemMeshes item)
    {
        Node main = Piece($"{name} {item.Name}", bones[item.Bone], item.Main, material);
        var pieces = new Node[item.Pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            (string bone, Mesh mesh) = item.Pieces[i];
            pieces[i] = Piece($"{name} {item.Name} ({bone})", bones[bone], mesh, material);
        }
        // The rig tracks up to 64 links in a bit mask to skip unchanged outfits; with more, it
        // goes through all links and skins every frame.
        rig.AddLink(new ItemLink(main, pieces, item.Covers));
        return main;
    }

    /// <summary>
    /// Without keeping the world pose, the given position stays the offset from the parent.
    /// </summary>
    private static Node Joint(string name, Node parent, Vector3 at)
    {
        var node = new Node(name) { LocalPosition = at };
        node.SetParent(parent, keepWorldPose: false);
        return node;
    }

    /// <summary>
    /// The node keeps an identity local pose, so the mesh must be modelled in its bone's space,
    /// with the joint at the origin.
    /// </summary>
    private static Node Piece(string name, Node parent, Mesh mesh, Material material)
    {
        var node = new Node(name);
        node.AddComponent(new MeshRenderer(mesh, material));
        node.SetParent(parent, keepWorldPose: false);
        return node;
    }
}
