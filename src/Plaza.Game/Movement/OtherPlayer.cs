using System.Globalization;
using System.Numerics;
using Plaza.Engine.Animation;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;
using Plaza.Engine.UI;
using Plaza.Game.Assets;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Frontend;
using Plaza.Game.State;

namespace Plaza.Game.Movement;

/// <summary>
/// A remote player's avatar: builds and dresses the body, moves to its player's position in the physics steps
/// (shown a little in the past from the records' arrival times when the movement client hands them over with
/// <see cref="Take"/>, else gliding toward <see cref="desiredPos"/>), animates from the motion that results, and keeps a name tag with a status dot above the avatar on the
/// world-space canvas (while <see cref="NameTagFit.InView"/>): red while the player faces a third player, green otherwise.
/// </summary>
public sealed class OtherPlayer : Component
{
    /// <summary>Farther than this the avatar jumps to the reported position instead of gliding.</summary>
    public const float JumpDistance = 3f;
    public const float GlideRate = 2f;
    public const float SmoothingRate = 10f;
    public const float FrontScale = 40f;
    public const float TagHeight = 2f;

    /// <summary>
    /// A tag nearer the camera than this is hidden: the avatar is then between the camera and the local player, and
    /// its tag, drawn to scale in the world, would cover a third of the screen.
    /// </summary>
    public const float TagHideDistance = 3f;
    public const float FreeAfter = 1f;

    public static readonly Color Busy = Color.Red;
    public static readonly Color Free = Color.Green;

    // Set by the movement client before the first frame.
    public int id;
    public string myName = "";
    public int sexe;
    public int skin;
    public int hairID;
    public int colorID;
    public int shirtID;
    public int legID;
    public int shoeID;
    public int hat;

    // Refreshed by the movement client every frame while the player is fresh.
    public Vector3 desiredPos;
    public int mvt;
    public int face;
    public int id2;

    /// <summary>Heading in degrees that the body turns toward.</summary>
    public float heading;

    /// <summary>Beyond this the clock of the physics steps is set to the UTC clock instead of drawn toward it.</summary>
    private const long StepClockSlack = TimeSpan.TicksPerSecond / 10;

    private readonly SnapshotBuffer snapshots = new();
    private long stepClock;

    public bool busy;
    public float dtStatus;
    public Animator? anim;

    /// <summary>The name tag template; set in the scene design.</summary>
    public ObjectTemplate? templateName;

    public Text? txtName;
    public RectTransform? rectName;
    public Image? imgStatus;
    public Vector3 anchor;
    public bool init;
    public Vector3 oldPos;
    public Vector3 diff;
    public float inputSpeed;
    public int oldMvt;

    /// <summary>Set while the avatar stands inside the local player's personal space: its tag hides.</summary>
    public bool tagHidden;

    /// <summary>The body's faces, shown by <see cref="face"/>; a code the body lacks shows the neutral face.</summary>
    public FaceExpression? expression;

    /// <summary>The avatar is created at its player's reported position: it stays there until told otherwise.</summary>
    public override void Awake() => desiredPos = Position;

    /// <summary>The timed positions of this player's records, as shown.</summary>
    public SnapshotBuffer Snapshots => snapshots;

    /// <summary>
    /// A record's position and state and the UTC time its reply arrived; the avatar is then shown from these, its
    /// position, heading, emote, face and faced id all at the same time in the past.
    /// </summary>
    public void Take(Vector3 position, RecordState state, long arrivalTicks)
    {
        desiredPos = position;
        snapshots.Add(position, arrivalTicks, state);
    }

    public override void Start()
    {
        Loop.Instantiate(BodyTemplate(), Node);
        anim = Node.GetComponentInChildren<Animator>();
        expression = Node.GetComponentInChildren<FaceExpression>();
        Node.GetComponentInChildren<MenuDress>()?.Wear(hairID, colorID, shirtID, legID, shoeID);
        string name = id.ToString(CultureInfo.InvariantCulture);
        Node.Name = name;
        if (templateName is null) return;
        Node tag = Loop.Instantiate(templateName, Z.canvasWorld);
        tag.Name = name;
        txtName = tag.GetComponentInChildren<Text>();
        rectName = tag.GetComponent<RectTransform>();
        imgStatus = txtName?.Node.GetComponentInChildren<Image>();
        if (txtName is null) return;
        // A name comes from the backend: shown as it reads, never as markup, and never longer than a tag.
        txtName.RichText = false;
        txtName.Value = NameTag.Plain(myName);
    }

