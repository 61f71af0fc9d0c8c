using System.Numerics;
using Plaza.Engine.Audio;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.Assets;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Assets.Ui;
using Plaza.Game.Assets.World;
using Plaza.Game.Backend;
using Plaza.Game.Frontend;
using Plaza.Game.Movement;
using Plaza.Game.Safety;
using Plaza.Game.State;
using Plaza.Game.Voice;
using Plaza.Game.World;

namespace Plaza.Game.Scenes;

/// <summary>
/// Scene 2, the world: the city of <see cref="Z.location"/>, the camera, the world-space canvas of the name tags,
/// the local avatar with its input reader and controller, and the on-screen interface. The interface is laid out
/// from the corners of a canvas that is 1280×720 reference pixels on a 16:9 window and 720×1280 on a phone held
/// upright, so every group keeps to its corner and nothing crosses the middle of a narrow screen.
/// </summary>
public static class WorldScene
{
    public const int Index = 2;

    /// <summary>The screen-space canvas that holds the world's buttons, chat and indicators.</summary>
    public const string InterfaceName = "Interface";

    public const int ChatLines = 5;

    /// <summary>The longest line the chat field takes.</summary>
    public const int ChatLimit = 80;

    /// <summary>Width of the character counter beside the chat field.</summary>
    private const float CountWidth = 92f;

    /// <summary>Reference pixels of one chat line's slot: two rows of text.</summary>
    private const float ChatSlot = 52f;

    /// <summary>The share of the screen's width the chat takes: clear of the face panel down to 9:21 phones.</summary>
    private const float ChatWidth = 0.5f;

    /// <summary>Emote button labels, in the order of <see cref="Emotes.Buttons"/>.</summary>
    private static readonly string[] EmoteLabels = ["Wave", "Dance", "Clap", "Sit", "Laugh", "Bow", "Shrug"];

    /// <summary>
    /// Bottom of the joystick, the talk and the jump buttons: the banner's 50 and a clear gap of 20, so that a
    /// thumb on them never lands on the banner, which stays on screen on every shape of window.
    /// </summary>
    public const float BottomRow = 70f;

    public const string SettingsButton = "BtnSettings";

    /// <summary>The emote column, above the jump button and under the top bar of a 16:9 window.</summary>
    private const float EmoteBottom = 240f, EmoteStep = 56f;

    /// <summary>Degrees of orbit and of tilt per unit of look: a drag across half a wide window turns the view about 160°.</summary>
    public const float OrbitSpeed = 2.5f, TiltSpeed = 1.5f;

    /// <summary>Where the face panel's left edge is anchored, as a share of the width.</summary>
    private const float FaceAnchor = 0.571f;

    private static readonly Color Glass = new(0.06f, 0.08f, 0.14f, 0.55f);
    private static readonly Color Talk = new(0.95f, 0.45f, 0.2f);
    private static readonly Color Gold = new(1f, 0.82f, 0.2f);

    /// <summary>The world with the default settings.</summary>
    public static void Build(Node root, GameLoop loop) => Build(root, loop, WorldSettings.Default);

    public static SceneBuilder Builder(WorldSettings settings) => (root, loop) => Build(root, loop, settings);

