/*
 * Builds the showcase in a fixed order: render settings and sun, then World, CameraRig, Tags and
 * Screen. World returns the ground node, which the camera rig takes as its orbit target, and the
 * camera is stored in Z.myCam before the tags are built. Random placement uses seeded generators,
 * so the same options give the same layout. After the build, components such as Orbit,
 * ShowcaseDrop, ShowcaseTag and ShowcaseCtrl take over motion, input and read-outs.
 */
using System.Numerics;
using Plaza.Engine.Audio;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Physics;
using Plaza.Engine.Rendering;
using Plaza.Engine.UI;
using Plaza.Game.Frontend;
using Plaza.Game.State;

namespace Plaza.Game.Scenes;

/// <summary>
/// The platform showcase: a lit ground with primitives under soft fog, a body that keeps falling, three name tags
/// on a world canvas, and a screen canvas with marked-up text, buttons and an input field; Space plays a sound.
/// </summary>
public static class ShowcaseScene
{
    private static readonly Color sky = new(0.62f, 0.8f, 0.96f);
    private static readonly Color panel = new(0.08f, 0.1f, 0.16f, 0.72f);

    public static SceneBuilder Builder(ShowcaseOptions options) => (root, loop) => Build(root, loop, options);

    public static void Build(Node root, GameLoop loop, ShowcaseOptions options)
    {
        RenderSettings rs = loop.RenderSettings;
        rs.FogEnabled = true;
        // The fog and the camera's clear colour are both sky, so distant ground fades into the
        // background without a visible edge. The ground reaches 120 from its centre, beyond the
        // fog's end at 110.
        rs.FogColor = sky;
        rs.FogStart = 30f;
        rs.FogEnd = 110f;
        rs.AmbientLight = new Color(0.42f, 0.44f, 0.52f);

        Node sun = SceneNodes.Child(root, "Sun");
        sun.Rotation = MathUtil.Euler(50f, -35f, 0f);
        sun.AddComponent(new Light { Color = new Color(1f, 0.96f, 0.88f), Intensity = 0.7f });

        Node ground = World(root, loop, options);
        Node camera = CameraRig(root, ground);
        // Z.myCam is static, so building the scene again replaces the camera stored there.
        Z.myCam = camera;
        Tags(root, loop, options);
        Screen(root, options);
    }

    /// <summary>
    /// Makes one coloured mesh node with a material of its own, so recolouring or texturing it
    /// leaves the others alone. The position is in the parent's space, and the optional rotation is
    /// in degrees.
    /// </summary>
    private static Node Solid(Node parent, string name, Mesh mesh, Color color, Vector3 position, Vector3? euler = null)
    {
        Node n = SceneNodes.Child(parent, name, position);
        if (euler is { } e) n.LocalRotation = MathUtil.Euler(e);
        n.AddComponent(new MeshRenderer(mesh, new Material(color)));
        return n;
    }