    public override void FixedUpdate()
    {
        if (!init)
        {
            init = true;
            Position = desiredPos;
            // Else the next step would read the whole way from the origin as a sprint.
            oldPos = desiredPos;
            return;
        }
        float dt = Time.DeltaTime;
        Vector3 p = Position;
        if (snapshots.HasPosition)
        {
            Position = snapshots.Sample(StepClock(dt));
            (heading, mvt, face, id2) = snapshots.State;
        }
        else Position = Vector3.Distance(p, desiredPos) > JumpDistance ? desiredPos : p + (desiredPos - p) * MathUtil.Clamp01(GlideRate * dt);
        Vector3 q = Node.InverseTransformPoint(oldPos);
        diff += (q - diff) * MathUtil.Clamp01(SmoothingRate * dt);
        oldPos = Position;
        if (mvt != oldMvt)
        {
            oldMvt = mvt;
            anim?.SetInteger(AvatarRig.MvtParameter, mvt);
        }
        inputSpeed = MathF.Sqrt(diff.X * diff.X + diff.Z * diff.Z);
        anim?.SetFloat(AvatarRig.FrontParameter, inputSpeed * FrontScale);
    }

    public override void Update()
    {
        if (id2 != Z.myID)
        {
            if (id2 != 0)
            {
                if (!busy) SetBusy(true);
                dtStatus = 0f;
            }
            else
            {
                dtStatus += Time.DeltaTime;
            }
        }
        else if (busy)
        {
            SetBusy(false);
        }
        if (dtStatus > FreeAfter && busy) SetBusy(false);
        expression?.Show(face);

        if (rectName is null) return;
        Vector3 position = Position;
        anchor = position + new Vector3(0f, TagHeight, 0f);
        rectName.AnchoredPosition3D = anchor;
        bool shown = !tagHidden && Vector3.DistanceSquared(anchor, Z.camPos) > TagHideDistance * TagHideDistance
            && (Z.myCam?.GetComponent<Camera>() is not { } cam
                || NameTagFit.InView(cam, anchor, rectName.SizeDelta * rectName.Node.LocalScale.X, Loop.Application.ScreenWidth, Loop.Application.ScreenHeight));
        if (rectName.Node.ActiveSelf != shown) rectName.Node.SetActive(shown);
    }

    public override void OnDestroy()
    {
        if (rectName is { Node.IsDestroyed: false } tag) Destroy(tag.Node);
    }

    /// <summary>
    /// The time of this physics step: steps run in bursts at the start of a frame, so each is one step after the
    /// last, drawn toward the UTC clock that stamps the records.
    /// </summary>
    private long StepClock(float dt)
    {
        long now = Time.UtcTicks;
        stepClock += (long)(dt * TimeSpan.TicksPerSecond);
        long behind = now - stepClock;
        stepClock = Math.Abs(behind) > StepClockSlack ? now : stepClock + behind / 10;
        return stepClock;
    }

    private void SetBusy(bool value)
    {
        busy = value;
        if (imgStatus is not null) imgStatus.Color = value ? Busy : Free;
    }

    /// <summary>The body "sexe-skin"; a name that does not exist falls back to the gender's first skin, then to a default body.</summary>
    private ObjectTemplate BodyTemplate()
    {
        ObjectTemplates templates = Loop.Templates;
        if (templates.TryLoad(TemplateNames.Body(sexe, skin), out ObjectTemplate? body)) return body;
        if (templates.TryLoad(TemplateNames.Body(sexe, 0), out body)) return body;
        return templates.Load(TemplateNames.Body(TemplateNames.Male, 0))
            ?? throw new InvalidOperationException("No body template is registered.");
    }
}
