using System.Collections;
using System.Numerics;
using Plaza.Engine.Animation;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.Logging;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Physics;
using Plaza.Engine.Routines;
using Plaza.Game.Assets;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Assets.World;
using Plaza.Game.Frontend;
using Plaza.Game.Movement;
using Plaza.Game.State;

namespace Plaza.Game.World;

/// <summary>
/// The local avatar's controller in the world: builds the dressed body, places the avatar, moves and turns it from
/// the stick every physics step, jumps, rides the nodes tagged "parentable", plays footsteps, finds the player in
/// front (the voice target) and places the follow camera. It also runs the chat, the coins and the in-game buttons.
/// </summary>
public sealed partial class Ctrl : Component
{
    public const string ParentableTag = "parentable";
    public const int MenuScene = 1;

    /// <summary>Below this height the avatar has left the world and is put back in the spawn area.</summary>
    public const float LostBelowY = -50f;

    public Vector3 offsetCam = new(0f, 2.6f, 5.2f);
    public InputCtrl? input;
    public Animator? anim;
    public RigidBody? rb;
    public int layerMask = Layers.RemoteAvatarMask;
    public int layerMaskCoin = Layers.ObstacleMask;
    public Node? paris, saopolo, newyork, hongkong;
    public Vector3 headPos;
    public float RotationSpeed = 1f;

    /// <summary>Degrees of camera pitch per unit of vertical look.</summary>
    public float TiltSpeed = 1f;
    public const float MinTilt = 5f, MaxTilt = 70f;

    /// <summary>Nearest and farthest camera distances from the avatar.</summary>
    public const float MinZoom = 2.5f, MaxZoom = 14f;

    public const float FollowRate = 8f, FollowSnapAbove = 4f, FollowSnapBelow = 0.005f;
    public float followY;
    private bool following;
    public Vector3 diff;
    public Node? myParent;
    public float simul;
    public bool jump;
    public bool canMove;
    public int falling;
    public SoundCtrl? sound;
    public float inputSpeed;
    public float speedMultiplier = 1.5f;
    public Vector3 speed;

    private readonly Wait waitMenu = new(0.1f);
    private bool ready;

    public override void Start()
    {
        ready = false;
        string bodyName = TemplateNames.Body(Z.myGenre, Z.skinID);
        if (!Loop.Templates.TryLoad(bodyName, out ObjectTemplate? template))
        {
            Log.Write("Ctrl: no body template " + bodyName);
            return;
        }
        Node body = template.Build();
        body.SetParent(Node, keepWorldPose: false);
        Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -170f * MathUtil.Deg2Rad);
        body.GetComponent<MenuDress>()?.Wear(Z.hairID, Z.colorID, Z.shirtID, Z.legID, Z.shoeID);
        anim = body.GetComponent<Animator>();
        faces = body.GetComponent<FaceExpression>();

        foreach (Node? city in (ReadOnlySpan<Node?>)[paris, saopolo, newyork, hongkong]) city?.SetActive(false);
        Node? shown = Z.location switch { 2 => paris, 3 => hongkong, 4 => saopolo, 5 => newyork, _ => null };
        shown?.SetActive(true);

        // The volumes, the quality and the mouse the player chose, also when the world opens without the menu.
        PlayerSettings.Read().Apply(Loop);
        sound = SoundCtrl.instance;
        Z.myCam = Loop.Find(WorldSet.CameraName);
        Z.canvasWorld = Loop.Find(WorldSet.CanvasName);

        input = GetComponent<InputCtrl>();
        rb = GetComponent<RigidBody>();
        if (input is null || rb is null)
        {
            Log.Write("Ctrl: the avatar needs an InputCtrl and a RigidBody");
            return;
        }
        Node.Position = SpawnPoint();
        ready = true;

