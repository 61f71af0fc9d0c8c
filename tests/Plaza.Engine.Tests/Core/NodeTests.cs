/*
 * Checks the geometry and tree rules of Node without a game loop: Euler conversion, world and
 * local poses through parents, re-parenting and lookups. Expected positions are worked out by hand
 * and compared through AssertNear, because rotations leave small rounding errors. Re-parenting
 * keeps the world pose unless keepWorldPose is false, and many of the expected values depend on
 * which of the two was used.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;

namespace Plaza.Engine.Tests.Core;

public sealed class NodeTests
{
    /// <summary>
    /// Compares rotations instead of angles, since different angles can mean the same turn, such as
    /// 350 and -10 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 0f)]
    [InlineData(10f, 200f, 5f)]
    [InlineData(350f, 90f, 0f)]
    [InlineData(0f, 359.5f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        Vector3 back = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        Quaternion a = MathUtil.Euler(x, y, z), b = MathUtil.Euler(back);
        // A quaternion and its negative are the same rotation, so a dot product near -1 passes as
        // well.
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f, $"{back}");
    }

    /// <summary>
    /// Forward is +Z on an unturned node; these two quarter turns fix the sign of yaw and pitch.
    /// </summary>
    [Fact]
    public void Yaw_turns_forward_towards_plus_x_and_pitch_towards_down()
    {
        var n = new Node { LocalRotation = MathUtil.Euler(0, 90, 0) };
        AssertNear(Vector3.UnitX, n.Forward);
        n.LocalRotation = MathUtil.Euler(90, 0, 0);
        AssertNear(-Vector3.UnitY, n.Forward);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_and_children_follow_their_parent()
    {
        var parent = new Node("parent") { LocalPosition = new Vector3(5, 0, 0), LocalRotation = MathUtil.Euler(0, 90, 0) };
        var child = new Node("child") { LocalPosition = new Vector3(1, 2, 3) };
        child.SetParent(parent);
        AssertNear(new Vector3(1, 2, 3), child.Position);

        parent.LocalPosition = new Vector3(6, 0, 0);
        // The parent moved by 1 along world x, so the child moves by the same amount in spite of
        // the parent's quarter turn.
        AssertNear(new Vector3(2, 2, 3), child.Position);

        child.SetParent(null);
        AssertNear(new Vector3(2, 2, 3), child.LocalPosition);

        // Riding a scaled platform does not change the rider's size.
        var platform = new Node("platform") { LocalScale = new Vector3(4, 0.5f, 2) };
        child.SetParent(platform);
        // To stay at world size 1, the child's local scale has to become (0.25, 2, 0.5).
        AssertNear(Vector3.One, child.LossyScale);
        AssertNear(new Vector3(2, 2, 3), child.Position);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.25f)]
    public void World_pose_round_trips_under_scaled_and_turned_parents(float scale)
    {
        var top = new Node("top") { LocalPosition = new Vector3(5, 0, 0), LocalRotation = MathUtil.Euler(0, 90, 0), LocalScale = new Vector3(scale) };
        var middle = new Node("middle") { LocalPosition = new Vector3(1, 1, 0), LocalRotation = MathUtil.Euler(30, 0, 0) };
        // Takes the local values as they stand, so the leaf really inherits top's scale instead of
        // cancelling it.
        middle.SetParent(top, keepWorldPose: false);
        var leaf = new Node("leaf");
        leaf.SetParent(middle, keepWorldPose: false);

        Vector3 position = new(-3, 4, 7);
        Quaternion rotation = MathUtil.Euler(10, 200, -40);
        leaf.Position = position;
        leaf.Rotation = rotation;
        AssertNear(position, leaf.Position);
        AssertNear(Vector3.Transform(Vector3.UnitZ, rotation), leaf.Forward);
        AssertNear(new Vector3(0.5f, -2, 9), leaf.InverseTransformPoint(leaf.TransformPoint(new Vector3(0.5f, -2, 9))));
        // The scale is the same on all axes, so the turned parents cause no shear and the matrix
        // splits cleanly.
        Assert.True(Matrix4x4.Decompose(leaf.WorldMatrix, out Vector3 s, out Quaternion r, out Vector3 t));
        AssertNear(new Vector3(scale), s);
        AssertNear(Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitZ, r));
        AssertNear(position, t);

        // Moved out and back with its world pose kept, it ends where it was.
        Matrix4x4 before = leaf.WorldMatrix;
        leaf.SetParent(null);
        // Detached, the leaf must carry the inherited scale itself. With scale 2 its local scale
        // becomes 2, and back under middle it returns to 2 / 2 = 1.
        AssertNear(new Vector3(scale), leaf.LocalScale);
        AssertNear(position, leaf.Position);
        leaf.SetParent(middle);
        AssertNear(position, leaf.Position);
        AssertNear(before.Translation, leaf.WorldMatrix.Translation);
        AssertNear(Vector3.One, leaf.LocalScale);
    }

    /// <summary>
    /// Find follows a path from the node, so "a/c" fails because c sits under b, while FindDeep
    /// reaches c by name alone. Making root a child of its own descendant is refused, as is layer
    /// 32.
    /// </summary>
    [Fact]
    public void Sibling_order_find_and_cycles()
    {
        var root = new Node("root");
        var a = new Node("a");
        var b = new Node("b");
        var c = new Node("c");
        a.SetParent(root);
        b.SetParent(root);
        c.SetParent(b);

        a.SetAsLastSibling();
        Assert.Equal([b, a], root.Children);
        Assert.Same(c, root.Find("b/c"));
        Assert.Null(root.Find("a/c"));
        Assert.Same(c, root.FindDeep("c"));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(c));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Layer = 32);
    }

    /// <summary>
    /// The tolerance is a distance in world units, not a limit per axis.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
