/*
 * Drives the controller in the real scene through its buttons, the input reader and the keyboard,
 * and reads the outcome from the avatar's node and body, the animator and Z. Most tests first let
 * the avatar reach the ground, because jumps and walking depend on its ground ray. Where an exact
 * number of controller steps matters, Movement is called directly instead of stepping the host.
 * Yaw turns a rotation into a heading for the comparisons.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Physics;
using Plaza.Game.Assets;
using Plaza.Game.Assets.World;
using Plaza.Game.Movement;
using Plaza.Game.State;
using Plaza.Game.World;
using Action = Plaza.Game.World.Action;

namespace Plaza.Game.Tests.World;

/// <summary>The avatar controller in the real world scene with real physics, on the fixed-step clock.</summary>
[Collection("GlobalState")]
public sealed class CtrlTests
{
    /// <summary>
    /// Heading of the turned +Z axis in degrees: +Z gives 0, +X 90 and -X -90. Facing -Z can come
    /// out as 180 or -180, so tests of that heading compare without the sign.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    [Theory]
    [InlineData(1, null)]
    [InlineData(2, WorldSet.Paris)]
    [InlineData(3, WorldSet.HongKong)]
    [InlineData(4, WorldSet.SaoPaulo)]
    [InlineData(5, WorldSet.NewYork)]
    [InlineData(6, null)]
    [InlineData(7, null)]
    public void Set_up_dresses_the_body_shows_the_city_turns_and_places_the_avatar(int location, string? city)
    {
        using var w = new WorldRig(location);
        // With a null city no name matches, so all the city nodes must be hidden.
        foreach (string name in WorldSet.CityNames) Assert.Equal(name == city, w.Find(name).ActiveSelf);
        Assert.NotNull(w.Avatar.Find("1-0"));
        Assert.NotNull(w.Ctrl.anim);
        Assert.Equal(-170f, Yaw(w.Avatar.Rotation), 1);
        Vector3 p = w.Avatar.Position;
        Assert.InRange(p.X, -5f, 4f);
        Assert.InRange(p.Z, -45f, -21f);
        // Spawn points have whole coordinates; three decimals leave room for what physics does to
        // the body as it settles.
        Assert.Equal(MathF.Round(p.X), p.X, 3);
        Assert.Equal(MathF.Round(p.Z), p.Z, 3);
        Assert.Same(w.Find(WorldSet.CameraName), Z.myCam);
        Assert.Same(w.Find(WorldSet.CanvasName), Z.canvasWorld);
        Assert.False(Z.coinAvailable);
    }

    [Fact]
    public void A_stick_at_rest_keeps_the_heading_stops_the_avatar_and_resets_the_footstep_timer()
    {
        using var w = new WorldRig();
        Assert.True(w.Grounded());
        w.Host.StepFor(0.5f);
        Quaternion before = w.Avatar.Rotation;
        Vector3 at = w.Avatar.Position;
        w.Host.StepFor(1f);
        Assert.Equal(Yaw(before), Yaw(w.Avatar.Rotation), 3);
        Assert.Equal(0f, Vector2.Distance(new(at.X, at.Z), new(w.Avatar.Position.X, w.Avatar.Position.Z)), 3);
        Assert.Equal(0f, w.Ctrl.simul);
        Assert.Equal(0f, w.Ctrl.inputSpeed);
    }

    [Fact]
    public void An_emote_does_not_outlast_a_trip_to_the_menu()
    {
        using var w = new WorldRig();
        Assert.True(w.Grounded());
        w.Ctrl.BtnAnim(3);
        w.Ctrl.BtnFace(2);
        w.Host.StepFor(0.2f);
        Assert.Equal((3, 2), (Z.myMvt, Z.myFace));

        // Z is static and outlives the scene, so the emote and the face would still be set on
        // return if nothing cleared them.
        w.Revisit();
        w.Host.StepFor(0.2f);

        // What the records carry is what the body shows: standing, the plain face.
        Assert.Equal((0, 0), (Z.myMvt, Z.myFace));
        Assert.Equal(0, w.Ctrl.anim!.GetInteger(Plaza.Game.Assets.Avatar.AvatarRig.MvtParameter));
    }

    [Fact]
    public void A_stick_of_five_hundredths_walks_slowly_along_the_camera_heading_and_keeps_the_emote()
    {
        using var w = new WorldRig();
        Assert.True(w.Grounded());
        w.Ctrl.BtnAnim(2);
        w.Input.xy = new Vector2(0f, 0.05f);
        // The first two seconds are for the turn and for picking up speed; only the next two are
        // measured.
        w.Host.StepFor(2f);
        Vector3 start = w.Avatar.Position;
        w.Host.StepFor(2f);
        Vector3 moved = w.Avatar.Position - start;
        // The body is given 0.075 units a second; ground friction takes its fixed share of each step off that.
        Assert.Equal(0.075f, new Vector2(w.Ctrl.speed.X, w.Ctrl.speed.Z).Length(), 5);
        // 0.075 a second over 2 s is 0.15 at most; the lower limit leaves room for friction.
        Assert.InRange(new Vector2(moved.X, moved.Z).Length(), 0.05f, 0.15f);
        Assert.Equal(0.05f, w.Ctrl.inputSpeed, 5);
        // A stick this small leaves the emote running, while a stick of length 1 or more ends it,
        // as the next test shows.
        Assert.Equal(2, Z.myMvt);
        // The camera looks along -Z from behind the avatar: pushing up turns the avatar that way.
        Assert.Equal(180f, MathF.Abs(Yaw(w.Avatar.Rotation)), 1);
    }

    /// <summary>
    /// Speed is 1.5 times the stick's length, so 1 gives 1.5 and 2 gives 3. The camera looks along
    /// -Z and its right is -X, which is why a stick to the right gives a heading of -90.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 180f, 1.5f)]
    [InlineData(1f, 0f, -90f, 1.5f)]
    [InlineData(-2f, 0f, 90f, 3f)]
    [InlineData(0f, -2f, 0f, 3f)]
    public void The_avatar_turns_to_the_camera_heading_plus_the_stick_angle_and_walks_along_its_facing(float x, float y, float yaw, float speed)
    {
        using var w = new WorldRig();
        // The middle of the spawn area, clear for the walk in every direction: a random spawn point near its edge
        // can put a bench in the way.
        w.Place(new Vector3(-0.5f, 0.1f, (WorldLayout.SpawnMinZ + WorldLayout.SpawnMaxZ) / 2f));
        Assert.True(w.Grounded());
        w.Ctrl.BtnAnim(1);
        w.Input.xy = new Vector2(x, y);
        w.Host.StepFor(1.5f);
        // Wraps the difference into -180 to 180, so that both signs of a half turn agree. A
        // heading of -179.9 against 180 differs by -359.9; adding 540 gives 180.1, and taking off
        // 180 leaves 0.1.
        Assert.Equal(0f, MathF.Abs(((Yaw(w.Avatar.Rotation) - yaw) % 360f + 540f) % 360f - 180f), 0);
        Vector3 start = w.Avatar.Position;
        w.Host.StepFor(1f);
        Vector3 moved = w.Avatar.Position - start;
        // The walk lasts one second, so the distance covered is the speed.
        Assert.Equal(speed, new Vector2(moved.X, moved.Z).Length(), 1);
        Vector3 forward = w.Avatar.Forward;
        // A dot product above 0.999 keeps the way walked within about 2.6 degrees of the facing.
        Assert.True(Vector2.Dot(Vector2.Normalize(new(moved.X, moved.Z)), Vector2.Normalize(new(forward.X, forward.Z))) > 0.999f);
        Assert.Equal(0, Z.myMvt);
        Assert.Equal(new Vector2(x, y).Length(), w.Ctrl.inputSpeed, 4);
        Assert.Equal(new Vector3(-x, 0f, -y), w.Ctrl.diff);
    }

    [Fact]
    public void A_jump_rises_by_the_square_root_of_minus_four_g_and_no_second_jump_comes_before_the_ground_ray_hits()
    {
        using var w = new WorldRig();
        Assert.True(w.Grounded());
        w.Host.StepFor(0.3f);
        float ground = w.Avatar.Position.Y;
        w.Ctrl.BtnAnim(3);
        w.Input.action = Action.jump;
        // Taking a jump sets the counter to 50, which tells it from an ordinary fall that has only
        // begun to count.
        w.Host.StepUntil(() => w.Ctrl.falling >= 50, maxFrames: 10);
        Assert.Equal(Action.nothing, w.Input.action);
        Assert.Equal(0, Z.myMvt);
        float g = w.Host.Loop.Physics.Gravity.Y;
        // The range allows 0.05 s of gravity since the lift. With g at -9.81 the lift is 6.26 and
        // the lower limit about 5.77.
        Assert.InRange(w.Body.Velocity.Y, MathF.Sqrt(-4f * g) + g * 0.05f, MathF.Sqrt(-4f * g));

        // Half-way up, a second request is refused: the counter goes on from 50 and no new lift comes.
        w.Host.StepFor(0.2f);
        float vy = w.Body.Velocity.Y;
        int falling = w.Ctrl.falling;
        w.Input.action = Action.jump;
        // Three steps of 0.02 s: enough for the controller to read the request and drop it.
        w.Host.StepFor(0.06f, 0.02f);
        Assert.True(w.Body.Velocity.Y < vy, "a second lift came in the air");
        Assert.True(w.Ctrl.falling > falling);
        Assert.False(w.Ctrl.jump);
        Assert.Equal(Action.nothing, w.Input.action);

        float peak = ground;
        // The condition also records the highest point on the way; the counter returns to 0 when
        // the ground ray hits again.
        Assert.True(w.Host.StepUntil(() => { peak = MathF.Max(peak, w.Avatar.Position.Y); return w.Ctrl.falling == 0; }, maxFrames: 300));
        // v²/2|g| = 2 units for a lift of √(4|g|).
        Assert.InRange(peak - ground, 1.6f, 2.1f);

        w.Input.action = Action.jump;
        w.Host.StepUntil(() => w.Ctrl.falling >= 50, maxFrames: 10);
        Assert.True(w.Body.Velocity.Y > 4f, "no jump after landing");
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 8 makes this the ninth airborne step and the jump
    /// is taken, 9 makes it the tenth and the jump is refused.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(30, false)]
    public void After_leaving_the_ground_a_jump_is_taken_up_to_the_ninth_step_and_later_only_ends_the_emote(int stepsBefore, bool taken)
    {
        using var w = new WorldRig();
        Assert.True(w.Grounded());
        // High above the square: the ground ray misses.
        w.Avatar.Position += new Vector3(0f, 30f, 0f);
        w.Body.Velocity = Vector3.Zero;
        w.Host.StepFor(0.1f);
        // A counter above zero proves that the ground ray misses up here.
        Assert.True(w.Ctrl.falling > 0);
        // Set by hand and followed by a single direct call of Movement, so the counter moves on by
        // exactly one step.
        w.Ctrl.falling = stepsBefore;
        w.Ctrl.BtnAnim(1);
        w.Ctrl.jump = true;
        // This step is the airborne step stepsBefore + 1.
        w.Ctrl.Movement();
        Assert.Equal(0, Z.myMvt);
        Assert.False(w.Ctrl.jump);
        // A jump taken puts the counter at 50; a refused one lets it count on as usual.
        Assert.Equal(taken ? 50 : stepsBefore + 1, w.Ctrl.falling);
        // Without a lift, gravity has the body moving down after this step, so the sign of the
        // velocity tells the two cases apart.
        w.Host.Step(0.02f);
        Assert.Equal(taken, w.Body.Velocity.Y > 0f);
    }

    [Fact]
    public void An_obstacle_ahead_holds_the_avatar_drops_a_pending_jump_and_decays_the_animation_speed()
    {
        using var w = new WorldRig();
        Assert.True(w.Grounded());
        w.Host.StepFor(0.3f);
        // A thin wall 0.7 units ahead at body height, turned like the avatar so that it stands
        // square across its way.
        var wall = new Node("Wall") { Layer = Layers.Obstacle };
        wall.SetParent(w.Host.Loop.SceneRoot, keepWorldPose: false);
        wall.Position = w.Avatar.Position + 0.7f * w.Avatar.Forward + Vector3.UnitY;
        wall.Rotation = w.Avatar.Rotation;
        wall.AddComponent(new BoxCollider { Size = new Vector3(3f, 2f, 0.1f) });
        // No time passes in this step, so the avatar and the wall keep their distance for the
        // direct calls below.
        w.Host.Step(0f);

        // With the obstacle ray's mask empty the stick reads 1.
        int mask = w.Ctrl.layerMaskCoin;
        w.Ctrl.layerMaskCoin = 0;
        w.Input.xy = new Vector2(0f, 1f);
        w.Ctrl.Movement();
        Assert.True(w.Ctrl.canMove);
        Assert.Equal(1f, w.Ctrl.inputSpeed, 5);

        // With the mask back the wall counts again. Each blocked step keeps nine tenths of the
        // animation speed, from 1 to 0.9 to 0.81, and leaves the body's velocity alone.
        w.Ctrl.layerMaskCoin = mask;
        w.Ctrl.jump = true;
        Vector3 v = w.Body.Velocity;
        w.Ctrl.Movement();
        Assert.False(w.Ctrl.canMove);
        Assert.False(w.Ctrl.jump);
        // A counter of 50 would mean that the jump had been taken after all.
        Assert.NotEqual(50, w.Ctrl.falling);
        Assert.Equal(v, w.Body.Velocity);
        Assert.Equal(0.9f, w.Ctrl.inputSpeed, 5);
        w.Ctrl.Movement();
        Assert.Equal(0.81f, w.Ctrl.inputSpeed, 5);
        // The animator is given the decayed value, so the walk fades out instead of stopping dead.
        Assert.Equal(0.81f, w.Ctrl.anim!.GetFloat("front"), 5);
    }

    [Fact]
    public void Standing_on_the_ferry_makes_it_the_parent_the_avatar_rides_it_and_plain_ground_keeps_it()
    {
        using var w = new WorldRig();
        Node ferry = w.Find(SharedGround.FerryName);
        // It waits at the north landing first.
        w.Place(ferry.Position + new Vector3(0f, 0.6f, 0f), 0.3f);
        Assert.True(w.Host.StepUntil(() => w.Ctrl.myParent == ferry, maxFrames: 120));
        Assert.Same(ferry, w.Avatar.Parent);

        float z0 = w.Avatar.Position.Z, f0 = ferry.Position.Z;
        Assert.True(w.Host.StepUntil(() => f0 - ferry.Position.Z > 2f, maxFrames: 60 * 8), "the ferry did not move");
        // The ferry travels towards -Z, so both differences are positive. The avatar's way less
        // the ferry's must stay near zero, although the stick is at rest.
        Assert.InRange(z0 - w.Avatar.Position.Z - (f0 - ferry.Position.Z), -0.25f, 0.25f);

        // Back on the square: still the ferry's child.
        w.Place(new Vector3(0f, 0.3f, -30f));
        Assert.True(w.Grounded());
        w.Host.StepFor(0.5f);
        Assert.Same(ferry, w.Avatar.Parent);
        Assert.Same(ferry, w.Ctrl.myParent);
    }

    [Fact]
    public void The_facing_ray_picks_the_remote_avatar_in_front_and_turning_away_keeps_it()
    {
        using var w = new WorldRig();
        Assert.True(w.Grounded());
        w.Host.StepFor(0.3f);
        Assert.Equal(0L, Z.frontID);

        Node near = w.Host.Loop.Instantiate(w.Host.Loop.Templates.Load(TemplateNames.RemotePlayer)!, w.Host.Loop.SceneRoot);
        OtherPlayer other = near.GetComponent<OtherPlayer>()!;
        // Zero in Z.frontID stands for nobody, as checked above, so the id has to be something
        // else.
        other.id = -77;
        other.sexe = 2;
        Vector3 at = w.Avatar.Position + 2.5f * w.Avatar.Forward;
        // The target is set along with the position, so that the remote avatar is not drawn away
        // from the ray.
        other.desiredPos = at;
        near.Position = at;
        Assert.True(w.Host.StepUntil(() => Z.frontID != 0, maxFrames: 60));
        Assert.Equal(-77L, Z.frontID);

        w.Input.xy = new Vector2(0f, -1f);
        w.Host.StepFor(1.5f);
        w.Input.xy = Vector2.Zero;
        w.Host.StepFor(0.5f);
        // Casts a ray of 4 units from the head by hand and finds nothing, so the id still in
        // Z.frontID is the one kept and not a fresh hit.
        Assert.False(w.Host.Loop.Physics.Raycast(w.Ctrl.headPos, w.Avatar.Forward, 4f, w.Ctrl.layerMask, out _));
        Assert.Equal(-77L, Z.frontID);
    }

    [Fact]
    public void Escape_leaves_for_the_menu_a_tenth_of_a_second_later_unless_the_chat_field_has_the_keyboard()
    {
        using var w = new WorldRig();
        w.Ctrl.BtnChat();
        Assert.NotNull(w.Host.Loop.UI.FocusedField);
        w.Host.Loop.Input.SetKey(KeyCode.Escape, true);
        w.Host.Step();
        w.Host.Loop.Input.SetKey(KeyCode.Escape, false);
        w.Host.StepFor(0.3f);
        // 0.3 s is well beyond the delay of a tenth, so this press only took the keyboard from the
        // field.
        Assert.Equal(2, w.Host.Loop.SceneIndex);
        Assert.Null(w.Host.Loop.UI.FocusedField);

        w.Host.Loop.Input.SetKey(KeyCode.Escape, true);
        w.Host.Step();
        w.Host.Loop.Input.SetKey(KeyCode.Escape, false);
        // 0.05 s falls short of the delay and the further 0.1 s passes it, which brackets the
        // moment the scene changes.
        w.Host.StepFor(0.05f);
        Assert.Equal(2, w.Host.Loop.SceneIndex);
        w.Host.StepFor(0.1f);
        Assert.Equal(1, w.Host.Loop.SceneIndex);
    }

    [Fact]
    public void After_a_chat_line_Escape_first_puts_the_chat_field_away_and_only_the_next_one_opens_the_menu()
    {
        using var w = new WorldRig();
        Plaza.Engine.Input.Input keys = w.Host.Loop.Input;
        // One frame down, then 0.3 s released: long enough for a departure to the menu to have
        // happened before the checks.
        void Tap(KeyCode key)
        {
            keys.SetKey(key, true);
            w.Host.Step();
            keys.SetKey(key, false);
            w.Host.StepFor(0.3f);
        }
        w.Ctrl.BtnChat();
        keys.TypeText("hi\r");
        w.Host.Step();
        // The field keeps the keyboard for the next line.
        Assert.Same(w.Ctrl.inputChat, w.Host.Loop.UI.FocusedField);
        Assert.True(w.Find("ChatInput").ActiveSelf);

        Tap(KeyCode.Escape);
        Assert.Equal(2, w.Host.Loop.SceneIndex);
        Assert.False(w.Find("ChatInput").ActiveSelf);
        Assert.False(w.Host.Loop.Application.QuitRequested);

        Tap(KeyCode.Escape);
        Assert.Equal(1, w.Host.Loop.SceneIndex);
        // The press that opened the menu must not also be taken as a request to quit.
        Assert.False(w.Host.Loop.Application.QuitRequested);
    }

    [Fact]
    public void Dropping_below_fifty_under_the_world_puts_the_avatar_back_in_the_spawn_area()
    {
        using var w = new WorldRig();
        Assert.True(w.Grounded());
        // One unit above the limit and far from the square, so the avatar falls through -50 by
        // itself. Its z starts at 500 and spawn points have negative z, which is how the wait
        // below sees the return.
        w.Avatar.Position = new Vector3(500f, -49f, 500f);
        Assert.True(w.Host.StepUntil(() => w.Avatar.Position.Z < 0f, maxFrames: 120));
        Vector3 p = w.Avatar.Position;
        Assert.InRange(p.X, -5f, 4f);
        Assert.InRange(p.Z, -45f, -21f);
        Assert.True(w.Grounded());
        Assert.InRange(w.Avatar.Position.Y, -0.1f, 0.3f);
    }

    [Fact]
    public void Buttons_of_the_interface_reach_the_controller_and_the_input_reader()
    {
        using var w = new WorldRig();
        foreach (int emote in Plaza.Game.Assets.Avatar.Emotes.Buttons)
        {
            // Clicking goes through the button's own handler, so this checks the wiring as well as
            // the controller. The emote must reach both Z and the animator.
            w.Find("BtnEmote" + emote).GetComponent<Plaza.Engine.UI.Button>()!.Click();
            Assert.Equal(emote, Z.myMvt);
            Assert.Equal(emote, w.Ctrl.anim!.GetInteger("mvt"));
        }
        w.Find("BtnJump").GetComponent<Plaza.Engine.UI.Button>()!.Click();
        // No step has run since the click, so the request still waits in the input reader.
        Assert.Equal(Action.jump, w.Input.action);
        w.Find("BtnPanelFace").GetComponent<Plaza.Engine.UI.Button>()!.Click();
        Assert.True(w.Find("PanelFace").ActiveSelf);
        Assert.False(w.Find("BtnPanelFace").ActiveSelf);
        // These are looked up by name and only have to exist; what they do is not tested here.
        foreach (string name in (string[])["BtnSpeak", "ImgMicro", "Talking", "ChatInput", "ChatLine0", "ChatLine4", "BtnMenu", "BtnQuality", "BtnChat", "JoyKnob", "JoyRing"])
            Assert.NotNull(w.Host.Loop.Find(name));
    }

    [Fact]
    public void The_quality_button_steps_on_from_the_level_in_force_up_to_five_then_zero_and_the_profile_keeps_it()
    {
        using var w = new WorldRig(profile: true);
        // Starting at 4 makes the first click reach the top level, 5, and the second wrap round to
        // 0.
        w.Host.Loop.Application.QualityLevel = 4;
        var button = w.Find("BtnQuality").GetComponent<Plaza.Engine.UI.Button>()!;
        var seen = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            button.Click();
            seen.Add(w.Host.Loop.Application.QualityLevel);
        }
        Assert.Equal([5, 0, 1, 2, 3, 4, 5], seen);
        PlayerSettings stored = PlayerSettings.Read();
        // The flag is stored with the level and marks it as the player's own choice.
        Assert.Equal((5, true), (stored.quality, stored.qualityChosen));

        // The next visit starts at the stored choice, as after a relaunch.
        w.Host.Loop.Application.QualityLevel = 2;
        stored.Apply(w.Host.Loop);
        Assert.Equal(5, w.Host.Loop.Application.QualityLevel);
    }

    [Fact]
    public void The_quality_button_names_the_level_in_force_whether_the_player_or_the_frame_rate_guard_set_it()
    {
        using var w = new WorldRig();
        var button = w.Find("BtnQuality").GetComponent<Plaza.Engine.UI.Button>()!;
        Plaza.Engine.UI.Text label = w.Find("BtnQuality").GetComponentInChildren<Plaza.Engine.UI.Text>()!;
        w.Host.Loop.Application.QualityLevel = 0;
        for (int i = 0; i < 3; i++) button.Click();
        Assert.Equal("Quality 3", label.Value);
        // Set past the button, so the label can learn of it only from the next step, whereas the
        // clicks above showed at once.
        w.Host.Loop.Application.QualityLevel = FPS.SlowQuality;
        w.Host.Step();
        Assert.Equal("Quality 1", label.Value);
    }

    [Fact]
    public void The_camera_follows_behind_and_the_look_input_orbits_it_about_the_avatar()
    {
        using var w = new WorldRig();
        Assert.True(w.Grounded());
        w.Host.Step();
        Node cam = Z.myCam!;
        Vector3 offset = cam.Position - w.Avatar.Position;
        // offsetCam is the camera's place relative to the avatar, so the two must agree after a
        // step.
        Assert.True(Vector3.Distance(w.Ctrl.offsetCam, offset) < 1e-4f);
        Assert.Equal(cam.Position, Z.camPos);
        // One degree a unit, as the controller counts before the scene tunes it.
        w.Ctrl.RotationSpeed = 1f;
        // At speed 1 the 90 across is a quarter turn. The 30 up or down is there to show that it
        // does not change the camera's height.
        w.Input.mousexy = new Vector2(90f, 30f);
        w.Host.Step();
        // The look input is used up by the step; left in place, it would turn the camera again on
        // the next one.
        Assert.Equal(Vector2.Zero, w.Input.mousexy);
        Vector3 turned = cam.Position - w.Avatar.Position;
        Assert.Equal(offset.Y, turned.Y, 3);
        // After a quarter turn the old and new offsets are at right angles on the ground plane, so
        // their dot product is zero.
        Assert.Equal(0f, Vector3.Dot(new Vector3(offset.X, 0f, offset.Z), new Vector3(turned.X, 0f, turned.Z)), 2);
        Vector3 look = Vector3.Transform(Vector3.UnitZ, cam.Rotation);
        // The camera aims one unit above the avatar's position, not at its feet.
        Vector3 toHead = Vector3.Normalize(w.Avatar.Position + Vector3.UnitY - cam.Position);
        Assert.True(Vector3.Dot(look, toHead) > 0.9999f);
    }
}
