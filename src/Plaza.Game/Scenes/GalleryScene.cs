using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.Assets;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Assets.World;
using Plaza.Game.Frontend;
using Plaza.Game.State;
using Plaza.Game.World;

namespace Plaza.Game.Scenes;

/// <summary>
/// A look at the assets: every body template in a row in front of a city, each in its own outfit, running through
/// walk speeds and emotes; keys change the outfits, the city and the view (see <see cref="GalleryCtrl"/>).
/// </summary>
public static class GalleryScene
{
    public const float RowZ = -33f;
    public const float Spacing = 1.9f;

    public static SceneBuilder Builder(GalleryOptions options) => (root, loop) => Build(root, loop, options);

    public static void Build(Node root, GameLoop loop, GalleryOptions options)
    {
        if (loop.Templates.Load(TemplateNames.Body(1, 0)) is null) GameAssets.Register(loop.Templates);
        WorldSet world = WorldSet.Place(root, new AssetCache(), loop.RenderSettings, options.City);
        Z.myCam = world.Camera.Node;
        Z.canvasWorld = world.CanvasWorld;

        var bodies = new List<MenuDress>();
        int count = GameAssets.Genders.Length * SkinTones.Count;
        int i = 0;
        foreach (int gender in options.Row ? GameAssets.Genders : [])
            for (int skin = 0; skin < SkinTones.Count; skin++, i++)
            {
                var at = new Vector3(((count - 1) * 0.5f - i) * Spacing, 0f, RowZ);
                Node body = loop.Instantiate(loop.Templates.Load(TemplateNames.Body(gender, skin))!, at, Quaternion.Identity, root);
                MenuDress dress = body.GetComponent<MenuDress>()!;
                dress.hairID = i % dress.hair.Count;
                dress.shirtID = (i * 3) % dress.shirt.Count;
                dress.legID = (i * 5 + i / 6) % dress.leg.Count;
                dress.shoeID = (i + i / 4) % dress.shoe.Count;
                dress.UpdateHairColor(i % 6);
                dress.UpdateDress();
                // The row shows every face, neutral first, in the face panel's order.
                body.GetComponent<FaceExpression>()?.Show(i % FaceMeshes.Count);
                bodies.Add(dress);
                Tag(loop, world, body, TemplateNames.Body(gender, skin));
            }

        for (int k = 0; k < options.Crowd; k++)
        {
            int gender = 1 + k % 2, skin = (k / 2) % SkinTones.Count;
            Node walker = new("Walker " + k);
            walker.SetParent(root, keepWorldPose: false);
            Node body = loop.Instantiate(loop.Templates.Load(TemplateNames.Body(gender, skin))!, walker);
            MenuDress dress = body.GetComponent<MenuDress>()!;
            dress.hairID = (k * 7) % dress.hair.Count;
            dress.shirtID = (k * 3) % dress.shirt.Count;
            dress.legID = (k * 5) % dress.leg.Count;
            dress.shoeID = k % dress.shoe.Count;
            dress.UpdateHairColor(k % 6);
            dress.UpdateDress();
            // Rings of walkers over the plaza north of the canal, clear of the fountain.
            int ring = k % 4;
            walker.AddComponent(new CrowdWalker
            {
                centre = new Vector3(-24f + 16f * ring, 0f, -40f + 8f * (k % 3)),
                radius = 4f + 1.6f * (k % 5),
                speed = k % 7 == 0 ? 3f : 1.2f + 0.1f * (k % 5),
                angle = k * 0.9f,
                index = k,
            });
            Tag(loop, world, walker, "Walker " + k);
        }

        // Coins over the walkway, spinning as the coin component turns them (200° a second about the vertical).
        for (float z = WorldLayout.CoinMinZ + 2f; z <= WorldLayout.CoinMaxZ; z += 5f)
        {
            Node coin = loop.Instantiate(loop.Templates.Load(TemplateNames.Coin)!, new Vector3(WorldLayout.CoinX, WorldLayout.CoinY, z), Quaternion.Identity, root);
            coin.AddComponent(new zRotate { rotAround = Vector3.UnitY, speed = 200f });
        }

        Node hud = new("Hud");
        hud.SetParent(root, keepWorldPose: false);
        hud.AddComponent(new Canvas());
        Node textNode = new("Keys");
        var rect = new RectTransform { AnchoredPosition = new Vector2(16f, -12f), SizeDelta = new Vector2(900f, 140f), Pivot = new Vector2(0f, 1f) };
        rect.Anchor(new Vector2(0f, 1f));
        textNode.AddComponent(rect);
        Text text = textNode.AddComponent(new Text { FontSize = 22f, Alignment = TextAnchor.UpperLeft, Outline = true });
        textNode.SetParent(hud, keepWorldPose: false);

        Node ctrl = new("Gallery");
        ctrl.SetParent(root, keepWorldPose: false);
        ctrl.AddComponent(new GalleryCtrl(world, bodies, text, options));
    }

