/*
 * Builds the menu as a small 3D stage with three canvases over it: main, map and loading. One Menu
 * object is created early, handed to MainCanvas and MapCanvas, which store their nodes in its
 * fields and point their buttons at its methods, and attached to the tree only when all of that is
 * done. The map has a second component, InfoServers, filled in the same way with one text and one
 * button node per region. Code here only lays things out and sets what is hidden at first; what
 * happens on a press is up to Menu.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;
using Plaza.Engine.UI;
using Plaza.Game.Assets;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Assets.Ui;
using Plaza.Game.Backend;
using Plaza.Game.Frontend;
using Plaza.Protocol.Regions;

namespace Plaza.Game.Scenes;

/// <summary>
/// Scene 1, the main menu: the preview character on a turntable, the name, coins, wardrobe and coin offer on
/// the main canvas, the region map with the server status, and the loading view.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Used both to register the scene and as the "Start:Scene" value that opens the menu directly,
    /// so a change here changes what that setting means.
    /// </summary>
    public const int Index = 1;

    private static readonly Color sky = new(0.55f, 0.74f, 0.96f);
    private static readonly Color dark = new(0.1f, 0.12f, 0.18f);
    private static readonly Color sea = new(0.16f, 0.42f, 0.7f);
    private static readonly Color city = new(0.93f, 0.45f, 0.16f);
    /// <summary>
    /// The position in this array is the number passed to Menu.BtnBody, so Hair is 0 and Skin is 4.
    /// Reordering the labels alone would make each button act on another category.
    /// </summary>
    private static readonly string[] categories = ["Hair", "Shirt", "Legs", "Shoes", "Skin"];

    /// <summary>Height kept free along the bottom for the ad banner.</summary>
    private const float BannerSpace = 100f;

    /// <summary>The places of the map's buttons, in the status panel's row order (<see cref="RegionTable.Map"/>).</summary>
    private static readonly Vector2[] places =
    [
        new(-24f, 140f),
        new(204f, 46f),
        new(-160f, -84f),
        new(-200f, 108f),
        new(192f, -116f),
        new(150f, 160f),
        new(20f, -16f),
    ];

    /// <summary>Rough continents behind the map's buttons.</summary>
    private static readonly (Vector2 At, Vector2 Size)[] land =
    [
        (new(-200f, 116f), new(184f, 160f)),
        (new(-152f, -92f), new(120f, 168f)),
        (new(-16f, 148f), new(120f, 96f)),
        (new(8f, -20f), new(152f, 184f)),
        (new(144f, 156f), new(240f, 120f)),
        (new(176f, 68f), new(160f, 104f)),
        (new(196f, -116f), new(144f, 88f)),
    ];

    /// <summary>
    /// The returned delegate keeps the options, so each load of the scene is built with the same
    /// settings.
    /// </summary>
    public static SceneBuilder Builder(FrontOptions options) => (root, loop) => Build(root, loop, options);

    /// <summary>
    /// Needs an account client and a chosen gender to exist already, since neither is made here.
    /// The start-up scene normally leaves them behind; GameScenes.Start supplies them when the menu
    /// is opened directly.
    /// </summary>
    public static void Build(Node root, GameLoop loop, FrontOptions options)
    {
        // One template stands for the whole set: if the local player is found, the assets are
        // taken as registered, and building the menu again on the same loop does not register them
        // twice.
        if (loop.Templates.Load(TemplateNames.LocalPlayer) is null) GameAssets.Register(loop.Templates);
        RenderSettings rs = loop.RenderSettings;
        // These settings hang on the loop and not on this scene's root, so the menu states its own
        // fog and ambient light instead of relying on whatever is there.
        rs.FogEnabled = false;
        rs.AmbientLight = new Color(0.56f, 0.54f, 0.53f);

        Node sun = SceneNodes.Child(root, "Sun");
        sun.Rotation = MathUtil.Euler(40f, 150f, 0f);
        sun.AddComponent(new Light { Color = new Color(1f, 0.97f, 0.9f), Intensity = 0.75f });
        // The character stands in the upper middle of the view, clear of the wardrobe rows along the bottom.
        Node camera = SceneNodes.Child(root, "Main Camera", new Vector3(0f, 0.75f, 4.9f));
        camera.LookAt(new Vector3(0f, 0.3f, 0f));
        camera.AddComponent(new Camera { ClearColor = sky, FieldOfView = 40f });
        PreviewFit fit = camera.AddComponent(new PreviewFit());
        Node floor = SceneNodes.Child(root, "Floor", new Vector3(0f, -0.06f, 0f));
        floor.AddComponent(new MeshRenderer(MeshBuilder.Plane(40f, 40f), new Material(new Color(0.72f, 0.8f, 0.9f))));
        Node podium = SceneNodes.Child(root, "Podium", new Vector3(0f, -0.05f, 0f));
        podium.AddComponent(new MeshRenderer(MeshBuilder.Cylinder(0.75f, 0.1f, 40), new Material(new Color(0.98f, 0.96f, 0.9f))));

        // Left empty here; Menu gets the node through its stage field, and whatever is placed
        // under it turns with the turntable.
        Node stage = SceneNodes.Child(root, "Stage");
        stage.AddComponent(new Turntable());

        // Created before the canvases because the button handlers bind to this very object, and
        // the canvas methods fill in its remaining fields.
        var menu = new Menu { stage = stage, previewFit = fit };
        MainCanvas(root, menu);
        MapCanvas(root, menu);
        Node loading = Widgets.Canvas(root, "CanvasLoading", 2);
        // Far larger than the view and centred, so the shade reaches the edges whatever the
        // window's shape.
        Widgets.Image(Widgets.Fill(loading, "Backdrop"), "Shade", Widgets.Centre, Vector2.Zero, new Vector2(4000f, 4000f), new Color(0.08f, 0.12f, 0.22f));
        menu.txtLoading = Widgets.Text(loading, "TxtLoading", Widgets.Centre, Vector2.Zero, new Vector2(900f, 100f), "Loading…", 48f);
        loading.SetActive(false);
        menu.canvasLoading = loading;

        Node controller = SceneNodes.Child(root, "Menu");
        // Must stay after the canvas calls: once attached, the component can receive its lifecycle
        // calls, and by then its references have to be in place.
        controller.AddComponent(menu);
        if (options.MenuView.Length > 0) controller.AddComponent(new MenuView { view = options.MenuView });
    }

    /// <summary>
    /// Fills the main canvas and the Menu fields that belong to it. Widgets whose text, colour or
    /// visibility changes later are kept in a field; the rest are only wired to a handler.
    /// </summary>
    private static void MainCanvas(Node root, Menu menu)
    {
        Node c = Widgets.Canvas(root, "CanvasMenu");
        menu.canvasMenu = c;

        // Quit sits in the top right corner: the world's Menu button stands in the top left, and a double click
        // there must not land on it.
        Widgets.Button(c, "BtnQuit", Widgets.TopRight, new Vector2(-20f, -20f), new Vector2(64f, 64f), "X", Widgets.Warn, menu.BtnQuit);
        menu.inputName = Widgets.Field(c, "InputName", Widgets.TopLeft, new Vector2(20f, -20f), new Vector2(290f, 64f), "Your name", Menu.MaxNameLength);
        // Enter in the field does the same as the OK button. The submitted text is dropped because
        // BtnChangeName takes no argument.
        menu.inputName.AddSubmitListener(_ => menu.BtnChangeName());
        Widgets.Button(c, "BtnChangeName", Widgets.TopLeft, new Vector2(320f, -20f), new Vector2(90f, 64f), "OK", Widgets.Accent, menu.BtnChangeName, 26f);
        menu.txtNameHint = Widgets.Text(c, "TxtNameHint", Widgets.TopLeft, new Vector2(20f, -88f), new Vector2(390f, 56f), "", 18f, TextAnchor.UpperLeft);
        menu.txtNameHint.Color = new Color(1f, 0.92f, 0.6f);

        Node purse = Widgets.Panel(c, "Purse", Widgets.TopRight, new Vector2(-100f, -20f), new Vector2(200f, 64f));
        Widgets.Image(purse, "Coin", Widgets.MiddleLeft, new Vector2(12f, 0f), new Vector2(40f, 40f), new Color(1f, 0.8f, 0.15f), 20f);
        menu.txtCoin = Widgets.Text(purse, "TxtCoin", Widgets.MiddleLeft, new Vector2(60f, 0f), new Vector2(80f, 56f), "", 30f, TextAnchor.MiddleLeft);
        Widgets.Button(purse, "BtnOpenCoin", Widgets.MiddleRight, new Vector2(-8f, 0f), new Vector2(50f, 50f), "+", Widgets.Go, menu.BtnOpenCoin, 34f);

        // Zero stands for no region yet and leads to the map, whose own buttons call the same
        // method with a region's type.
        Widgets.Button(c, "BtnPlay", Widgets.MiddleRight, new Vector2(-24f, 70f), new Vector2(220f, 100f), "PLAY", Widgets.Go, () => menu.BtnPlay(0), 42f);
        Button buy = Widgets.Button(c, "BtnBuy", Widgets.MiddleRight, new Vector2(-24f, -60f), new Vector2(220f, 80f), "Buy · 20", new Color(0.95f, 0.62f, 0.1f), menu.BtnBuy, 32f);
        menu.btnBuy = buy.Node;

        var images = new Image[categories.Length];
        // Centre of the first button, chosen so that the row is symmetric about the middle. Five
        // buttons of 112 with four gaps of 12 span 608, so the first centre is -304 + 56 = -248
        // and the others follow every 124: -124, 0, 124, 248.
        float width = 112f, gap = 12f, left = -(categories.Length * width + (categories.Length - 1) * gap) / 2f + width / 2f;
        for (int i = 0; i < categories.Length; i++)
        {
            // A copy per turn, because a handler capturing i itself would see its final value:
            // every button would then pass 5.
            int category = i;
            Button b = Widgets.Button(c, "BtnBody" + i, Widgets.BottomCentre, new Vector2(left + i * (width + gap), BannerSpace + 10f), new Vector2(width, 84f),
                categories[i], Color.White, () => menu.BtnBody(category), 26f);
            // Relies on Widgets.Button naming its text node "Label"; the text is darkened because
            // these buttons are white.
            b.Node.Find("Label")!.GetComponent<Text>()!.Color = dark;
            images[i] = b.GetComponent<Image>()!;
        }
        menu.imgCustom = images;

        // Sits 100 units above the category row. The rows are 90 and 84 high, so they do not
        // overlap.
        Node arrows = Widgets.Rect(c, "PanelBtn", Widgets.BottomCentre, new Vector2(0f, BannerSpace + 110f), new Vector2(620f, 90f));
        Widgets.Button(arrows, "BtnPrevious", Widgets.MiddleLeft, new Vector2(0f, 0f), new Vector2(110f, 84f), "<", Widgets.Accent, () => menu.BtnNext(false), 44f);
        Widgets.Button(arrows, "BtnNext", Widgets.MiddleRight, new Vector2(0f, 0f), new Vector2(110f, 84f), ">", Widgets.Accent, () => menu.BtnNext(true), 44f);
        menu.txtItem = Widgets.Text(arrows, "TxtItem", Widgets.Centre, new Vector2(0f, 14f), new Vector2(200f, 44f), "", 30f);
        menu.panelBtn = arrows;
        Node owned = Widgets.Panel(c, "MarkOwned", Widgets.BottomCentre, new Vector2(0f, BannerSpace + 112f), new Vector2(120f, 36f), Widgets.Go);
        Widgets.Text(owned, "TxtOwned", Widgets.Centre, Vector2.Zero, new Vector2(116f, 34f), "owned", 22f, outline: false).Node.GetComponent<Text>()!.Bold = true;
        // The mark lies within the arrow row, so it lets clicks through instead of catching them.
        owned.GetComponent<Image>()!.RaycastTarget = false;
        owned.SetActive(false);
        menu.markOwned = owned;

        (menu.panelHair, menu.ringHair) = Swatches(c, "PanelHair", MenuDress.HairColorCount, MenuDress.HairColorAt, menu.BtnHairColor, "BtnHairColor");
        (menu.panelSkin, menu.ringSkin) = Swatches(c, "PanelSkin", SkinTones.Count, i => SkinTones.Tones[i], menu.BtnSkinColor, "BtnSkinColor");

        Node ads = Widgets.Panel(c, "PanelAds", Widgets.Centre, new Vector2(0f, 20f), new Vector2(560f, 320f), new Color(0.08f, 0.1f, 0.16f, 0.94f));
        Widgets.Text(ads, "Title", Widgets.TopCentre, new Vector2(0f, -24f), new Vector2(500f, 60f), "Need more coins?", 40f);
        Widgets.Text(ads, "Offer", Widgets.Centre, new Vector2(0f, 36f), new Vector2(500f, 44f), "A short video pays", 30f);
        menu.txtReward = Widgets.Text(ads, "Reward", Widgets.Centre, new Vector2(0f, -10f), new Vector2(500f, 48f), "+20 coins", 38f);
        menu.txtReward.Color = new Color(1f, 0.85f, 0.2f);
        // Both answers go to one handler, true for watching and false for declining. Only this
        // button is kept in a field, so Menu can reach it later.
        menu.btnWatch = Widgets.Button(ads, "BtnWatchAds", Widgets.BottomCentre, new Vector2(-120f, 28f), new Vector2(220f, 80f), "Watch", Widgets.Go, () => menu.BtnWatchAds(true), 32f);
        Widgets.Button(ads, "BtnNoAds", Widgets.BottomCentre, new Vector2(120f, 28f), new Vector2(220f, 80f), "No thanks", new Color(0.4f, 0.42f, 0.5f), () => menu.BtnWatchAds(false), 30f);
        menu.panelAds = ads;

        // Under the purse, whose balance it stands for meanwhile, clear of the preview's head.
        menu.panelOffline = Offline(c, Widgets.TopRight, new Vector2(-20f, -96f));
        Widgets.Button(c, "BtnSettings", Widgets.MiddleRight, new Vector2(-24f, 170f), new Vector2(220f, 64f), "Settings", Widgets.Accent, menu.BtnSettings, 28f);
        menu.settingsPanel = SettingsPanel.Attach(c);
        // Attached after the controls it has to cover, as later children draw over earlier ones.
        QuitQuestion(c, menu);

        Node notice = menu.panelNotice = Widgets.Panel(c, "PanelNotice", Widgets.TopCentre, new Vector2(0f, -170f), new Vector2(640f, 70f), Widgets.SolidPanelColor);
        menu.txtNotice = Widgets.Text(notice, "TxtNotice", Widgets.Centre, Vector2.Zero, new Vector2(620f, 66f), "", 22f);
    }

    /// <summary>The line that says the backend does not answer, hidden until it is so.</summary>
    private static Node Offline(Node canvas, Vector2 anchor, Vector2 at)
    {
        // Shared by the main canvas and the map. Each caller stores the returned node with its own
        // component, so the two lines are shown and hidden separately.
        Node panel = Widgets.Panel(canvas, "PanelOffline", anchor, at, new Vector2(480f, 48f), new Color(0.75f, 0.2f, 0.18f, 0.95f));
        Widgets.Text(panel, "TxtOffline", Widgets.Centre, Vector2.Zero, new Vector2(470f, 44f), Menu.Unreachable, 22f);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>"Leave Plaza?" over a shade that takes every click meant for the menu beneath.</summary>
    private static void QuitQuestion(Node canvas, Menu menu)
    {
        (_, Node shade, Node box) = Widgets.Overlay(canvas, "Quit", Vector2.Zero, new Vector2(520f, 260f));
        Widgets.Text(box, "TxtQuit", Widgets.TopCentre, new Vector2(0f, -28f), new Vector2(480f, 70f), "Leave Plaza?", 42f);
        Widgets.Button(box, "BtnLeave", Widgets.BottomCentre, new Vector2(-120f, 28f), new Vector2(210f, 84f), "Leave", Widgets.Warn, () => menu.BtnLeave(true), 32f);
        Widgets.Button(box, "BtnStay", Widgets.BottomCentre, new Vector2(120f, 28f), new Vector2(210f, 84f), "Stay", Widgets.Go, () => menu.BtnLeave(false), 32f);
        // Menu gets the shade and not the box: hiding the box alone would leave the shade there,
        // still taking the clicks.
        menu.panelQuit = shade;
    }

    /// <summary>A column of round colour buttons down the left edge, clear of the character and the bottom rows.</summary>
    private static (Node Panel, Image[] Rings) Swatches(Node canvas, string name, int count, Func<int, Color> color, Action<int> press, string prefix)
    {
        float size = 72f, gap = 12f;
        // Height of all dots plus the gaps between them: six dots give 6 * 72 + 5 * 12 = 492. Each
        // dot is placed 84 below the one before, so the sixth starts at -420 and ends at -492, the
        // panel's lower edge.
        Node panel = Widgets.Rect(canvas, name, Widgets.MiddleLeft, new Vector2(24f, -16f), new Vector2(size, count * size + (count - 1) * gap));
        var rings = new Image[count];
        for (int i = 0; i < count; i++)
        {
            // Copied for the handler, as with the category buttons, so each dot reports its own
            // number.
            int value = i;
            Node b = Widgets.Rect(panel, prefix + i, Widgets.TopCentre, new Vector2(0f, -i * (size + gap)), new Vector2(size, size));
            // A corner radius of half the size makes the square a circle. This outermost image is
            // the ring handed back to the caller, so it can be recoloured to mark the choice.
            rings[i] = b.AddComponent(new Image { Color = Color.White, CornerRadius = size / 2f });
            b.AddComponent(new Button()).AddListener(() => press(value));
            // A white gap between the dot and its ring, so the chosen dot's dark ring reads on any colour.
            Widgets.Image(b, "Gap", Widgets.Centre, Vector2.Zero, new Vector2(size - 10f, size - 10f), Color.White, (size - 10f) / 2f).RaycastTarget = false;
            // Three discs are stacked from large to small: 72, 62 and 54 across, which leaves a
            // ring 5 wide and a white gap 4 wide. Order matters, since each must draw over the
            // last. The inner two ignore clicks so that the press reaches the button on the outer
            // node.
            Widgets.Image(b, "Swatch", Widgets.Centre, Vector2.Zero, new Vector2(size - 18f, size - 18f), color(i), (size - 18f) / 2f).RaycastTarget = false;
        }
        return (panel, rings);
    }

    /// <summary>A region's button names its city where it has a set of its own, else the region.</summary>
    public static string ButtonLabel(Region region) => region.City switch
    {
        CitySets.Paris => "Paris",
        CitySets.HongKong => "Hong Kong",
        CitySets.SaoPaulo => "São Paulo",
        CitySets.NewYork => "New York",
        _ => region.MapRow,
    };

    public const string NoCity = "No city is open right now: the game keeps looking.";

    /// <summary>
    /// Builds the region map and its InfoServers component together. In the loop one index ties a
    /// region to its place, its count text and its button node, so all of them must follow the
    /// order of RegionTable.Map.
    /// </summary>
    private static void MapCanvas(Node root, Menu menu)
    {
        Node map = Widgets.Canvas(root, "CanvasMap", 1);
        Widgets.Image(Widgets.Fill(map, "Sea"), "Water", Widgets.Centre, Vector2.Zero, new Vector2(4000f, 4000f), sea);
        // Drawn after the sea and before the buttons, so the land lies between them.
        foreach ((Vector2 at, Vector2 size) in land)
            Widgets.Image(map, "Land", Widgets.Centre, at, size, new Color(0.42f, 0.7f, 0.42f), 60f).RaycastTarget = false;
        Widgets.Text(map, "Title", Widgets.TopCentre, new Vector2(0f, -20f), new Vector2(600f, 70f), "Choose a city", 44f);
        Widgets.Button(map, "BtnMenu", Widgets.TopLeft, new Vector2(20f, -20f), new Vector2(140f, 64f), "Back", new Color(0.4f, 0.42f, 0.5f), menu.BtnMenu, 28f);

        var status = new InfoServers();
        for (int i = 0; i < RegionTable.Map.Count; i++)
        {
            // The places array has seven entries; a region added to the table needs a place too,
            // or places[i] throws.
            Region region = RegionTable.Map[i];
            // Declared inside the loop, so each handler keeps its own region's type.
            int type = region.Type;
            Button b = Widgets.Button(map, "btn" + region.MapRow, Widgets.Centre, places[i], new Vector2(170f, 100f), ButtonLabel(region), city,
                () => menu.BtnPlay(type), 24f);
            Node name = b.Node.Find("Label")!;
            // Raised from the middle to leave room for the "plaza only" line and the player count
            // below it.
            name.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 24f);
            // Regions without a city of their own open the shared plaza; the button says so before the trip.
            if (region.City is null)
                Widgets.Text(b.Node, "PlazaOnly", Widgets.Centre, new Vector2(0f, 2f), new Vector2(160f, 26f), "plaza only", 17f, outline: false).Color = new Color(1f, 0.95f, 0.75f);
            // The number and the word are two texts meeting at the button's centre line: each is
            // 72 wide, centred 36 to either side, one aligned right and the other left. A count of
            // 12 thus reads "12 online", and only the number has to be updated.
            status.texts[i] = Widgets.Text(b.Node, "txt" + region.MapRow, Widgets.BottomCentre, new Vector2(-36f, 4f), new Vector2(72f, 34f), "", 21f, TextAnchor.MiddleRight, outline: false);
            Widgets.Text(b.Node, "Online", Widgets.BottomCentre, new Vector2(36f, 4f), new Vector2(72f, 34f), " online", 17f, TextAnchor.MiddleLeft, outline: false);
            status.buttons[i] = b.Node;
        }
        status.panelOffline = Offline(map, Widgets.TopCentre, new Vector2(0f, -94f));
        // Takes the same spot as the offline line above. Both start hidden, and InfoServers holds
        // each one separately.
        Node noCity = Widgets.Panel(map, "PanelNoCity", Widgets.TopCentre, new Vector2(0f, -94f), new Vector2(560f, 48f), Widgets.SolidPanelColor);
        Widgets.Text(noCity, "TxtNoCity", Widgets.Centre, Vector2.Zero, new Vector2(550f, 44f), NoCity, 22f);
        noCity.SetActive(false);
        status.panelNoCity = noCity;

        // Starts 110 up from the bottom edge, which keeps it above the strip reserved for the
        // banner.
        Node notice = Widgets.Panel(map, "PanelNewVersion", Widgets.BottomCentre, new Vector2(0f, BannerSpace + 10f), new Vector2(640f, 64f), new Color(0.9f, 0.55f, 0.1f, 0.95f));
        Widgets.Text(notice, "TxtNewVersion", Widgets.Centre, Vector2.Zero, new Vector2(600f, 60f), "A new version of Plaza is out: please update.", 28f);
        notice.SetActive(false);
        status.panelNewVersion = notice;

        // Attached once its arrays and three panels are filled, for the same reason that Menu is
        // attached last.
        map.AddComponent(status);
        menu.canvasMap = map;
    }
}
