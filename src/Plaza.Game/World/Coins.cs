using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Physics;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Backend;
using Plaza.Game.State;
using Plaza.Protocol.Purse;

namespace Plaza.Game.World;

/// <summary>
/// The collectible coin: spins, and once anything touches it floats up faster and faster and vanishes after a
/// second; a touch by the local avatar credits one coin to the purse.
/// </summary>
public sealed class Coins : Component
{
    public const float SpinDegreesPerSecond = 200f;

    public static readonly Vector3 rotAround = Vector3.UnitY;

    /// <summary>Start-offset counter shared by every coin of the process.</summary>
    public static int rnd;

    public float destroyit;
    public bool collected;

    /// <summary>The local avatar took it: one coin was credited.</summary>
    public bool credited;
    public Internet? internet;

    public override void Start()
    {
        internet = Internet.instance;
        Node.Rotate(rotAround * rnd);
        rnd += 5;
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(rotAround), SpinDegreesPerSecond * dt * MathUtil.Deg2Rad);
        Node.Rotation = Quaternion.Normalize(turn * Node.Rotation);
        if (!collected) return;
        destroyit += dt;
        Node.Position += new Vector3(0f, destroyit, 0f);
        if (destroyit > 1f)
        {
            Z.coinAvailable = false;
            Destroy(Node);
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (collected) return;
        collected = true;
        if (other.Node.Tag != LocalAvatarTemplate.PlayerTag) return;
        credited = true;
        (internet ?? Internet.instance)?.GetCoin(Prices.WorldCoin);
    }
}