    /// <summary>
    /// Places the solid contents and returns the ground. The trees and the extra primitives draw
    /// from one generator in turn, so adding a tree or another draw shifts everything placed after
    /// it.
    /// </summary>
    private static Node World(Node root, GameLoop loop, ShowcaseOptions options)
    {
        Node ground = Solid(root, "Ground", MeshBuilder.Plane(240f, 240f, 60f, 48), new Color(0.55f, 0.8f, 0.45f), Vector3.Zero);
        // The texture holds greys alone; the green comes from the material's colour.
        ground.GetComponent<MeshRenderer>()!.Material.Texture = GrassTexture();
        // The collider is 1 thick and centred at -0.5, so its top lies at y = 0, level with the
        // visible ground, and falling bodies stop there.
        Node floor = SceneNodes.Child(ground, "Floor", new Vector3(0f, -0.5f, 0f));
        floor.AddComponent(new BoxCollider { Size = new Vector3(240f, 1f, 240f) });

        // A plaza of paving stones with a red box on the right (+X) and a blue ball on the left.
        Solid(root, "Plaza", MeshBuilder.Cylinder(7f, 0.1f, 40), new Color(0.86f, 0.82f, 0.74f), new Vector3(0f, 0.05f, 0f));
        // Heights here are half the shape's own, since the meshes are centred on their nodes: a
        // box of 1.6 sits at 0.8.
        Solid(root, "RedBox", MeshBuilder.Box(new Vector3(1.6f, 1.6f, 1.6f)), new Color(0.93f, 0.3f, 0.27f), new Vector3(4f, 0.8f, 0f), new Vector3(0f, 25f, 0f));
        Solid(root, "BlueBall", MeshBuilder.Sphere(0.9f, 24, 14), new Color(0.25f, 0.5f, 0.95f), new Vector3(-4f, 0.9f, 0f));
        Solid(root, "Pillar", MeshBuilder.Cylinder(0.5f, 3f, 20), new Color(0.98f, 0.85f, 0.35f), new Vector3(-2f, 1.5f, 5f));
        // The capsule's 1 is its straight part; with a cap of 0.45 at each end it is 1.9 tall,
        // hence the centre at 0.95.
        Solid(root, "Capsule", MeshBuilder.Capsule(0.45f, 1f, 20, 12), new Color(0.6f, 0.42f, 0.9f), new Vector3(2f, 0.95f, 5f));
        Solid(root, "Cone", MeshBuilder.Frustum(0.9f, 0f, 1.8f, 24), new Color(1f, 0.6f, 0.2f), new Vector3(6f, 0.9f, 6f));
        Solid(root, "Star", MeshBuilder.Extrude(StarOutline(5, 1.1f, 0.5f), 0.35f), new Color(1f, 0.85f, 0.2f), new Vector3(0f, 2.6f, 7f), new Vector3(0f, 180f, 0f))
            .AddComponent(new ShowcaseSpin());

        var rng = new Random(11);
        for (int i = 0; i < 14; i++)
        {
            // Trees stand at even angles, with a random radius from 14 to 24 and a scale from 0.8
            // to 1.4, so the ring looks irregular but no two share a direction.
            float a = i / 14f * MathF.Tau + 0.2f;
            float r = 14f + (float)rng.NextDouble() * 10f;
            Tree(root, new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), 0.8f + (float)rng.NextDouble() * 0.6f);
        }
        for (int i = 0; i < 6; i++)
        {
            // Six houses, 60 degrees apart, on a ring of radius 30, outside the trees. The angle
            // is passed on so that House can turn each one to match its place.
            float a = i / 6f * MathF.Tau + 0.5f;
            House(root, new Vector3(MathF.Cos(a) * 30f, 0f, MathF.Sin(a) * 30f), a, HouseColor(i));
        }

        // The starting place and tilt equal those ShowcaseDrop restores, (0, 9, 3) and (20, 35,
        // 10), so the first fall looks like the later ones. Change them in both places.
        Node drop = Solid(root, "FallingBox", MeshBuilder.Box(Vector3.One, [
            new Color(1f, 0.45f, 0.6f), new Color(1f, 0.45f, 0.6f), new Color(1f, 0.8f, 0.85f),
            new Color(0.85f, 0.3f, 0.45f), new Color(1f, 0.55f, 0.7f), new Color(1f, 0.55f, 0.7f)]), Color.White, new Vector3(0f, 9f, 3f), new Vector3(20f, 35f, 10f));
        // The same size as the mesh, so the box comes to rest where it is seen to touch the
        // ground.
        drop.AddComponent(new BoxCollider { Size = Vector3.One });
        drop.AddComponent(new RigidBody());
        drop.AddComponent(new ShowcaseDrop());

