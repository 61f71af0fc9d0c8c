/*
 * Checks the component that turns a node by mouse drag. Dragging adds to a velocity, the velocity
 * turns the node each frame, and damping shrinks it once the frame has used it. Make places the
 * component on a pivot in the scene, Drag runs one frame with the button held, and the tests read
 * the angles, velocity and rotation that result.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Physics;
using Plaza.Game.Frontend;

namespace Plaza.Game.Tests.Frontend;

public sealed class OrbitTests
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Only angles strictly beyond ±360 are folded, and by a single turn: −400 becomes −40 and −720
    /// becomes −360, while −360 itself is not folded and is clamped to −90.
    /// </summary>
    [Theory]
    [InlineData(-400f, -90f, 90f, -40f)]
    [InlineData(370f, -90f, 90f, 10f)]
    [InlineData(200f, -90f, 90f, 90f)]
    [InlineData(-200f, -90f, 90f, -90f)]
    [InlineData(45f, -90f, 90f, 45f)]
    [InlineData(-360f, -90f, 90f, -90f)]
    [InlineData(-720f, -1000f, 1000f, -360f)]
    [InlineData(800f, -1000f, 1000f, 440f)]
    [InlineData(30f, 5f, 80f, 30f)]
    [InlineData(0f, 5f, 80f, 5f)]
    public void ClampAngle_folds_one_turn_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, Orbit.ClampAngle(angle, min, max), 4);

    private Orbit Make(Node? target, Vector3 euler = default)
    {
        var n = new Node("Pivot") { LocalRotation = MathUtil.Euler(euler) };
        n.AddComponent(new RigidBody { UseGravity = false });
        Orbit o = n.AddComponent(new Orbit { target = target });
        n.SetParent(host.Loop.SceneRoot);
        return o;
    }

    /// <summary>
    /// The button stays down after the call; a test that wants decay must release it before
    /// stepping on.
    /// </summary>
    private void Drag(float dx, float dy)
    {
        host.Loop.Input.SetMouseButton(0, true);
        host.Loop.Input.SetMouseDelta(new Vector2(dx, dy));
        host.Step(1f / 60f);
    }

    [Fact]
    public void Start_takes_the_node_angles_and_freezes_its_body()
    {
        Orbit o = Make(new Node("t"), new Vector3(-10f, 30f, 0f));
        host.Step();
        // The pitch is read as −10 rather than 350, which the −90 to 90 limits would otherwise
        // clamp to 90.
        Assert.Equal(-10f, o.rotationXAxis, 3);
        Assert.Equal(30f, o.rotationYAxis, 3);
        Assert.True(o.GetComponent<RigidBody>()!.FreezeRotation);
    }

    [Fact]
    public void Without_a_target_dragging_changes_nothing()
    {
        Orbit o = Make(null);
        host.Step();
        Drag(50f, 50f);
        Assert.Equal(0f, o.velocityX);
        Assert.Equal(Quaternion.Identity, o.Node.Rotation);
    }

    [Fact]
    public void Dragging_adds_velocity_and_release_lets_it_decay()
    {
        Orbit o = Make(new Node("t"));
        host.Step();
        Drag(10f, 0f); // "Mouse X" = 1
        // 20 × 1 × 2 × 0.02 = 0.8 degrees per frame, then kept by 1 − 2/60.
        Assert.Equal(0.8f * (1f - 2f / 60f), o.velocityX, 4);
        Assert.Equal(0.8f, o.rotationYAxis, 4);
        host.Loop.Input.SetMouseButton(0, false);
        float before = o.velocityX;
        host.StepFrames(60, 1f / 60f);
        Assert.Equal(before * MathF.Pow(1f - 2f / 60f, 60), o.velocityX, 4);
        Assert.InRange(o.velocityX / 0.8f, 0.12f, 0.14f); // about 13 % left after a second
        // The decaying steps add up to about 21°, far more than the 0.8° of the dragged frame.
        Assert.True(o.rotationYAxis > 10f); // still turning while it decays
        // A frame long enough that duration × smoothTime reaches 1 stops the turn at once.
        o.smoothTime = 4f;
        Drag(10f, 0f);
        host.Loop.Input.SetMouseButton(0, false);
        // 0.3 s × 4 = 1.2, past 1, so the velocity is cut to exactly zero instead of changing
        // sign.
        host.Step(0.3f);
        Assert.Equal(0f, o.velocityX);
    }

    [Fact]
    public void Dragging_up_lowers_the_pitch_within_its_limits_and_yaw_is_never_wrapped()
    {
        Orbit o = Make(new Node("t"));
        host.Step();
        // Each drag adds 8° per frame to the velocity, ten times the drag of 10 above, so the
        // pitch soon reaches its limit while the yaw passes several turns.
        for (int i = 0; i < 200; i++) Drag(100f, 100f);
        Assert.Equal(-90f, o.rotationXAxis);
        Assert.True(o.rotationYAxis > 720f);
        Quaternion expected = MathUtil.Euler(-90f, o.rotationYAxis, 0f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Node.Rotation)) > 0.9999f);
        Assert.Equal(Vector3.Zero, o.Node.Position); // it never moves the node
    }
}