    public static void Build(Node root, GameLoop loop, WorldSettings settings)
    {
        if (loop.Templates.Load(TemplateNames.LocalPlayer) is null) GameAssets.Register(loop.Templates);
        WorldSet world = WorldSet.Place(root, new AssetCache(), loop.RenderSettings, Z.location);
        Z.myCam = world.Camera.Node;
        Z.canvasWorld = world.CanvasWorld;

        SceneNodes.Sounds(root);

        Vector3 spawn = new((WorldLayout.SpawnMinX + WorldLayout.SpawnMaxX) / 2f, 0f, (WorldLayout.SpawnMinZ + WorldLayout.SpawnMaxZ) / 2f);
        Node player = loop.Instantiate(loop.Templates.Load(TemplateNames.LocalPlayer)!, spawn, Quaternion.Identity, root);
        InputCtrl input = player.AddComponent(new InputCtrl { emulateTouch = settings.EmulateTouch });
        Ctrl ctrl = player.AddComponent(new Ctrl
        {
            RotationSpeed = OrbitSpeed,
            TiltSpeed = TiltSpeed,
            paris = world.paris,
            saopolo = world.saopolo,
            newyork = world.newyork,
            hongkong = world.hongkong,
            templateCoin = CoinWithCollector(loop.Templates.Load(TemplateNames.Coin)!),
        });
        PlayerMvt movement = player.AddComponent(new PlayerMvt
        {
            skirt = player.Find(BodySkirt.NodeName),
            TemplateSrvPlayer = loop.Templates.Load(TemplateNames.RemotePlayer),
            sendHz = settings.SendHz,
        });

        Node ui = Widgets.Canvas(root, InterfaceName);
        ui.AddComponent(new FPS());
        // In the chat's column under its field: clear of the chat lines, the avatar and the buttons.
        Text saved = LeftColumn(ui, "ScreenshotSaved", -160f - ChatSlot * ChatLines, 60f)
            .AddComponent(new Text { Value = "", FontSize = 22f, Alignment = TextAnchor.UpperLeft, Outline = true });
        saved.Node.SetActive(false);
        ui.AddComponent(new Screenshot { txtSaved = saved, folder = settings.ScreenshotFolder });
        BuildStick(ui, input);
        BuildTopBar(ui, ctrl);
        BuildChat(ui, ctrl);
        world.CanvasWorld.AddComponent(new NameTagFit { ui = ui.GetComponent<Canvas>(), chatLines = ctrl.txtChat });
        BuildCoins(ui, ctrl);
        BuildActions(ui, input, ctrl);
        // Last, so the open face panel lies over the emote column it reaches down to.
        BuildFace(ui, ctrl);
        LinkNotice.Attach(ui);
        PlayerListScene.Build(ui, settings.PersonalSpace);
        Player voice = Player.Attach(root, settings.CompactVoice);
        voice.PlaysFrom = movement.Roster.HasPlayer;
        voice.MovementToken = movement.Token;
        ui.AddComponent(new TextFloor());
        BuildSettings(ui, ctrl);
    }

    /// <summary>
    /// The settings button above the talk button, left of the emote column and under the coin marker's clear area,
    /// then the settings screen and the first visit's key help, over every other part of the interface.
    /// </summary>
    private static void BuildSettings(Node ui, Ctrl ctrl)
    {
        Widgets.Button(ui, SettingsButton, Widgets.BottomRight, new Vector2(-210f, EmoteBottom), new Vector2(120f, EmoteStep - 6f), "Settings",
            Widgets.PanelColor, ctrl.BtnSettings, 22f);
        ctrl.settingsPanel = SettingsPanel.Attach(ui);
        ctrl.keyHelp = KeyHelp.Attach(ui, firstVisit: true);
    }

    /// <summary>
    /// Opens the world straight away in the city of <paramref name="location"/>, as a player who chose it from the
    /// menu: every scene registered, the account client started, the stored profile (a male body and a guest name
    /// when none was chosen yet); <paramref name="crowd"/> remote avatars walk the square when it is above 0.
    /// The front scenes take <paramref name="front"/>, or the defaults.
    /// </summary>
    public static SceneBuilder Direct(int location, int crowd = 0, FrontOptions? front = null) => (root, loop) =>
    {
        FrontOptions options = front ?? FrontOptions.Default;
        GameScenes.Register(loop, options);
        if (Internet.instance is null) SceneNodes.Child(root, "Internet").AddComponent(new Internet());
        Z.Init();
        if (Z.myGenre is not (TemplateNames.Male or TemplateNames.Female)) Z.myGenre = TemplateNames.Male;
        if (Z.nickname.Length == 0) Z.nickname = "Guest" + Random.Shared.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Z.location = location;
        Build(root, loop, options.World);
        if (crowd > 0) SceneNodes.Child(root, "Crowd").AddComponent(new WorldCrowd { count = crowd });
    };

