using System.Numerics;
using Plaza.Engine.Animation;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;

namespace Plaza.Game.Assets.Avatar;

/// <summary>
/// The body's procedural animation: reads the animation controller's "front" (walking speed) and "mvt"
/// (emote) every frame and poses the joints, cross-fading whenever the emote changes. It also lets the
/// pieces of each outfit item follow the item's visibility and hides the skin that the shown items cover.
/// </summary>
public sealed class AvatarRig : Component
{
    public const string FrontParameter = "front";
    public const string MvtParameter = "mvt";

    /// <summary>Largest "front" taken: a remote avatar's teleport reads as a huge speed for a moment.</summary>
    public const float MaxFront = 2.6f;

    private const float CrossFadeSeconds = 0.25f;

    private readonly List<ItemLink> links = [];
    private readonly List<(BodyParts Part, Node Skin)> skins = [];

    // Which items were worn at the last sync (one bit per link); the outfit changes seldom, the frames do not.
    private ulong wornAtSync;
    private bool synced;
    private Pose current;
    private Pose fadeFrom;
    private float fade = 1f;
    private float front;
    private float phase;
    private float emoteTime;
    private float clock;
    private float seed;

    public Animator? Animator { get; set; }

    public Node Hips { get; set; } = null!;
    public Node Spine { get; set; } = null!;
    public Node Head { get; set; } = null!;
    public Node ArmL { get; set; } = null!;
    public Node ArmR { get; set; } = null!;
    public Node ForeL { get; set; } = null!;
    public Node ForeR { get; set; } = null!;
    public Node HandL { get; set; } = null!;
    public Node HandR { get; set; } = null!;
    public Node ThighL { get; set; } = null!;
    public Node ThighR { get; set; } = null!;
    public Node ShinL { get; set; } = null!;
    public Node ShinR { get; set; } = null!;
    public Node FootL { get; set; } = null!;
    public Node FootR { get; set; } = null!;

    /// <summary>The hips' local position at rest; poses offset from it.</summary>
    public Vector3 HipsRest { get; set; }

    /// <summary>The emote being played, 0 for none.</summary>
    public int Emote { get; private set; }

    /// <summary>The smoothed walking speed the legs move at.</summary>
    public float Front => front;

    public IReadOnlyList<ItemLink> Links => links;

    public void AddLink(ItemLink link)
    {
        links.Add(link);
        synced = false;
    }

    public void AddSkin(BodyParts part, Node skin)
    {
        skins.Add((part, skin));
        synced = false;
    }

    public override void Start()
    {
        // Bodies standing side by side should not breathe and look around in step.
        Vector3 p = Node.Position;
        seed = MathF.Abs(MathF.Sin(p.X * 12.9898f + p.Z * 78.233f) * 43758.547f) % MathF.Tau;
        clock = seed;
        SyncOutfit();
    }

    public override void LateUpdate()
    {
        Animate(Time.DeltaTime);
        SyncOutfit();
    }

    /// <summary>Advances the pose by <paramref name="dt"/> seconds from the controller's parameters and applies it.</summary>
    public void Animate(float dt)
    {
        float target = Animator is null ? 0f : Math.Clamp(Animator.GetFloat(FrontParameter), 0f, MaxFront);
        front += (target - front) * MathUtil.Clamp01(8f * dt);
        float walk = Gait.WalkWeight(front);
        float run = Gait.RunWeight(front);
        if (walk > 0f) phase = (phase + Gait.CyclesPerSecond(front, run) * dt) % 1f;
        clock += dt;

        int mvt = Animator?.GetInteger(MvtParameter) ?? 0;
        int emote = Emotes.IsKnown(mvt) ? mvt : Emotes.None;
        if (emote != Emote)
        {
            fadeFrom = current;
            fade = 0f;
            Emote = emote;
            emoteTime = 0f;
        }
        emoteTime += dt;

        Pose pose = Gait.Evaluate(phase, walk, run, clock, seed);
        if (emote != Emotes.None)
        {
            Pose act = EmotePoses.Evaluate(emote, emoteTime, HipsRest.Y);
            // Walking keeps the legs: an upper-body emote rides on the walk, a whole-body one gives way to it.
            pose = Emotes.IsUpperBody(emote) ? Pose.LerpUpperBody(pose, act, 1f) : Pose.Lerp(act, pose, walk);
        }
        if (fade < 1f)
        {
            fade = MathUtil.Clamp01(fade + dt / CrossFadeSeconds);
            float s = fade * fade * (3f - 2f * fade);
            pose = Pose.Lerp(fadeFrom, pose, s);
        }
        current = pose;
        Apply(pose);
    }

    private void Apply(in Pose p)
    {
        Hips.LocalPosition = HipsRest + p.HipsOffset;
        Hips.LocalRotation = MathUtil.Euler(p.Hips);
        Spine.LocalRotation = MathUtil.Euler(p.Spine);
        Head.LocalRotation = MathUtil.Euler(p.Head);
        ArmL.LocalRotation = MathUtil.Euler(p.ArmL);
        ArmR.LocalRotation = MathUtil.Euler(p.ArmR);
        ForeL.LocalRotation = MathUtil.Euler(p.ForeL);
        ForeR.LocalRotation = MathUtil.Euler(p.ForeR);
        HandL.LocalRotation = MathUtil.Euler(p.HandL);
        HandR.LocalRotation = MathUtil.Euler(p.HandR);
        ThighL.LocalRotation = MathUtil.Euler(p.ThighL);
        ThighR.LocalRotation = MathUtil.Euler(p.ThighR);
        ShinL.LocalRotation = MathUtil.Euler(p.ShinL);
        ShinR.LocalRotation = MathUtil.Euler(p.ShinR);
        FootL.LocalRotation = MathUtil.Euler(p.FootL);
        FootR.LocalRotation = MathUtil.Euler(p.FootR);
    }

    /// <summary>Shows each item's pieces with the item and hides the skin under what is shown.</summary>
    public void SyncOutfit()
    {
        if (links.Count <= 64)
        {
            ulong worn = 0;
            for (int i = 0; i < links.Count; i++)
                if (links[i].Item.ActiveSelf) worn |= 1UL << i;
            if (synced && worn == wornAtSync) return;
            wornAtSync = worn;
            synced = true;
        }
        BodyParts covered = BodyParts.None;
        for (int i = 0; i < links.Count; i++)
        {
            ItemLink link = links[i];
            bool on = link.Item.ActiveSelf;
            Node[] pieces = link.Pieces;
            for (int k = 0; k < pieces.Length; k++)
                if (pieces[k].ActiveSelf != on) pieces[k].SetActive(on);
            if (on) covered |= link.Covers;
        }
        for (int i = 0; i < skins.Count; i++)
        {
            (BodyParts part, Node skin) = skins[i];
            bool show = (covered & part) == 0;
            if (skin.ActiveSelf != show) skin.SetActive(show);
        }
    }
}
