using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Game.Assets.World;
using Plaza.Game.Backend;
using Plaza.Game.Frontend;
using Plaza.Game.Movement;
using Plaza.Game.Scenes;
using Plaza.Game.State;
using Plaza.Game.Voice;
using Plaza.Game.World;

namespace Plaza.Game.Bots;

/// <summary>
/// A player without hands: in each scene it presses what <see cref="BotSettings"/> asks for through the handlers
/// that the scene's buttons and keys call, and steers through the input model's stick; it reads the scene to know
/// when, never writes the game's state. It lives beside the scenes, so each visit to a scene runs its steps again.
/// </summary>
public sealed class Bot : Component
{
    /// <summary>Seconds a scene shows before the bot's first press, as a person takes a moment to look.</summary>
    public const float LookFirst = 0.5f;

    /// <summary>Seconds into the world before the chat line is typed.</summary>
    public const float SayAfter = 2f;

    /// <summary>Seconds after its line that the bot leaves the chat field, the line typed and sent by then.</summary>
    public const float LeaveChatAfter = 0.5f;

    /// <summary>Seconds into the world before the emote, once the avatar stands.</summary>
    public const float EmoteAfter = 1f;

    /// <summary>Seconds between buying and pressing play, as a person admires the new item.</summary>
    public const float PlayAfterBuying = 1.5f;

    /// <summary>Closer than this to whom it wants to face, the bot only turns.</summary>
    public const float FaceDistance = 2.5f;

    /// <summary>Seconds without half a unit of progress before the bot steps round what blocks it.</summary>
    public const float StuckAfter = 1.5f;

    /// <summary>Seconds of a step round an obstacle, at a right angle to the way wanted.</summary>
    public const float DetourSeconds = 1.2f;

    public const string NodeName = "Bot";

    /// <summary>Where the walkway's ramp is climbed from, just north of its foot.</summary>
    private static readonly Vector2 rampEntry = new(WorldLayout.CoinX, WorldLayout.RampFootZ + 5f);

    private BotSettings settings = new(0, 0, null, false, false, null, null, null, false);
    private int scene = -1;
    private bool pressed;
    // Once a process: a return to the menu does not buy again.
    private bool bought;
    private float boughtAt;
    private bool said;
    private bool emoted;
    private bool expressed;
    private bool faced;
    private bool coinTaken;
    private bool onRamp;
    private Vector3 progressAt;
    private float progressTime;
    private float detourUntil;
    private float detourSide = 1f;

    // The world's components the bot drives, found once per visit: each look walks the whole scene.
    private Ctrl? ctrl;
    private PlayerMvt? movement;
    private Player? voice;

    /// <summary>Puts a bot into the loop, on its own node beside the scenes; nothing when no bot setting is given.</summary>
    public static Bot? Attach(GameLoop loop, BotSettings settings)
    {
        if (!settings.Any) return null;
        var node = new Node(NodeName);
        Bot bot = node.AddComponent(new Bot());
        bot.settings = settings;
        node.SetParent(loop.PersistentRoot, keepWorldPose: false);
        Log.Write("Bot: " + settings);
        return bot;
    }

    public override void Update()
    {
        if (Loop.SceneIndex != scene) Enter(Loop.SceneIndex);
        if (Time.TimeSinceLevelLoad < LookFirst) return;
        switch (scene)
        {
            case LoadgameScene.Index: StartUp(); break;
            case MenuScene.Index: MainMenu(); break;
            case WorldScene.Index: World(); break;
        }
    }

    public override void OnDestroy() => Loop.Input.Stick = Vector2.Zero;

    private void Enter(int index)
    {
        scene = index;
        pressed = said = emoted = expressed = faced = coinTaken = onRamp = false;
        ctrl = null;
        movement = null;
        voice = null;
        Loop.Input.Stick = Vector2.Zero;
    }

    /// <summary>Presses the gender button once the gender panel shows.</summary>
    private void StartUp()
    {
        if (pressed || settings.Gender == 0) return;
        if (Loop.FindComponent<Loadgame>() is not { canvasGenre.ActiveInHierarchy: true } start) return;
        pressed = true;
        Log.Write("Bot: gender " + settings.Gender);
        start.BtnMale(settings.Gender == 1);
    }

    /// <summary>Buys the asked item once the account is loaded, then presses play with the region.</summary>
    private void MainMenu()
    {
        // A menu that is on its way to a friend's city is left to it.
        if (pressed || Loop.FindComponent<Menu>() is not { Joining: false } menu) return;
        if (!bought && settings.Buy is { } category)
        {
            if (Internet.instance is not { userOK: true }) return;
            bought = true;
            boughtAt = Time.TimeSinceLevelLoad;
            Log.Write("Bot: buys in category " + category + " with " + Z.coin + " coins");
            menu.BtnBody(category);
            if (category == Menu.SkinCategory) menu.BtnSkinColor(Z.skinID == 1 ? 2 : 1);
            else menu.BtnNext(true);
            menu.BtnBuy();
            return;
        }
        if (settings.Region == 0 || (bought && Time.TimeSinceLevelLoad < boughtAt + PlayAfterBuying)) return;
        pressed = true;
        Log.Write("Bot: play in region " + settings.Region);
        menu.BtnPlay(settings.Region);
    }