    /// <summary>The coin template with its collector on the root, as the spawner places it.</summary>
    private static ObjectTemplate CoinWithCollector(ObjectTemplate coin) => new(coin.Name, () =>
    {
        Node n = coin.Build();
        n.AddComponent(new Coins());
        return n;
    });

    /// <summary>
    /// The floating joystick's ring and knob in the lower-left corner. The right half is the look pad, which needs no
    /// node: the input controller tells it by the screen half.
    /// </summary>
    private static void BuildStick(Node ui, InputCtrl input)
    {
        Node ring = Widgets.Rect(ui, "Joystick", Widgets.BottomLeft, new Vector2(50f, BottomRow), new Vector2(220f, 220f));
        ring.AddComponent(new Image { Color = Glass, CornerRadius = 110f, RaycastTarget = false });
        Image rim = Widgets.Image(ring, "JoyRing", Widgets.Centre, Vector2.Zero, new Vector2(200f, 200f), new Color(1f, 1f, 1f, 0.16f), 100f);
        rim.RaycastTarget = false;
        Image knob = Widgets.Image(ring, "JoyKnob", Widgets.Centre, Vector2.Zero, new Vector2(96f, 96f), new Color(1f, 1f, 1f, 0.85f), 48f);
        knob.RaycastTarget = false;
        input.imgJoyInt = knob.Node.GetComponent<RectTransform>();
    }

    /// <summary>Menu and chat buttons in the top-left corner, quality and face buttons in the top-right one.</summary>
    private static void BuildTopBar(Node ui, Ctrl ctrl)
    {
        Widgets.Button(ui, "BtnMenu", Widgets.TopLeft, new Vector2(16f, -16f), new Vector2(104f, 64f), "Menu", Widgets.Warn, ctrl.BtnMenu, 26f);
        Widgets.Button(ui, "BtnChat", Widgets.TopLeft, new Vector2(132f, -16f), new Vector2(104f, 64f), "Chat", Widgets.Accent, ctrl.BtnChat, 26f);
        Button quality = Widgets.Button(ui, "BtnQuality", Widgets.TopRight, new Vector2(-16f, -16f), new Vector2(132f, 64f), Ctrl.QualityCaption,
            Widgets.PanelColor, ctrl.BtnQuality, 24f);
        ctrl.txtQuality = quality.Node.GetComponentInChildren<Text>();
    }

    /// <summary>
    /// The coin balance beside the chat button, the "+1" over its coin icon, and the marker toward the coin
    /// (placed in screen pixels from the bottom-left corner by <see cref="CoinHud"/>).
    /// </summary>
    private static void BuildCoins(Node ui, Ctrl ctrl)
    {
        // 244 to 344: between the chat button and the face button down to 9:20 phones.
        Node count = Widgets.Panel(ui, "CoinCount", Widgets.TopLeft, new Vector2(244f, -16f), new Vector2(100f, 64f), Widgets.PanelColor);
        Widgets.Image(count, "CoinIcon", Widgets.MiddleLeft, new Vector2(10f, 0f), new Vector2(26f, 26f), Gold, 13f).RaycastTarget = false;
        count.GetComponent<Image>()!.RaycastTarget = false;
        Text coins = Widgets.Text(count, "Coins", Widgets.MiddleRight, new Vector2(-10f, 0f), new Vector2(56f, 50f), "0", 28f, TextAnchor.MiddleRight);
        coins.Bold = true;
        // Rises out of the coin icon for a moment, clear of the digits (the players button stands to the right).
        Text gain = Widgets.Text(ui, "CoinGain", Widgets.TopLeft, new Vector2(242f, -22f), new Vector2(36f, 50f), CoinHud.Gain, 32f);
        gain.Bold = true;
        gain.Color = Gold;

        Node marker = Widgets.Rect(ui, "CoinMarker", Widgets.BottomLeft, Vector2.Zero, new Vector2(90f, 84f));
        marker.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        Text arrow = Widgets.Text(marker, "CoinArrow", Widgets.TopCentre, new Vector2(0f, 0f), new Vector2(60f, 50f), CoinHud.Down, 40f);
        arrow.Color = Gold;
        Text distance = Widgets.Text(marker, "CoinDistance", Widgets.BottomCentre, Vector2.Zero, new Vector2(90f, 32f), "", 24f);
        distance.Bold = true;
        marker.SetActive(false);
        ui.AddComponent(new CoinHud
        {
            ctrl = ctrl, txtCoins = coins, txtGain = gain, marker = marker.GetComponent<RectTransform>(), txtArrow = arrow,
            txtDistance = distance, canvas = ui.GetComponent<Canvas>(),
        });
    }

