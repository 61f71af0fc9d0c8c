/*
 * Builds the node tree of the world scene once and then switches it between cities. Place creates
 * the shared ground, all four city sets, the sun, the camera and the canvas, and ends by calling
 * Show. Show can be called again for another location: it toggles the city nodes already built and
 * rewrites fog, ambient light, sky colour and sunlight, so a change of city builds no geometry.
 * The render settings handed to Place are kept and changed in place by each Show.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;
using Plaza.Engine.UI;
using Plaza.Game.Frontend;
using Plaza.Protocol.Regions;

namespace Plaza.Game.Assets.World;

/// <summary>
/// The world scene's static design: the shared ground, the four city sets (one shown, by region), the sun,
/// the camera "Main Camera" and the world-space canvas "CanvasWorld". Game components go on top of it.
/// </summary>
public sealed class WorldSet
{
    public const string Paris = CitySets.Paris;
    public const string SaoPaulo = CitySets.SaoPaulo;
    public const string NewYork = CitySets.NewYork;
    public const string HongKong = CitySets.HongKong;
    public static readonly string[] CityNames = [Paris, SaoPaulo, NewYork, HongKong];

    public const string CameraName = "Main Camera";
    public const string CanvasName = "CanvasWorld";

    private readonly RenderSettings settings;

    /// <summary>
    /// Private because the instance is incomplete here: the properties marked null! hold null until
    /// Place has assigned them.
    /// </summary>
    private WorldSet(Node root, RenderSettings settings)
    {
        Root = root;
        this.settings = settings;
    }

    public Node Root { get; }
    public Node Shared { get; private set; } = null!;
    public Node paris { get; private set; } = null!;
    public Node saopolo { get; private set; } = null!;
    public Node newyork { get; private set; } = null!;
    public Node hongkong { get; private set; } = null!;
    public Node Ferry { get; private set; } = null!;
    public Node Sun { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public Node CanvasWorld { get; private set; } = null!;

    /// <summary>The city set a region shows: 2 Paris, 3 Hong Kong, 4 São Paulo, 5 New York; the others none.</summary>
    public static string? CityOf(int location) => RegionTable.OfType(location)?.City;

    /// <summary>Builds the whole set under <paramref name="sceneRoot"/> and shows the city of <paramref name="location"/>.</summary>
    public static WorldSet Place(Node sceneRoot, AssetCache cache, RenderSettings settings, int location)
    {
        var set = new WorldSet(new Node("World"), settings);
        set.Root.SetParent(sceneRoot, keepWorldPose: false);

        set.Shared = Group(set.Root, "Shared");
        var shared = new CityKit(set.Shared, cache);
        set.Ferry = SharedGround.Build(shared);
        // Finish follows the build step for the shared ground just as it does for each city in
        // City, so anything added to a kit belongs before it.
        shared.Finish();

        set.paris = City(set.Root, Paris, cache, ParisSet.Build);
        set.saopolo = City(set.Root, SaoPaulo, cache, SaoPauloSet.Build);
        set.newyork = City(set.Root, NewYork, cache, NewYorkSet.Build);
        set.hongkong = City(set.Root, HongKong, cache, HongKongSet.Build);

        set.Sun = Group(set.Root, "Sun");
        set.Sun.LocalRotation = MathUtil.Euler(48f, -35f, 0f);
        set.Sun.AddComponent(new Light());

        // The camera and canvas hang from the scene root, beside the "World" node, so switching or
        // moving Root does not carry them along.
        Node cam = Group(sceneRoot, CameraName);
        cam.LocalPosition = new Vector3(0f, 3.2f, -26f);
        // Looks south towards the canal, dropping 1.2 over a distance of 34, about 2° down.
        cam.LookAt(new Vector3(0f, 2f, -60f));
        set.Camera = cam.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.2f, FarClip = 700f });

        set.CanvasWorld = Group(sceneRoot, CanvasName);
        set.CanvasWorld.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, WorldScale = 1f });
        set.CanvasWorld.AddComponent(new Adjust3DCanvas());

        // Must stay last: Show reads the four city nodes, the camera and the Light on the sun,
        // which are null or absent earlier.
        set.Show(location);
        return set;
    }

    public IEnumerable<Node> Cities => [paris, saopolo, newyork, hongkong];

    /// <summary>Shows the city of <paramref name="location"/> (or none) with its sky, fog and light.</summary>
    public void Show(int location)
    {
        string? name = CityOf(location);
        // Matches on the node's name, which City sets from the same constants, so renaming a city
        // node would keep it hidden. A null name matches none and turns all four off; Paris turns
        // on one and turns off three.
        foreach (Node city in Cities) city.SetActive(city.Name == name);
        CityAtmosphere a = name switch
        {
            Paris => CityAtmosphere.Paris,
            SaoPaulo => CityAtmosphere.SaoPaulo,
            NewYork => CityAtmosphere.NewYork,
            HongKong => CityAtmosphere.HongKong,
            _ => CityAtmosphere.Plain,
        };
        settings.FogEnabled = true;
        settings.FogColor = a.Fog;
        settings.FogStart = a.FogStart;
        settings.FogEnd = a.FogEnd;
        settings.AmbientLight = a.Ambient;
        Camera.ClearColor = a.Sky;
        Light sun = Sun.GetComponent<Light>()!;
        sun.Color = a.Sun;
        sun.Intensity = a.SunIntensity;
    }

    /// <summary>
    /// Gives each city its own node and kit, so that Show can switch it as a unit. The node is
    /// returned without being hidden; the Show at the end of Place does that.
    /// </summary>
    private static Node City(Node root, string name, AssetCache cache, Action<CityKit> build)
    {
        Node city = Group(root, name);
        var kit = new CityKit(city, cache);
        build(kit);
        kit.Finish();
        return city;
    }

    private static Node Group(Node parent, string name)
    {
        var node = new Node(name);
        node.SetParent(parent, keepWorldPose: false);
        return node;
    }
}
