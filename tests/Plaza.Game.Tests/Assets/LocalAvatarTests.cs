/*
 * Spawns the local player template in a headless loop and checks its capsule, tag, layer and
 * skirt. The skirt follows the static `Z.myBody`, so `Z` is reset before and after each test and
 * the tests share the `GlobalState` collection, which runs them one at a time. xUnit creates the
 * class anew for each test, so each has its own loop.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Physics;
using Plaza.Game.Assets;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.State;

namespace Plaza.Game.Tests.Assets;

[Collection("GlobalState")]
public sealed class LocalAvatarTests : IDisposable
{
    private readonly Bodies b = new();

    public LocalAvatarTests() => Z.Reset();

    public void Dispose() => Z.Reset();

    [Fact]
    public void The_local_avatar_is_a_player_tagged_upright_capsule_standing_on_its_origin()
    {
        Node player = b.Spawn(TemplateNames.LocalPlayer);
        b.Host.StepFrames(3);
        Assert.Equal("Player", player.Tag);
        Assert.True(player.GetComponent<RigidBody>()!.FreezeRotation);
        CapsuleCollider capsule = player.GetComponent<CapsuleCollider>()!;
        // The centre's height less half the capsule's height is its lowest point, and zero puts
        // that on the node's origin.
        Assert.Equal(0f, capsule.Center.Y - capsule.Height / 2f, 1e-5f);
        Assert.Equal(Layers.LocalAvatar, player.Layer);
        Assert.NotNull(player.FindDeep(BodySkirt.NodeName));
    }

    [Theory]
    [InlineData(8, 0)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    public void The_skirt_shows_the_look_of_the_stored_body_value_and_moves_onto_the_hips(int body, int look)
    {
        // Set before the spawn, so the skirt already finds the value when it first runs.
        Z.myBody = body;
        Node player = b.Spawn(TemplateNames.LocalPlayer);
        b.Host.Step();
        BodySkirt skirt = player.FindDeep(BodySkirt.NodeName)!.GetComponent<BodySkirt>()!;
        Assert.Equal([look], skirt.looks.Select((n, i) => (n, i)).Where(x => x.n.ActiveSelf).Select(x => x.i));

        // As the avatar controller does: the body is built under the root after the skirt exists.
        Node bodyNode = b.Loop.Instantiate(b.Loop.Templates.Load("2-3")!, Vector3.Zero, Quaternion.Identity, player);
        b.Host.Step();
        Assert.Same(bodyNode.FindDeep(Bones.Hips), skirt.Node.Parent);
    }
}
