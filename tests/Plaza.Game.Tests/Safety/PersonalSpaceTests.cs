using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Rendering;
using Plaza.Game.Assets;
using Plaza.Game.Movement;
using Plaza.Game.Safety;
using Plaza.Game.Tests.World;

namespace Plaza.Game.Tests.Safety;

/// <summary>The real world scene with one remote avatar at a distance from the local one: faded and tagless inside the personal space.</summary>
[Collection("GlobalState")]
public sealed class PersonalSpaceTests
{
    private const int RemoteId = 4242;

    [Theory]
    // radius, distance, faded (and its tag hidden)
    [InlineData(0.8f, 0.3f, true)]
    [InlineData(0.8f, 0.79f, true)]
    [InlineData(0.8f, 0.81f, false)]
    [InlineData(0.8f, 2.5f, false)]
    [InlineData(1.5f, 1.2f, true)]
    [InlineData(0f, 0.3f, false)]
    public void A_remote_avatar_inside_the_personal_space_is_drawn_faded_and_its_tag_hides(float radius, float distance, bool faded)
    {
        using var rig = new WorldRig();
        // The body is built at the first frame; its own look is read with the personal space off.
        SafetyCtrl safety = rig.Host.Loop.FindComponent<SafetyCtrl>()!;
        Assert.Equal(PersonalSpace.Default, safety.radius);
        safety.radius = 0f;
        PlayerMvt movement = rig.Host.Loop.FindComponent<PlayerMvt>()!;
        Vector3 local = rig.Avatar.Position;
        // Ahead of the local avatar, away from the camera behind it.
        Vector3 at = local + Vector3.Normalize(new Vector3(rig.Avatar.Forward.X, 0f, rig.Avatar.Forward.Z)) * distance;
        PlayerMvt.PlayerSrv remote = Remote(rig, movement, at);
        OtherPlayer other = remote._otherPlayer!;
        rig.Host.Step(0f);
        float[] own = Alphas(remote);
        safety.radius = radius;

        for (int i = 0; i < 6; i++) Frame(rig, remote, local, at);

        Node tag = other.rectName!.Node;
        bool cameraNear = Vector3.Distance(other.anchor, Plaza.Game.State.Z.camPos) <= OtherPlayer.TagHideDistance;
        Assert.Equal(own.Select(a => a * (faded ? PersonalSpace.FadedAlpha : 1f)), Alphas(remote));
        Assert.Equal(!faded && !cameraNear, tag.ActiveSelf);

        // Stepping out again puts the avatar's own materials back.
        Vector3 away = local + (at - local) * 10f + new Vector3(0f, 0f, 0.01f);
        for (int i = 0; i < 4; i++) Frame(rig, remote, local, away);
        Assert.Equal(own, Alphas(remote));
    }

    private static float[] Alphas(PlayerMvt.PlayerSrv remote) =>
        [.. remote._transform!.GetComponentsInChildren<MeshRenderer>().Select(r => r.Material.Color.A)];

    [Fact]
    public void A_blocked_remote_avatar_and_its_tag_hide_at_once_and_come_back_on_unblock()
    {
        using var rig = new WorldRig();
        PlayerMvt movement = rig.Host.Loop.FindComponent<PlayerMvt>()!;
        Vector3 local = rig.Avatar.Position;
        Vector3 at = local + new Vector3(2f, 0f, 2f);
        PlayerMvt.PlayerSrv remote = Remote(rig, movement, at);
        Frame(rig, remote, local, at);

        PlayerSafety.blocks.Add(RemoteId);
        Frame(rig, remote, local, at);
        Assert.False(remote._transform!.ActiveSelf);
        Assert.False(remote._otherPlayer!.rectName!.Node.ActiveSelf);

        PlayerSafety.blocks.Remove(RemoteId);
        Frame(rig, remote, local, at);
        Assert.True(remote._transform!.ActiveSelf);
    }

    /// <summary>A roster entry with its avatar, as the movement client makes one once the profile has come.</summary>
    private static PlayerMvt.PlayerSrv Remote(WorldRig rig, PlayerMvt movement, Vector3 at)
    {
        GameLoop loop = rig.Host.Loop;
        Node avatar = loop.Instantiate(loop.Templates.Load(TemplateNames.RemotePlayer)!, at, Quaternion.Identity);
        OtherPlayer other = avatar.GetComponent<OtherPlayer>()!;
        other.id = RemoteId;
        other.myName = "Remote";
        other.sexe = 1;
        var entry = new PlayerMvt.PlayerSrv { id = RemoteId, posX = at.X, posY = at.Y, posZ = at.Z, ready = true, lastUpdate = DateTime.UtcNow.Ticks, _transform = avatar, _otherPlayer = other };
        lock (movement.listLock) movement.listPlayer.Add(entry);
        return entry;
    }

    private static void Frame(WorldRig rig, PlayerMvt.PlayerSrv remote, Vector3 local, Vector3 at)
    {
        rig.Avatar.Position = local;
        lock (rig.Host.Loop.FindComponent<PlayerMvt>()!.listLock)
        {
            remote.lastUpdate = DateTime.UtcNow.Ticks;
            (remote.posX, remote.posY, remote.posZ) = (at.X, at.Y, at.Z);
        }
        remote._transform!.Position = at;
        if (remote._otherPlayer is { } other) other.desiredPos = at;
        rig.Host.Step();
    }
}