        StartRoutine(RoutineChat());
        StartRoutine(RoutineCoin());
        Z.coinAvailable = false;
    }

    /// <summary>A random whole (x, z) of the spawn area, just above the ground.</summary>
    public static Vector3 SpawnPoint() =>
        new(Random.Shared.Next((int)WorldLayout.SpawnMinX, (int)WorldLayout.SpawnMaxX + 1), 0.1f,
            Random.Shared.Next((int)WorldLayout.SpawnMinZ, (int)WorldLayout.SpawnMaxZ + 1));

    public override void Update()
    {
        if (!ready) return;
        if (input!.action == Action.jump)
        {
            jump = true;
            input.action = Action.nothing;
        }
        Z.playedTimeForAds += Time.DeltaTime;
        ShowQuality();
        // Escape first puts away the key help and the settings, then gives up the chat field, typed in or only
        // shown; only then does it open the menu.
        if (Input.GetKeyDown(KeyCode.Escape) && !CloseOverlay() && !CloseChat()) BtnMenu();
        ShowChatHint();
        Facing();
    }

    /// <summary>The ray from the head along the facing: the remote avatar it hits becomes the voice target.</summary>
    private void Facing()
    {
        headPos = Node.Position + 1.6f * Node.Up;
        if (Loop.Physics.Raycast(headPos, Node.Forward, 4f, layerMask, out RaycastHit hit) && hit.Node.GetComponent<OtherPlayer>() is { } other)
            Z.frontID = other.id;
    }

    public override void LateUpdate()
    {
        if (!ready || Z.myCam is not { } cam) return;
        float turn = input!.mousexy.X * RotationSpeed * MathUtil.Deg2Rad;
        offsetCam = Vector3.Transform(offsetCam, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
        if (input.tilt != 0f || input.zoom != 1f) offsetCam = TiltAndZoom(offsetCam, input.tilt * TiltSpeed, input.zoom);
        Vector3 root = Node.Position;
        var anchor = new Vector3(root.X, FollowHeight(root.Y), root.Z);
        cam.Position = anchor + offsetCam;
        cam.Rotation = MathUtil.LookRotation(anchor + Vector3.UnitY - cam.Position, Vector3.UnitY);
        Z.camPos = cam.Position;
        input.mousexy = Vector2.Zero;
        input.tilt = 0f;
        input.zoom = 1f;
    }

    /// <summary>
    /// The height the camera follows: it eases toward the avatar's on the ground and keeps still while the avatar
    /// rises in the air, so that a jump moves the avatar on the screen instead of the ground; a drop of more than
    /// a few units is taken at once.
    /// </summary>
    private float FollowHeight(float y)
    {
        float dy = y - followY;
        if (!following || MathF.Abs(dy) > FollowSnapAbove || MathF.Abs(dy) < FollowSnapBelow)
        {
            following = true;
            followY = y;
        }
        else if (falling == 0 || dy < 0f)
        {
            // In the air the camera keeps the take-off height, unless the avatar drops below it.
            followY += dy * MathUtil.Clamp01(FollowRate * Time.DeltaTime);
        }
        return followY;
    }

    /// <summary>The camera offset pitched by <paramref name="degreesDown"/> and scaled by <paramref name="zoom"/>, within their bounds.</summary>
    public static Vector3 TiltAndZoom(Vector3 offset, float degreesDown, float zoom)
    {
        float horizontal = MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z);
        float distance = Math.Clamp(offset.Length() * zoom, MinZoom, MaxZoom);
        float pitch = Math.Clamp(MathF.Atan2(offset.Y, horizontal) * MathUtil.Rad2Deg - degreesDown, MinTilt, MaxTilt) * MathUtil.Deg2Rad;
        Vector2 dir = horizontal > 1e-4f ? new Vector2(offset.X, offset.Z) / horizontal : Vector2.UnitY;
        float flat = MathF.Cos(pitch) * distance;
        return new Vector3(dir.X * flat, MathF.Sin(pitch) * distance, dir.Y * flat);
    }

    public override void FixedUpdate()
    {
        if (ready) Movement();
    }

    /// <summary>Obstacle and ground tests, then the motion.</summary>
    public void Movement()
    {
        Vector3 p = Node.Position;
        if (p.Y < LostBelowY)
        {
            Respawn();
            p = Node.Position;
        }
        canMove = !Loop.Physics.Raycast(p + Vector3.UnitY, Node.Forward, 1f, layerMaskCoin, out _);
        if (Loop.Physics.Raycast(p + 0.08f * Vector3.UnitY, -Vector3.UnitY, 0.1f, PhysicsWorld.AllLayers, out RaycastHit ground))
        {
            if (ground.Node.Tag == ParentableTag && ground.Node != myParent)
            {
                myParent = ground.Node;
                Node.SetParent(myParent, keepWorldPose: true);
            }
            falling = 0;
        }
        else
        {
            falling++;
        }
        MvtRB();
    }

    /// <summary>Off the map or through a gap: back to the spawn area, at rest, on no moving parent.</summary>
    private void Respawn()
    {
        Node.SetParent(Loop.SceneRoot, keepWorldPose: true);
        myParent = null;
        Node.Position = SpawnPoint();
        rb!.Velocity = Vector3.Zero;
        falling = 0;
    }

    private void MvtRB()
    {
        float dt = Time.DeltaTime;
        float x = input!.xy.X, y = input.xy.Y;
        if (x != 0f || y != 0f)
        {
            Quaternion dir = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(x, y));
            Quaternion q = Z.myCam?.Rotation ?? Quaternion.Identity;
            Quaternion camYaw = Quaternion.Normalize(new Quaternion(0f, q.Y, 0f, q.W));
            Quaternion target = dir * camYaw;
            Node.Rotation = Quaternion.Normalize(Quaternion.Slerp(Node.Rotation, target, MathF.Min(1f, 10f * dt)));
        }
        if (canMove)
        {
            diff.X = -x;
            diff.Z = -y;
            inputSpeed = MathF.Sqrt(x * x + y * y);
            if (inputSpeed > 0.1f) BtnAnim(0);
            speed = x * x + y * y < 9.99999944e-11f ? Vector3.Zero : Node.Forward * inputSpeed * speedMultiplier;
            speed.Y = rb!.Velocity.Y;
            if (jump)
            {
                BtnAnim(0);
                if (falling <= 9)
                {
                    falling = 50;
                    sound?.PlayFX(1);
                    rb.AddVelocityChange(new Vector3(0f, MathF.Sqrt(-4f * Loop.Physics.Gravity.Y), 0f));
                }
            }
            rb.Velocity = speed;
            if (speed.LengthSquared() == 0f) simul = 0f;
            else simul += dt;
            float s2 = speed.LengthSquared();
            if (s2 > 0.1f && falling == 0 && simul > MathF.Max(0.39f - 0.0125f * s2, 0.2f))
            {
                simul = 0f;
                sound?.PlayFX(0);
            }
        }
        else
        {
            diff.X += (0f - diff.X) * 0.1f;
            diff.Z += (0f - diff.Z) * 0.1f;
            inputSpeed = MathF.Sqrt(diff.X * diff.X + diff.Z * diff.Z);
        }
        jump = false;
        anim?.SetFloat(AvatarRig.FrontParameter, inputSpeed);
    }

    /// <summary>Plays emote <paramref name="type"/> (0 ends any emote) and tells the other players.</summary>
    public void BtnAnim(int type)
    {
        Z.myMvt = type;
        anim?.SetInteger(AvatarRig.MvtParameter, type);
    }

    /// <summary>Back to the menu, a tenth of a second later.</summary>
    public void BtnMenu() => StartRoutine(RoutineMenu());

    private IEnumerator RoutineMenu()
    {
        yield return waitMenu;
        Loop.LoadScene(MenuScene);
    }
}
