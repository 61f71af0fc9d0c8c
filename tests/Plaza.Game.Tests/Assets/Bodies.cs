using System.Numerics;
using Plaza.Engine.Animation;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Game.Assets;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Frontend;

namespace Plaza.Game.Tests.Assets;

/// <summary>A headless loop with the game's templates, and a body instance to drive.</summary>
internal sealed class Bodies
{
    public HeadlessHost Host { get; } = new();

    public GameLoop Loop => Host.Loop;

    public Bodies() => GameAssets.Register(Loop.Templates);

    public Node Spawn(string name, Vector3 at = default) =>
        Loop.Instantiate(Loop.Templates.Load(name) ?? throw new InvalidOperationException("no template " + name), at, Quaternion.Identity);

    public static Animator Anim(Node body) => body.GetComponent<Animator>()!;

    public static MenuDress Dress(Node body) => body.GetComponent<MenuDress>()!;

    public static AvatarRig Rig(Node body) => body.GetComponent<AvatarRig>()!;

    /// <summary>Where a joint is in the world, in metres above the body's feet and ahead of it.</summary>
    public static Vector3 At(Node body, string bone) => body.FindDeep(bone)!.Position - body.Position;
}
