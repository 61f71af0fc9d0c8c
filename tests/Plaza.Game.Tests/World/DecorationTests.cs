/*
 * Exercises the scene decorations on a headless host: the zRotate spinners, the Water texture
 * drift and MovingPlatform's progress curve. Spinner and water tests put a component on a node
 * under the scene root with Add, step the host's loop, then read back the pose or the material;
 * the platform test calls Progress directly with a time. The spinner tests share the static
 * zRotate.rnd, so each sets it before adding nodes.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;
using Plaza.Game.World;

namespace Plaza.Game.Tests.World;

[CollectionDefinition("Decorations", DisableParallelization = true)]
public sealed class DecorationCollection;

/// <summary>zRotate's start-offset counter is process-wide, so these run alone.</summary>
[Collection("Decorations")]
public sealed class DecorationTests
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// A default quaternion is all zeros, which is no rotation at all, so it stands for "not given"
    /// and is replaced by the identity.
    /// </summary>
    private Node Add(Component c, Vector3 at, Quaternion rotation = default)
    {
        var node = new Node("Decoration") { LocalPosition = at, LocalRotation = rotation == default ? Quaternion.Identity : rotation };
        node.AddComponent(c);
        node.SetParent(host.Loop.SceneRoot, keepWorldPose: false);
        return node;
    }

    /// <summary>
    /// Gives degrees between two rotations. The absolute value makes q and -q count as the same
    /// rotation, and the clamp stops rounding just above 1 from turning Acos into NaN.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void Each_spinner_starts_five_degrees_further_round_than_the_one_before()
    {
        zRotate.rnd = 0;
        Quaternion tilt = MathUtil.Euler(20f, 0f, 0f);
        Node first = Add(new zRotate { rotAround = Vector3.UnitY }, Vector3.Zero, tilt);
        Node second = Add(new zRotate { rotAround = Vector3.UnitY }, Vector3.Zero, tilt);
        Node third = Add(new zRotate { rotAround = Vector3.UnitY }, Vector3.Zero, tilt);
        // A millisecond is enough to start the spinners yet leaves hardly any turning on top of
        // the start offsets.
        host.Step(0.001f);

        Assert.Equal(15, zRotate.rnd);
        Assert.Equal(0f, Angle(first.LocalRotation, tilt), 0.05f);
        // The offset turns about the node's own up axis, after its own rotation.
        Assert.Equal(0f, Angle(second.LocalRotation, tilt * MathUtil.Euler(0f, 5f, 0f)), 0.05f);
        Assert.Equal(0f, Angle(third.LocalRotation, tilt * MathUtil.Euler(0f, 10f, 0f)), 0.05f);
    }

    [Fact]
    public void A_spinner_turns_at_its_speed_about_the_world_axis_through_itself()
    {
        zRotate.rnd = 0;
        var at = new Vector3(3f, 2f, -1f);
        // The axis has length 2 and the node is turned 30 degrees, so the expected result holds
        // only if axis length does not scale the speed and the axis is not taken as local.
        Node spinner = Add(new zRotate { rotAround = new Vector3(0f, 0f, 2f), speed = 90f }, at, MathUtil.Euler(0f, 30f, 0f));
        host.Step(0.001f);
        // Read after the first step, so the start offset is already in it and only the spinning is
        // measured.
        Quaternion start = spinner.Rotation;
        host.StepFor(1f - 0.001f, 0.02f);

        Assert.Equal(at, spinner.Position);
        Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 90f * MathUtil.Deg2Rad) * start;
        Assert.True(Angle(spinner.Rotation, expected) < 2f, $"off by {Angle(spinner.Rotation, expected)}°");
    }

    [Fact]
    public void A_spinner_without_an_axis_stays_put()
    {
        // A nonzero counter would show as a ten-degree turn if the start offset were applied
        // without an axis.
        zRotate.rnd = 10;
        Quaternion turned = MathUtil.Euler(10f, 40f, 0f);
        Node spinner = Add(new zRotate { speed = 90f }, Vector3.Zero, turned);
        host.StepFor(0.5f);
        Assert.False(float.IsNaN(spinner.Rotation.X));
        Assert.Equal(0f, Angle(spinner.Rotation, turned), 0.01f);
    }

    [Fact]
    public void Water_drifts_its_texture_diagonally_by_a_fiftieth_a_second()
    {
        var mat = new Material();
        var water = new Water { mat = mat };
        Add(water, Vector3.Zero);
        host.StepFor(2f);
        Assert.Equal(0.04f, water.offset, 1e-3f);
        Assert.Equal(new Vector2(water.offset, water.offset), mat.TextureOffset);
    }

    /// <summary>
    /// With travel 4 and pause 3 a round trip lasts 14: wait to 3, cross to 7, wait to 10, return
    /// by 14. So 5 and 12 are the midpoints, and 14 is back at the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(5f, 0.5f)]
    [InlineData(7f, 1f)]
    [InlineData(9.5f, 1f)]
    [InlineData(12f, 0.5f)]
    [InlineData(14f, 0f)]
    public void A_platform_waits_at_each_end_and_eases_across(float t, float expected)
    {
        var platform = new MovingPlatform { travel = 4f, pause = 3f };
        Assert.Equal(expected, platform.Progress(t), 1e-4f);
    }
}