    private void World()
    {
        float t = Time.TimeSinceLevelLoad;
        Ctrl? ctrl = Found(ref this.ctrl);
        if (settings.Talk && Found(ref voice) is { onImgSpeak: false } talk) talk.BtnSpeak(true);
        if (!emoted && settings.Emote is { } emote && t >= EmoteAfter && ctrl is not null)
        {
            emoted = true;
            Log.Write("Bot: emote " + emote);
            ctrl.BtnAnim(emote);
        }
        if (!expressed && settings.Expression is { } face && t >= EmoteAfter && ctrl is not null)
        {
            expressed = true;
            Log.Write("Bot: face " + face);
            ctrl.BtnFace(face);
        }
        if (!said && settings.Say is { } line && t >= SayAfter && ctrl?.inputChat is { } field)
        {
            said = true;
            if (!field.Node.ActiveInHierarchy) ctrl.BtnChat();
            field.Focus();
            Loop.Input.TypeText(line + "\n");
            Log.Write("Bot: says '" + line + "'");
        }
        // The field keeps the keyboard after a line; once the line has gone, the bot leaves it as a player would,
        // so that its stick walks again.
        else if (said && t >= SayAfter + LeaveChatAfter && ctrl?.inputChat is { Focused: true, Text.Length: 0 } sent) sent.Blur();
        PlayerMvt? movement = Found(ref this.movement);
        Loop.Input.Stick = Unstuck(Steer(movement), movement);
    }

    /// <summary>The component held, or a fresh look for it while there is none or it went with its node.</summary>
    private T? Found<T>(ref T? held) where T : Component
    {
        if (held is null || held.Node.IsDestroyed) held = Loop.FindComponent<T>();
        return held;
    }

    /// <summary>
    /// A stick held without progress means something stands in the way: turn the stick a right angle for a moment,
    /// to one side and next time to the other, as a person steps round a bench.
    /// </summary>
    private Vector2 Unstuck(Vector2 stick, PlayerMvt? movement)
    {
        float t = Time.TimeSinceLevelLoad;
        if (stick.LengthSquared() < 0.25f || movement?.Node is not { } me)
        {
            progressTime = t;
            return stick;
        }
        if (Vector3.Distance(me.Position, progressAt) > 0.5f)
        {
            progressAt = me.Position;
            progressTime = t;
        }
        else if (t - progressTime > StuckAfter)
        {
            detourUntil = t + DetourSeconds;
            detourSide = -detourSide;
            progressTime = t;
            Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Bot: blocked at ({me.Position.X:F1}, {me.Position.Z:F1}), stepping aside"));
        }
        return t < detourUntil ? new Vector2(stick.Y * detourSide, -stick.X * detourSide) : stick;
    }

    /// <summary>The stick this frame: toward the nearest player until faced, then to the coin, else the held walk.</summary>
    private Vector2 Steer(PlayerMvt? movement)
    {
        if (movement?.Node is not { } me || Z.myCam is not { } cam) return Vector2.Zero;
        if ((settings.Face || settings.FaceName is not null) && !faced)
        {
            if (Nearest(movement, me.Position, settings.FaceName) is not { } other) return Vector2.Zero;
            if (Z.frontID == other.id)
            {
                faced = true;
                Log.Write("Bot: faces " + other.id);
                return Vector2.Zero;
            }
            Vector3 d = other.Node.Position - me.Position;
            float distance = new Vector2(d.X, d.Z).Length();
            return Stick(me.Position, other.Node.Position, cam.Rotation) * (distance > FaceDistance ? 1f : 0.05f);
        }
        if (settings.Coin && !coinTaken)
        {
            if (Loop.FindComponent<Coins>() is not { } coin) return Vector2.Zero;
            if (coin.collected)
            {
                coinTaken = true;
                Log.Write("Bot: took a coin");
                return Vector2.Zero;
            }
            return TowardCoin(me.Position, coin.Node.Position, cam.Rotation);
        }
        return settings.Walk ?? Vector2.Zero;
    }

    /// <summary>
    /// A coin on the ground is walked to straight; the walkway's is reached up its ramp: first to the ramp's foot,
    /// then along the deck.
    /// </summary>
    private Vector2 TowardCoin(Vector3 me, Vector3 coin, Quaternion cam)
    {
        if (coin.Y < WorldLayout.DeckTop) return Stick(me, coin, cam);
        var flat = new Vector2(me.X, me.Z);
        if (!onRamp && Vector2.Distance(flat, rampEntry) < 1.5f)
        {
            onRamp = true;
            Log.Write("Bot: at the walkway's ramp");
        }
        Vector3 target = onRamp ? coin : new Vector3(rampEntry.X, 0f, rampEntry.Y);
        return Stick(me, target, cam);
    }

    /// <summary>The nearest other player, or the nearest one with that nickname.</summary>
    private static OtherPlayer? Nearest(PlayerMvt movement, Vector3 me, string? nickname)
    {
        OtherPlayer? best = null;
        float bestDistance = float.MaxValue;
        lock (movement.listLock)
        {
            foreach (PlayerMvt.PlayerSrv p in movement.listPlayer)
            {
                if (p._otherPlayer is not { } other || (nickname is not null && other.myName != nickname)) continue;
                float d = Vector3.DistanceSquared(other.Node.Position, me);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = other;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// The full stick that heads the avatar from one point toward another: the avatar turns to the camera's yaw
    /// plus the stick's angle, so the stick's angle is the heading wanted less the camera's yaw.
    /// </summary>
    public static Vector2 Stick(Vector3 from, Vector3 to, Quaternion camera)
    {
        float dx = to.X - from.X, dz = to.Z - from.Z;
        if (dx * dx + dz * dz < 1e-6f) return Vector2.Zero;
        float cameraYaw = 2f * MathF.Atan2(camera.Y, camera.W);
        float angle = MathF.Atan2(dx, dz) - cameraYaw;
        return new Vector2(MathF.Sin(angle), MathF.Cos(angle));
    }
}
