/*
 * Steps a single remote avatar on a headless host, with no relay or backend. The constructor
 * resets Z and gives it the canvas and local id, and Avatar fills in a spawned player's fields and
 * runs its first step. Tests then write what a record would change (desiredPos, mvt, id2) or move
 * the camera, step the host, and read the node, animator, dot or tag. Nothing changes until a step
 * runs, so each assertion follows one.
 */
using System.Numerics;
using Plaza.Engine.Animation;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.UI;
using Plaza.Game.Assets;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Movement;
using Plaza.Game.State;

namespace Plaza.Game.Tests.Movement;

/// <summary>A remote avatar in the world's set on the fixed-step clock, fed as the movement client feeds it.</summary>
[Collection("GlobalState")]
public sealed class OtherPlayerTests : IDisposable
{
    private static readonly Vector3 Start = new(10f, 0f, 20f);
    private readonly World.WorldScene world;
    private HeadlessHost Host => world.Host;

    public OtherPlayerTests()
    {
        // Reset comes first, so that it cannot wipe the canvas and id set below.
        Z.Reset();
        world = new World.WorldScene(5);
        Z.canvasWorld = world.Set.CanvasWorld;
        Z.myID = 5021;
    }

    public void Dispose() => Z.Reset();

    private OtherPlayer Avatar(int sexe = 2, int skin = 1)
    {
        // Created somewhere else, as the profile reply may come long after the first record.
        Node node = world.Spawn(TemplateNames.RemotePlayer, Vector3.Zero);
        OtherPlayer other = node.GetComponent<OtherPlayer>()!;
        other.id = 321;
        other.myName = "Rosa";
        other.sexe = sexe;
        other.skin = skin;
        other.desiredPos = Start;
        // The body and tag are made from the fields above, so these must be set before this step.
        // It also brings the avatar from the origin to Start, where the tests begin.
        Host.Step(Host.Loop.Time.FixedDeltaTime);
        return other;
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(7, 0)]
    [InlineData(1, 99)]
    [InlineData(-3, -3)]
    public void Any_body_values_give_a_named_animated_body_with_its_tag_on_the_world_canvas(int sexe, int skin)
    {
        OtherPlayer other = Avatar(sexe, skin);
        Assert.NotNull(other.anim);
        Assert.Equal("321", other.Node.Name);
        Assert.Equal(Start, other.Node.Position);
        Node tag = other.rectName!.Node;
        Assert.Same(Z.canvasWorld, tag.Parent);
        Assert.Equal("321", tag.Name);
        Assert.Equal("Rosa", other.txtName!.Value);
        Assert.NotNull(other.imgStatus);
    }

    [Theory]
    [InlineData(3.5f, true)]
    [InlineData(2.9f, false)]
    public void A_far_report_is_taken_at_once_and_a_near_one_approached(float distance, bool jumps)
    {
        OtherPlayer other = Avatar();
        other.desiredPos = Start + new Vector3(distance, 0f, 0f);
        Host.Step(Host.Loop.Time.FixedDeltaTime);
        // From 2.9 units, a 4 % step leaves 2.784, within the range of 2.755 to 2.813. From 3.5
        // nothing may be left, as a jump lands exactly on the target.
        float left = Vector3.Distance(other.desiredPos, other.Node.Position);
        if (jumps) Assert.Equal(0f, left);
        // One step of 0.02 s covers 4 % of the way.
        else Assert.InRange(left, distance * 0.95f, distance * 0.97f);
    }

