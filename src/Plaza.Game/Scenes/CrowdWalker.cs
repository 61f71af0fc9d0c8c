using System.Numerics;
using Plaza.Engine.Animation;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Game.Assets.Avatar;

namespace Plaza.Game.Scenes;

/// <summary>
/// Walks a body round a circle on the plaza, stopping now and then to play an emote: a stand-in for a remote
/// player, with the speed fed to "front" on the remote avatars' scale.
/// </summary>
public sealed class CrowdWalker : Component
{
    public Vector3 centre;
    public float radius = 6f;
    public float speed = 1.5f;
    public float angle;
    public int index;

    private Animator? anim;
    private float clock;

    public override void Start()
    {
        anim = Node.GetComponentInChildren<Animator>();
        clock = index * 1.7f;
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        clock += dt;
        // Twelve seconds a round: walk (or run) for nine, then emote for three.
        float phase = clock % 12f;
        bool walking = phase < 9f;
        float v = walking ? speed : 0f;
        angle += v / radius * dt;
        var dir = new Vector3(MathF.Cos(angle), 0f, -MathF.Sin(angle));
        Node.Position = centre + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * radius;
        Node.Rotation = MathUtil.LookRotation(dir);
        if (anim is null) return;
        anim.SetFloat(AvatarRig.FrontParameter, v * 0.8f);
        int emote = Emotes.Buttons[(index + (int)(clock / 12f)) % Emotes.Buttons.Length];
        anim.SetInteger(AvatarRig.MvtParameter, walking ? Emotes.None : emote);
    }
}
