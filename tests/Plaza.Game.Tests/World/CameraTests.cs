/*
 * Steps a test world frame by frame and checks where the follow camera stands, mostly through
 * Ctrl.offsetCam, the vector from avatar to camera. The jump and orbit tests set the rig's Input
 * directly; the wheel and finger tests pass driven: false and feed the engine's input instead.
 * Each measurement starts only once Grounded holds, so that starting heights and distances are
 * taken with the avatar standing. The camera node comes from the static Z, state that outlives a
 * single test.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.Mathematics;
using Plaza.Game.State;
using Plaza.Game.World;

namespace Plaza.Game.Tests.World;

/// <summary>The follow camera of the world scene: smooth height, orbit, tilt and zoom within bounds.</summary>
[Collection("GlobalState")]
public sealed class CameraTests
{
    /// <summary>
    /// Degrees above the horizontal plane, from the height over the length in X and Z: an offset of
    /// (0, 5, 5) gives 45.
    /// </summary>
    private static float Pitch(Vector3 offset) =>
        MathF.Atan2(offset.Y, MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z)) * MathUtil.Rad2Deg;

    [Fact]
    public void A_jump_lifts_the_avatar_on_the_screen_and_the_camera_settles_back_on_landing()
    {
        using var w = new WorldRig();
        Assert.True(w.Grounded());
        w.Host.StepFor(0.3f);
        Node cam = Z.myCam!;
        float ground = w.Avatar.Position.Y, camGround = cam.Position.Y;
        w.Input.BtnAction("jump");
        float avatarRise = 0f, camRise = 0f;
        for (int i = 0; i < 40; i++)
        {
            w.Host.Step();
            if (w.Avatar.Position.Y - ground > avatarRise)
            {
                avatarRise = w.Avatar.Position.Y - ground;
                // Taken in the frame of the avatar's highest point so far, not at the camera's own
                // peak, so both rises belong to the same moment.
                camRise = cam.Position.Y - camGround;
            }
        }
        Assert.True(avatarRise > 0.5f, "no jump: " + avatarRise);
        // At the top of the jump the camera may have made at most half the avatar's rise, which is
        // what lifts the avatar on the screen.
        Assert.InRange(camRise, -0.05f, avatarRise * 0.5f);
        Assert.True(w.Grounded());
        w.Host.StepFor(1f);
        // Settled means that the real camera position is back at the wanted offset, not merely
        // that it stopped moving.
        Assert.True(Vector3.Distance(w.Ctrl.offsetCam, cam.Position - w.Avatar.Position) < 1e-3f);
    }

    [Fact]
    public void The_scene_orbits_two_and_a_half_degrees_a_unit_and_tilt_keeps_within_its_bounds_at_the_same_distance()
    {
        using var w = new WorldRig();
        Assert.True(w.Grounded());
        Vector3 before = w.Ctrl.offsetCam;
        w.Input.mousexy = new Vector2(10f, 0f);
        w.Host.Step();
        Vector3 after = w.Ctrl.offsetCam;
        // Only X and Z enter the angle, so tilt cannot disturb it. The arc cosine has no sign: 10
        // units must give 25 degrees, whichever way round.
        float turned = MathF.Acos(Vector2.Dot(Vector2.Normalize(new Vector2(before.X, before.Z)), Vector2.Normalize(new Vector2(after.X, after.Z)))) * MathUtil.Rad2Deg;
        Assert.Equal(25f, turned, 1);

        float distance = after.Length();
        for (int i = 0; i < 30; i++)
        {
            w.Input.tilt = 10f;
            w.Host.Step();
        }
        Assert.Equal(Ctrl.MinTilt, Pitch(w.Ctrl.offsetCam), 2);
        // Tilting must move the camera along a sphere; the radius was measured after the orbit.
        Assert.Equal(distance, w.Ctrl.offsetCam.Length(), 3);
        for (int i = 0; i < 30; i++)
        {
            w.Input.tilt = -10f;
            w.Host.Step();
        }
        Assert.Equal(Ctrl.MaxTilt, Pitch(w.Ctrl.offsetCam), 2);
        Assert.Equal(distance, w.Ctrl.offsetCam.Length(), 3);
    }

    [Fact]
    public void The_wheel_zooms_a_notch_at_a_time_between_the_nearest_and_the_farthest_distance()
    {
        using var w = new WorldRig(driven: false);
        Assert.True(w.Grounded());
        Plaza.Engine.Input.Input input = w.Host.Loop.Input;
        // Over the world in the middle of the screen, not over a button.
        input.MousePosition = new Vector2(640f, 300f);
        float distance = w.Ctrl.offsetCam.Length();
        input.ScrollDelta = 1f;
        w.Host.Step();
        Assert.Equal(distance * InputCtrl.ZoomPerNotch, w.Ctrl.offsetCam.Length(), 3);
        for (int i = 0; i < 30; i++)
        {
            input.ScrollDelta = 1f;
            w.Host.Step();
        }
        Assert.Equal(Ctrl.MinZoom, w.Ctrl.offsetCam.Length(), 3);
        // The way out starts at the nearest distance and so has to cross the whole range.
        for (int i = 0; i < 40; i++)
        {
            input.ScrollDelta = -1f;
            w.Host.Step();
        }
        Assert.Equal(Ctrl.MaxZoom, w.Ctrl.offsetCam.Length(), 3);
    }

    [Fact]
    public void Two_fingers_moving_apart_zoom_in_and_the_joystick_shows_only_for_touches()
    {
        using (var desk = new WorldRig(driven: false))
            Assert.False(desk.Find("Joystick").ActiveSelf);

        {
            using var w = new WorldRig(driven: false, settings: WorldSettings.Default with { EmulateTouch = true });
            Assert.True(w.Find("Joystick").ActiveSelf);
            Assert.True(w.Grounded());
            float distance = w.Ctrl.offsetCam.Length();
            Plaza.Engine.Input.Input input = w.Host.Loop.Input;
            // Puts two touches evenly about x = 900 and steps one frame; a gap of 100 gives 850
            // and 950, so the midpoint stays put.
            void Fingers(float apart, TouchPhase phase)
            {
                input.SetTouches([new Touch(1, new Vector2(900f - apart / 2f, 400f), Vector2.Zero, phase),
                    new Touch(2, new Vector2(900f + apart / 2f, 400f), Vector2.Zero, phase)]);
                w.Host.Step();
            }
            Fingers(100f, TouchPhase.Began);
            Fingers(100f, TouchPhase.Stationary);
            Fingers(200f, TouchPhase.Moved);
            // The gap grows from 100 to 200, which halves the distance, unless half is nearer than
            // MinZoom allows.
            Assert.Equal(Math.Max(distance / 2f, Ctrl.MinZoom), w.Ctrl.offsetCam.Length(), 2);
            input.ClearTouches();
        }
    }
}
