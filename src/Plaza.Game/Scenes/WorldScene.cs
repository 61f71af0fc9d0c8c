using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.UI;
using Plaza.Game.Assets;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Assets.World;
using Plaza.Game.Movement;
using Plaza.Game.State;
using Plaza.Game.Voice;

namespace Plaza.Game.Scenes;

/// <summary>
/// Scene 2, the world: the city of <see cref="Z.location"/>, the camera, the world-space canvas of the name tags,
/// the local avatar and the on-screen interface. The game's world components attach to these nodes.
/// </summary>
public static class WorldScene
{
    public const int Index = 2;

    /// <summary>The screen-space canvas that holds the world's buttons, chat and indicators.</summary>
    public const string InterfaceName = "Interface";

    public static void Build(Node root, GameLoop loop)
    {
        if (loop.Templates.Load(TemplateNames.LocalPlayer) is null) GameAssets.Register(loop.Templates);
        WorldSet world = WorldSet.Place(root, new AssetCache(), loop.RenderSettings, Z.location);
        Z.myCam = world.Camera.Node;
        Z.canvasWorld = world.CanvasWorld;

        Vector3 spawn = new((WorldLayout.SpawnMinX + WorldLayout.SpawnMaxX) / 2f, 0f, (WorldLayout.SpawnMinZ + WorldLayout.SpawnMaxZ) / 2f);
        Node player = loop.Instantiate(loop.Templates.Load(TemplateNames.LocalPlayer)!, spawn, Quaternion.Identity, root);
        player.AddComponent(new PlayerMvt { skirt = player.Find(BodySkirt.NodeName), TemplateSrvPlayer = loop.Templates.Load(TemplateNames.RemotePlayer) });

        var ui = new Node(InterfaceName);
        ui.AddComponent(new Canvas());
        ui.SetParent(root, keepWorldPose: false);
        Player.Attach(root);
    }
}