    /// <summary>
    /// Five chat lines under the top-left buttons and the chat field below them (hidden until the chat button), as
    /// wide as the left half of the screen so they stay clear of the face panel and the emote column; a line wraps
    /// onto a second row within its slot.
    /// </summary>
    private static void BuildChat(Node ui, Ctrl ctrl)
    {
        var lines = new Text[ChatLines];
        for (int i = 0; i < ChatLines; i++)
        {
            Node slot = LeftColumn(ui, "ChatLine" + i, -88f - ChatSlot * i, ChatSlot);
            lines[i] = slot.AddComponent(new Text { Value = "", FontSize = 22f, Alignment = TextAnchor.UpperLeft, Outline = true });
        }
        ctrl.txtChat = lines;

        Node fieldNode = LeftColumn(ui, "ChatInput", -96f - ChatSlot * ChatLines, 60f);
        fieldNode.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.96f), CornerRadius = 16f });
        InputField field = fieldNode.AddComponent(new InputField { Placeholder = Ctrl.SayPlaceholder, CharacterLimit = ChatLimit, FontSize = 26f, KeepFocusOnSubmit = true });
        field.AddSubmitListener(_ => ctrl.Chat());
        fieldNode.SetActive(false);
        ctrl.inputChat = field;

        // The counter stands at the right end of the field's row, and the field gives it the room.
        RectTransform fieldRect = fieldNode.GetComponent<RectTransform>()!;
        fieldRect.SizeDelta = new Vector2(fieldRect.SizeDelta.X - CountWidth, fieldRect.SizeDelta.Y);
        Node countNode = Widgets.Rect(ui, "ChatCount", new Vector2(ChatWidth, 1f), new Vector2(0f, -96f - ChatSlot * ChatLines), new Vector2(CountWidth - 6f, 60f));
        countNode.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 1f);
        Text count = countNode.AddComponent(new Text { Value = "", FontSize = 22f, Alignment = TextAnchor.MiddleRight, Outline = true, Bold = true });
        countNode.SetActive(false);

        // Behind the lines: it takes the wheel and drags that scroll them, so they do not zoom or turn the camera.
        Node area = LeftColumn(ui, "ChatHistory", -88f, ChatSlot * ChatLines);
        area.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0f) });
        area.SetAsFirstSibling();
        ctrl.history = ui.AddComponent(new ChatHistory
        {
            slots = lines, area = area.GetComponent<RectTransform>(), field = field, txtCount = count, rowHeight = ChatSlot / 2f, top = -88f,
        });
    }

    /// <summary>A rectangle from 18 px off the left edge to half the width, its top <paramref name="top"/> below the top edge.</summary>
    private static Node LeftColumn(Node ui, string name, float top, float height)
    {
        var n = new Node(name);
        n.SetParent(ui, keepWorldPose: false);
        n.AddComponent(new RectTransform
        {
            AnchorMin = new Vector2(0f, 1f),
            AnchorMax = new Vector2(ChatWidth, 1f),
            Pivot = new Vector2(0f, 1f),
            AnchoredPosition = new Vector2(18f, top),
            SizeDelta = new Vector2(-18f, height),
        });
        return n;
    }

    /// <summary>The face button beside the quality button, and the face panel that opens under them.</summary>
    private static void BuildFace(Node ui, Ctrl ctrl)
    {
        Button face = Widgets.Button(ui, "BtnPanelFace", Widgets.TopRight, new Vector2(-164f, -16f), new Vector2(132f, 64f), "Face",
            Widgets.PanelColor, ctrl.BtnPanelFace, 26f);
        ctrl.btnFace = face.Node;

        // Its left edge at 57% of the width less 31: right of the chat column (half the width) and left of the
        // emote column (190 from the right edge) on a 16:9 window, and right of the chat on an upright phone, where
        // the emotes stand far below.
        Node panel = Widgets.Panel(ui, "PanelFace", new Vector2(FaceAnchor, 1f), new Vector2(-31f, -92f), new Vector2(270f, 230f), Widgets.SolidPanelColor);
        panel.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 1f);
        Widgets.Text(panel, "Title", Widgets.TopCentre, new Vector2(0f, -10f), new Vector2(200f, 40f), "Faces", 26f);
        string[] faces = [":)", ":D", ";)", ":O", ":P", ":("];
        for (int i = 0; i < faces.Length; i++)
        {
            int code = i + 1;
            var at = new Vector2(16f + 82f * (i % 3), -60f - 78f * (i / 3));
            Widgets.Button(panel, Ctrl.FaceButton + code.ToString(System.Globalization.CultureInfo.InvariantCulture), Widgets.TopLeft, at,
                new Vector2(74f, 66f), faces[i], Ctrl.FaceIdle, () => ctrl.BtnFace(code), 28f);
        }
        Widgets.Button(panel, "BtnCloseFace", Widgets.TopRight, new Vector2(-8f, -8f), new Vector2(44f, 44f), "x", Widgets.Warn, () =>
        {
            panel.SetActive(false);
            face.Node.SetActive(true);
        }, 24f);
        panel.SetActive(false);
        ctrl.panelFace = panel;
    }

    /// <summary>Jump and talk in the lower-right corner, the emote column above them.</summary>
    private static void BuildActions(Node ui, InputCtrl input, Ctrl ctrl)
    {
        Widgets.Button(ui, "BtnJump", Widgets.BottomRight, new Vector2(-40f, BottomRow), new Vector2(150f, 150f), "Jump", Widgets.Go,
            () => input.BtnAction("jump"), 30f).Node.GetComponent<Image>()!.CornerRadius = 75f;

        Button speak = Widgets.Button(ui, "BtnSpeak", Widgets.BottomRight, new Vector2(-210f, BottomRow), new Vector2(120f, 120f), "", Talk);
        speak.Node.GetComponent<Image>()!.CornerRadius = 60f;
        Image micro = Widgets.Image(speak.Node, "ImgMicro", Widgets.Centre, new Vector2(0f, 8f), new Vector2(34f, 56f), Color.White, 17f);
        micro.RaycastTarget = false;
        Widgets.Text(speak.Node, "Talk", Widgets.BottomCentre, new Vector2(0f, 6f), new Vector2(110f, 30f), "Talk", 20f).Bold = true;
        Text talking = Widgets.Text(ui, "Talking", Widgets.BottomRight, new Vector2(-200f, BottomRow + 126f), new Vector2(140f, 34f), "Talking…", 22f);
        talking.Color = Talk;
        talking.Node.SetActive(false);

        // Under the avatar's feet, clear of the chat column, the joystick and the buttons in both window shapes.
        Text target = Widgets.Text(ui, "TalkTarget", Widgets.Centre, new Vector2(0f, -150f), new Vector2(264f, 56f), TalkFeedback.FaceSomeone, 22f);
        target.Bold = true;
        target.Node.SetActive(false);
        ui.AddComponent(new TalkFeedback { txtTarget = target });

        for (int i = 0; i < Emotes.Buttons.Length; i++)
        {
            int emote = Emotes.Buttons[i];
            Widgets.Button(ui, "BtnEmote" + emote, Widgets.BottomRight, new Vector2(-40f, EmoteBottom + EmoteStep * (Emotes.Buttons.Length - 1 - i)), new Vector2(150f, 50f),
                EmoteLabels[i], Glass, () => ctrl.BtnAnim(emote), 22f);
        }
    }
}