    [Fact]
    public void The_walk_drives_front_and_an_emote_sets_mvt_once()
    {
        OtherPlayer other = Avatar();
        Animator anim = other.anim!;
        // 2 units is short enough to be walked rather than jumped, so front has a movement to
        // show.
        other.desiredPos = Start + new Vector3(0f, 0f, 2f);
        other.mvt = 4;
        Host.StepFor(0.5f);
        Assert.True(anim.GetFloat(AvatarRig.FrontParameter) > 1f, "walking: front " + anim.GetFloat(AvatarRig.FrontParameter));
        Assert.Equal(4, anim.GetInteger(AvatarRig.MvtParameter));
        // Something else moves the parameter; an unchanged code does not set it again.
        anim.SetInteger(AvatarRig.MvtParameter, 0);
        Host.StepFor(0.2f);
        Assert.Equal(0, anim.GetInteger(AvatarRig.MvtParameter));
        // After 3.7 s in all, some 185 steps of 4 % have cut the 2 units to about 0.001, so front
        // has all but died away.
        Host.StepFor(3f);
        Assert.True(anim.GetFloat(AvatarRig.FrontParameter) < 0.1f, "arrived: front " + anim.GetFloat(AvatarRig.FrontParameter));
    }

    [Fact]
    public void The_status_dot_turns_red_for_a_third_player_and_green_for_the_local_one_or_after_a_second_of_nobody()
    {
        OtherPlayer other = Avatar();
        Image dot = other.imgStatus!;
        other.id2 = 777;
        Host.Step();
        Assert.Equal(OtherPlayer.Busy, dot.Color);
        // Facing the local player frees the dot at the next step, without the second's wait that
        // facing nobody needs.
        other.id2 = (int)Z.myID;
        Host.Step();
        Assert.Equal(OtherPlayer.Free, dot.Color);

        other.id2 = 777;
        Host.Step();
        other.id2 = 0;
        Host.StepFor(0.9f);
        Assert.Equal(OtherPlayer.Busy, dot.Color);
        // A third player again restarts the second.
        other.id2 = 777;
        Host.Step();
        other.id2 = 0;
        // 1.8 s facing nobody have passed in total, but only 0.9 s since the third player was last
        // faced, so the dot stays busy.
        Host.StepFor(0.9f);
        Assert.Equal(OtherPlayer.Busy, dot.Color);
        // 0.9 + 0.2 = 1.1 s without a break, just past the second.
        Host.StepFor(0.2f);
        Assert.Equal(OtherPlayer.Free, dot.Color);
    }

    [Fact]
    public void Without_an_account_facing_nobody_counts_as_facing_the_local_player()
    {
        OtherPlayer other = Avatar();
        other.id2 = 777;
        Host.Step();
        // With a local id of 0, an id2 of 0 equals it. The dot is freed in one step and dtStatus
        // stays at 0 instead of counting up.
        Z.myID = 0;
        other.id2 = 0;
        Host.Step();
        Assert.Equal(OtherPlayer.Free, other.imgStatus!.Color);
        Assert.Equal(0f, other.dtStatus);
    }

    [Fact]
    public void The_tag_hangs_2_units_above_and_goes_in_the_same_frame_as_its_avatar()
    {
        // How the tag turns to the screen is NameTagFit's (NameTagFitTests).
        OtherPlayer other = Avatar();
        Z.camPos = Start + new Vector3(0f, 2f, -5f);
        Host.Step();
        Node tag = other.rectName!.Node;
        Assert.Equal(Start + new Vector3(0f, 2f, 0f), other.anchor);

        // The avatar and its tag have different parents, so the tag does not go as the avatar's
        // child; one step must still remove both.
        other.Node.Destroy();
        Host.Step();
        Assert.True(other.Node.IsDestroyed);
        Assert.True(tag.IsDestroyed);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(3.2f, true)]
    [InlineData(2.5f, false)]
    [InlineData(0.5f, false)]
    public void A_tag_too_near_the_camera_is_hidden_until_the_camera_is_back(float metres, bool shown)
    {
        OtherPlayer other = Avatar();
        Node tag = other.rectName!.Node;
        // The camera is level with the tag's anchor, 2 units above Start, so metres is the
        // straight distance between them. The cases put the limit between 2.5 and 3.2.
        Z.camPos = Start + new Vector3(0f, 2f, -metres);
        Host.Step();
        Assert.Equal(shown, tag.ActiveSelf);

        // Backing off to 6 units must show the tag again, so a hidden tag still has to be checked
        // each frame.
        Z.camPos = Start + new Vector3(0f, 2f, -6f);
        Host.Step();
        Assert.True(tag.ActiveSelf);
    }
}