    private static void Tag(GameLoop loop, WorldSet world, Node subject, string name)
    {
        Node tag = loop.Instantiate(loop.Templates.Load(TemplateNames.NameTag)!, world.CanvasWorld);
        tag.Name = name;
        tag.GetComponentInChildren<Text>()!.Value = name;
        tag.AddComponent(new GalleryTag { subject = subject, eye = world.Camera.Node, rect = tag.GetComponent<RectTransform>() });
    }

    /// <summary>Camera poses of the named views: eye, then the point looked at.</summary>
    public static (Vector3 Eye, Vector3 Target) View(string name) => name switch
    {
        "spawn" => (new Vector3(-0.5f, 3.4f, -24f), new Vector3(-2f, 4f, -90f)),
        "walkway" => (new Vector3(-47f, 5.5f, -27f), new Vector3(-56f, 2f, -46f)),
        "overview" => (new Vector3(70f, 80f, 40f), new Vector3(-15f, 0f, -60f)),
        "crowd" => (new Vector3(0f, 4f, -12f), new Vector3(-2f, 2f, -60f)),
        "skyline" => (new Vector3(0f, 2f, 25f), new Vector3(0f, 25f, -150f)),
        ['c', 'l', 'o', 's', 'e', var k] when k is >= '1' and <= '4' => Close(k - '1'),
        ['f', 'a', 'c', 'e', 's', var k] when k is >= '1' and <= '4' => Faces(k - '1'),
        _ => (new Vector3(0f, 1.8f, RowZ + 12f), new Vector3(0f, 1.2f, RowZ)),
    };

    /// <summary>Three bodies of the row at a time, the <paramref name="group"/>th three from the left.</summary>
    private static (Vector3, Vector3) Close(int group)
    {
        float x = (5.5f - (1 + 3 * group)) * Spacing;
        return (new Vector3(x, 1.5f, RowZ + 3.6f), new Vector3(x, 1.05f, RowZ));
    }

    /// <summary>The heads of the <paramref name="group"/>th three bodies from the left, near enough to read their faces.</summary>
    private static (Vector3, Vector3) Faces(int group)
    {
        float x = (5.5f - (1 + 3 * group)) * Spacing;
        return (new Vector3(x, 1.62f, RowZ + 2.1f), new Vector3(x, 1.5f, RowZ));
    }

    public static readonly string[] Views = ["row", "close1", "close2", "close3", "close4", "faces1", "faces2", "faces3", "faces4", "spawn", "walkway", "crowd", "overview", "skyline"];

    /// <summary>Turns <paramref name="camera"/> to the named view.</summary>
    public static void Look(Node camera, string view)
    {
        (Vector3 eye, Vector3 target) = View(view);
        camera.Position = eye;
        camera.Rotation = MathUtil.LookRotation(target - eye);
    }
}