        for (int i = 0; i < options.ExtraPrimitives; i++)
        {
            // A radius from 9 to 54 keeps the extras off the paving, whose radius is 7. A count of
            // zero adds none.
            float a = (float)rng.NextDouble() * MathF.Tau, r = 9f + (float)rng.NextDouble() * 45f;
            var pos = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            // Each channel lies between 0.35 and 0.95, which avoids very dark shapes.
            var c = new Color(0.35f + (float)rng.NextDouble() * 0.6f, 0.35f + (float)rng.NextDouble() * 0.6f, 0.35f + (float)rng.NextDouble() * 0.6f);
            Mesh m = (i % 3) switch
            {
                0 => MeshBuilder.Box(new Vector3(1f, 1f, 1f)),
                1 => MeshBuilder.Sphere(0.6f, 16, 10),
                _ => MeshBuilder.Cylinder(0.45f, 1.2f, 16),
            };
            // The lift of 0.6 is the sphere's radius and half the cylinder's height. The factor 57
            // turns the angle from radians to roughly degrees, so the shapes are turned by
            // differing amounts.
            Solid(root, "Extra" + i, m, c, pos + new Vector3(0f, 0.6f, 0f), new Vector3(0f, a * 57f, 0f));
        }
        _ = loop;
        return ground;
    }

    /// <summary>
    /// Repeats after four colours, so houses 4 and 5 look like houses 0 and 1.
    /// </summary>
    private static Color HouseColor(int i) => (i % 4) switch
    {
        0 => new Color(0.98f, 0.9f, 0.75f),
        1 => new Color(0.75f, 0.88f, 0.98f),
        2 => new Color(0.98f, 0.78f, 0.72f),
        _ => new Color(0.85f, 0.95f, 0.78f),
    };

    /// <summary>
    /// The node stands at ground level and carries the scale, so trunk and leaves grow together and
    /// the foot stays on the ground. Unscaled, the trunk ends at 1.4 and the cone of leaves starts
    /// at 1.2, which hides the joint.
    /// </summary>
    private static void Tree(Node root, Vector3 at, float size)
    {
        Node t = SceneNodes.Child(root, "Tree", at);
        t.LocalScale = new Vector3(size);
        Solid(t, "Trunk", MeshBuilder.Cylinder(0.18f, 1.4f, 8), new Color(0.55f, 0.38f, 0.24f), new Vector3(0f, 0.7f, 0f));
        Solid(t, "Leaves", MeshBuilder.Frustum(1.1f, 0f, 2.4f, 8), new Color(0.27f, 0.62f, 0.3f), new Vector3(0f, 2.4f, 0f));
    }

    private static void House(Node root, Vector3 at, float angle, Color wall)
    {
        Node h = SceneNodes.Child(root, "House", at);
        // The angle comes in radians and Euler takes degrees. Turning back by the house's own
        // angle on the ring gives each house the same side towards the centre.
        h.LocalRotation = MathUtil.Euler(0f, -angle * MathUtil.Rad2Deg - 90f, 0f);
        Solid(h, "Walls", MeshBuilder.Box(new Vector3(5f, 3f, 4f)), wall, new Vector3(0f, 1.5f, 0f));
        // The triangle's base lies on top of the walls at 3. It is 5.8 wide over walls of 5, which
        // leaves eaves of 0.4 on each side.
        Solid(h, "Roof", MeshBuilder.Extrude([new Vector2(-2.9f, 0f), new Vector2(2.9f, 0f), new Vector2(0f, 1.8f)], 4.4f), new Color(0.8f, 0.3f, 0.25f), new Vector3(0f, 3f, 0f));
        // The wall's face is at -2 and the door reaches to -2.07, so it stands slightly proud and
        // the two surfaces don't flicker over each other.
        Solid(h, "Door", MeshBuilder.Box(new Vector3(1f, 1.8f, 0.1f)), new Color(0.45f, 0.3f, 0.2f), new Vector3(0f, 0.9f, -2.02f));
    }

    /// <summary>
    /// Walks once around the centre, switching between the outer and inner radius, so a star of 5
    /// points has 10 corners, 36 degrees apart. The first corner is the upper tip at (0, outer).
    /// </summary>
    private static Vector2[] StarOutline(int points, float outer, float inner)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>
    /// Makes a 32 by 32 texture of four squares with fine noise. The fixed seed gives the same
    /// grain on each build.
    /// </summary>
    private static Texture2D GrassTexture()
    {
        var tex = new Texture2D(32, 32);
        var rng = new Random(3);
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                // Integer division splits the texture into quarters of 16. At (20, 3) the sum is 1
                // and the pixel is 0.05 darker; at (20, 20) it is 2, which counts as 0. Values run
                // from 0.85 to 1.
                float v = 0.9f + (float)rng.NextDouble() * 0.1f - ((x / 16 + y / 16) % 2) * 0.05f;
                tex.SetPixel(x, y, new Color(v, v, v));
            }
        }
        return tex;
    }

    /// <summary>
    /// The camera hangs 14 behind a pivot, so turning the pivot swings the camera around it. With
    /// the first tilt of 18 degrees it is about 1.2 + 14 × sin 18° = 5.5 above the ground.
    /// </summary>
    private static Node CameraRig(Node root, Node target)
    {
        Node pivot = SceneNodes.Child(root, "CameraPivot", new Vector3(0f, 1.2f, 0f));
        pivot.LocalRotation = MathUtil.Euler(18f, 0f, 0f);
        // The starting tilt of 18 lies inside these limits, so the first drag does not make the
        // view jump.
        pivot.AddComponent(new Orbit { target = target, xSpeed = 12f, ySpeed = 12f, yMinLimit = 5f, yMaxLimit = 80f });
        Node cam = SceneNodes.Child(pivot, "Camera", new Vector3(0f, 0f, -14f));
        cam.AddComponent(new Camera { ClearColor = sky, FieldOfView = 55f, FarClip = 400f });
        return cam;
    }

    private static void Tags(Node root, GameLoop loop, ShowcaseOptions options)
    {
        Node canvasNode = SceneNodes.Child(root, "WorldCanvas");
        canvasNode.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, WorldScale = 1f });
        canvasNode.AddComponent(new Adjust3DCanvas());
        // Shared through a static field like Z.myCam, and set before the first tag is made.
        Z.canvasWorld = canvasNode;

        (string Name, Color Body, Vector3 At)[] people =
        [
            ("<color=yellow>Ana</color>", new Color(0.95f, 0.55f, 0.3f), new Vector3(-3f, 0f, -3f)),
            ("Bruno", new Color(0.3f, 0.75f, 0.7f), new Vector3(0.5f, 0f, -1.5f)),
            ("<color=#7CFC8A>Chloé</color>", new Color(0.85f, 0.4f, 0.75f), new Vector3(3.2f, 0f, -3.5f)),
        ];
        // A generator apart from World's, so changing the scenery does not move the people.
        var rng = new Random(5);
        // The three named people come first; with the benchmark's 60 extra tags the loop makes 63.
        int count = people.Length + options.ExtraTags;
        for (int i = 0; i < count; i++)
        {
            (string name, Color body, Vector3 at) = i < people.Length ? people[i]
                : ("Player " + i, new Color(0.4f + (float)rng.NextDouble() * 0.5f, 0.4f + (float)rng.NextDouble() * 0.5f, 0.5f), Scatter(rng));
            // A capsule with radius 0.4 and a straight part of 1 is 1.8 tall, so a lift of 0.9
            // puts its foot on the ground.
            Node person = Solid(root, "Person" + i, MeshBuilder.Capsule(0.4f, 1f, 16, 10), body, at + new Vector3(0f, 0.9f, 0f));
            Solid(person, "Head", MeshBuilder.Sphere(0.32f, 16, 10), new Color(1f, 0.86f, 0.72f), new Vector3(0f, 1.05f, 0f));
            // Talking is a display value here: people with an even index get the green dot and the
            // others the red one.
            NameTag(canvasNode, person, name, i % 2 == 0);
        }
        _ = loop;
    }

    /// <summary>
    /// Draws the angle first and then a radius from 8 to 38, so each call advances the caller's
    /// generator by two numbers.
    /// </summary>
    private static Vector3 Scatter(Random rng)
    {
        float a = (float)rng.NextDouble() * MathF.Tau, r = 8f + (float)rng.NextDouble() * 30f;
        return new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
    }

    private static void NameTag(Node canvas, Node subject, string name, bool talking)
    {
        Node tag = SceneNodes.Child(canvas, "Tag " + subject.Name);
        // Lays the tag out in comfortable interface units and shrinks it: 190 by 46 becomes 1.9 by
        // 0.46 in the world.
        tag.LocalScale = new Vector3(0.01f);
        RectTransform rt = tag.AddComponent(new RectTransform { SizeDelta = new Vector2(190f, 46f) });
        tag.AddComponent(new Image { Color = panel, CornerRadius = 23f });
        Node label = SceneNodes.Child(tag, "Name");
        // Stretched to the tag but 40 narrower, so 150 wide, and moved 12 to the right, which
        // leaves more room on the left for the dot.
        label.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-40f, 0f), AnchoredPosition = new Vector2(12f, 0f) });
        label.AddComponent(new Text { Value = name, FontSize = 28f, Bold = true });
        // A child of the label anchored to its left edge, so the dot moves with the label if the
        // layout changes.
        Node dot = SceneNodes.Child(label, "Status");
        dot.AddComponent(new RectTransform { AnchorMin = new Vector2(0f, 0.5f), AnchorMax = new Vector2(0f, 0.5f), SizeDelta = new Vector2(16f, 16f), AnchoredPosition = new Vector2(-6f, 0f) });
        dot.AddComponent(new Image { Color = talking ? new Color(0.3f, 0.9f, 0.35f) : new Color(0.95f, 0.3f, 0.3f), CornerRadius = 8f });
        // The tag sits under the canvas and not under the person, so it needs this reference to
        // know whom it belongs to.
        tag.AddComponent(new ShowcaseTag { subject = subject, rect = rt });
    }

    private static void Screen(Node root, ShowcaseOptions options)
    {
        Node canvasNode = SceneNodes.Child(root, "ScreenCanvas");
        canvasNode.AddComponent(new Canvas());

        Node header = Rect(canvasNode, "Header", new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(560f, 128f));
        header.AddComponent(new Image { Color = panel, CornerRadius = 18f });
        Node title = Rect(header, "Title", new Vector2(0f, 1f), new Vector2(24f, -14f), new Vector2(520f, 60f));
        title.AddComponent(new Text { Value = "<color=yellow>Plaza</color> showcase", FontSize = 46f, Bold = true, Alignment = TextAnchor.MiddleLeft });
        Node statusNode = Rect(header, "Status", new Vector2(0f, 0f), new Vector2(24f, 14f), new Vector2(520f, 40f));
        Text status = statusNode.AddComponent(new Text { Value = "", FontSize = 24f, Alignment = TextAnchor.MiddleLeft, Color = new Color(0.9f, 0.93f, 1f) });

        Node mic = Rect(canvasNode, "Microphone", new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(280f, 72f));
        mic.AddComponent(new Image { Color = panel, CornerRadius = 18f });
        Node micLabel = Rect(mic, "Label", new Vector2(0f, 1f), new Vector2(20f, -6f), new Vector2(240f, 30f));
        micLabel.AddComponent(new Text { Value = "Microphone", FontSize = 20f, Alignment = TextAnchor.MiddleLeft, Color = new Color(0.8f, 0.85f, 0.95f) });
        Node track = Rect(mic, "Track", new Vector2(0f, 0f), new Vector2(20f, 12f), new Vector2(240f, 18f));
        track.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.15f), CornerRadius = 9f });
        // Starts with no width; ShowcaseCtrl widens it up to 200 within the track of 240.
        Node bar = Rect(track, "Level", new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(0f, 18f));
        bar.AddComponent(new Image { Color = new Color(0.35f, 0.9f, 0.45f), CornerRadius = 9f });

        Node greeting = Rect(canvasNode, "Greeting", new Vector2(0f, 0f), new Vector2(24f, 112f), new Vector2(900f, 44f));
        Text hello = greeting.AddComponent(new Text { Value = "Type a name and press Enter", FontSize = 30f, Outline = true, Alignment = TextAnchor.MiddleLeft });

        Node fieldNode = Rect(canvasNode, "Nickname", new Vector2(0f, 0f), new Vector2(24f, 24f), new Vector2(440f, 72f));
        fieldNode.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.96f), CornerRadius = 16f });
        InputField field = fieldNode.AddComponent(new InputField { Placeholder = "Your nickname…", CharacterLimit = 20, FontSize = 30f });
        // Shared by Enter and the "Say hello" button. An empty name brings back the prompt instead
        // of greeting nobody.
        void Greet(string name) => hello.Value = name.Length == 0 ? "Type a name and press Enter" : "Hello, <color=#FFD54A>" + name + "</color>!";
        field.AddSubmitListener(Greet);

        Node say = Button(canvasNode, "Say hello", new Vector2(488f, 24f), new Color(0.2f, 0.72f, 0.4f), out Button sayButton, out _);
        // A click passes no text, so the handler reads the field itself.
        sayButton.AddListener(() => { Greet(field.Text); SoundCtrl.instance?.PlayFX(2); });
        Node quality = Button(canvasNode, "Quality 3", new Vector2(728f, 24f), new Color(0.22f, 0.5f, 0.92f), out Button qualityButton, out Text qualityText);
        // Steps through levels 0 to 5 and wraps round, since (5 + 1) % 6 is 0. The loop is reached
        // through the button's node at the time of the press. The label is not touched here:
        // ShowcaseCtrl notices the new level and rewrites it.
        qualityButton.AddListener(() => say.Loop!.Application.QualityLevel = (say.Loop.Application.QualityLevel + 1) % 6);
        _ = quality;

        Node hint = Rect(canvasNode, "Hint", new Vector2(1f, 0f), new Vector2(-24f, 24f), new Vector2(360f, 72f));
        hint.AddComponent(new Text { Value = "Drag to turn · Space: sound\n1–6: quality · P: screenshot", FontSize = 20f, Outline = true, Alignment = TextAnchor.LowerRight });

        // Creates the SoundCtrl that plays the effects for the keys and the button.
        SceneNodes.Sounds(root);

        // Added last, because it needs the texts and the bar made above.
        canvasNode.AddComponent(new ShowcaseCtrl { status = status, qualityLabel = qualityText, micBar = bar.GetComponent<RectTransform>(), fxEvery = options.FxEvery });
    }

    /// <summary>
    /// Anchors the node to one point of its parent and offsets it from there: (0, 0) is the lower
    /// left and (1, 1) the upper right. Offsets from a right or top edge are therefore negative.
    /// </summary>
    private static Node Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        Node n = SceneNodes.Child(parent, name);
        var rt = new RectTransform { AnchoredPosition = position, SizeDelta = size };
        rt.Anchor(anchor);
        n.AddComponent(rt);
        return n;
    }

    /// <summary>
    /// Anchored to the parent's lower left corner. The label also becomes the node's name; the text
    /// comes back separately so that it can be changed later without renaming the node.
    /// </summary>
    private static Node Button(Node parent, string label, Vector2 position, Color color, out Button button, out Text text)
    {
        Node n = Rect(parent, label, Vector2.Zero, position, new Vector2(220f, 72f));
        n.AddComponent(new Image { Color = color, CornerRadius = 16f });
        button = n.AddComponent(new Button());
        Node t = SceneNodes.Child(n, "Label");
        var rt = new RectTransform();
        rt.Stretch();
        t.AddComponent(rt);
        text = t.AddComponent(new Text { Value = label, FontSize = 30f, Bold = true });
        return n;
    }
}
