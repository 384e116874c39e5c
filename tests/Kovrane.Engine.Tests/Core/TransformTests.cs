/*
 * Checks how a transform turns local position, rotation in degrees and scale into world values,
 * and back again when a world value is set. Tests build short parent chains, change one link and
 * compare the result with numbers worked out by hand. Reads are placed between the changes on
 * purpose: a read may fill a cache, and later changes further up must still show. EngineTest
 * supplies the live runtime that the objects need.
 */
using System.Numerics;
using Kovrane.Engine;

namespace Kovrane.Engine.Tests;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Allows an error below 0.0001, as turning by 90 degrees in floats does not give exact zeros
    /// and ones.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_follows_parent_scale_rotation_and_mirroring()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent);
        parent.Transform.LocalPosition = new Vector3(1, 2, 0);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(2, 2, 0), child.Transform.Position);

        // The quarter turn takes the child's offset (1, 0) to (0, 1), and adding the parent's (1,
        // 2) gives (1, 3).
        parent.Transform.LocalRotation = 90;
        Near(new Vector3(1, 3, 0), child.Transform.Position);

        parent.Transform.LocalRotation = 0;
        parent.Transform.LocalScale = new Vector3(-1, 1, 1);
        Near(new Vector3(0, 2, 0), child.Transform.Position);

        // The setter works backwards: (5, 5) less the parent's (1, 2) is (4, 3), and undoing the
        // mirrored x gives (-4, 3).
        child.Transform.Position = new Vector3(5, 5, 0);
        Near(new Vector3(-4, 3, 0), child.Transform.LocalPosition);
    }

    // Positions, turns and scales met in play and at their edges: unturned, quarter and odd
    // turns, mirrored, flattened, signed zeros.
    public static TheoryData<float, float, float, float, float, float> LocalCases => new()
    {
        { 0, 0, 0, 1, 1, 1 },
        { 1.5f, -2.25f, 0.1f, 1, 1, 1 },
        { -0f, -0f, -0f, -1, 1, 1 },
        { 3, 4, 0, -0.8f, 0.8f, 1 },
        { 0.3f, 0.7f, 90, 1, 1, 1 },
        { -5, 2, 180, -1, 1, 1 },
        { 1, 1, -0f, 2, -3, 0.5f },
        { 7.1f, -3.3f, 33.7f, 0.37f, 1.9f, 1 },
        { -0.01f, 123.4f, -271.3f, -2.5f, -0.4f, 1 },
        { 2, 2, 45, 0, 1, 1 },
        { 0, 0, 1e-6f, 1e4f, 1e-4f, 1 },
    };

    [Theory]
    [MemberData(nameof(LocalCases))]
    public void Local_matrix_is_scale_then_rotation_then_translation_to_the_bit(float x, float y, float degrees, float sx, float sy, float sz)
    {
        var t = new GameObject("o").Transform;
        t.LocalPosition = new Vector3(x, y, 0.25f * x);
        t.LocalRotation = degrees;
        t.LocalScale = new Vector3(sx, sy, sz);
        // Row-vector order: the leftmost matrix applies first, so scale comes before rotation and
        // translation comes last.
        var expected = Matrix4x4.CreateScale(t.LocalScale) *
            Matrix4x4.CreateRotationZ(degrees * MathUtil.Deg2Rad) *
            Matrix4x4.CreateTranslation(t.LocalPosition);
        var actual = t.LocalMatrix;
        // Compares bits rather than values, because == treats 0 and -0 as equal and would miss a
        // changed sign.
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.True(BitConverter.SingleToInt32Bits(expected[r, c]) == BitConverter.SingleToInt32Bits(actual[r, c]),
                    $"[{r},{c}] expected {expected[r, c]:R}, got {actual[r, c]:R}");
        // The object has no parent, so its world matrix is its local one.
        Assert.Equal(expected, t.LocalToWorld);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position()
    {
        var a = new GameObject("a");
        a.Transform.LocalPosition = new Vector3(3, 0, 0);
        var b = new GameObject("b");
        b.Transform.LocalPosition = new Vector3(1, 1, 0);
        // With no second argument the world position is kept, so the local one becomes (1, 1) less
        // (3, 0), which is (-2, 1).
        b.SetParent(a);
        Near(new Vector3(1, 1, 0), b.Transform.Position);
        Near(new Vector3(-2, 1, 0), b.Transform.LocalPosition);
    }

    [Fact]
    public void Up_points_along_the_rotation()
    {
        var o = new GameObject("o");
        o.Transform.Up = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), o.Transform.Up);
        // Unturned, up is (0, 1). Reaching (1, 0) takes a clockwise quarter turn, which counts as
        // negative.
        Assert.Equal(-90f, o.Transform.Rotation, 3);
    }

    [Fact]
    public void Cached_world_values_follow_every_change_up_the_chain()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root);
        var leaf = new GameObject("leaf", mid);
        mid.Transform.LocalPosition = new Vector3(1, 0, 0);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(2, 0, 0), leaf.Transform.Position); // cached now

        root.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), leaf.Transform.Position);
        Near(new Vector3(1, 5, 0), mid.Transform.Position);

        // The leaf lies 2 along the root's x axis; turned, that is (0, 2), and the root's (0, 5)
        // makes it (0, 7).
        root.Transform.LocalRotation = 90;
        Near(new Vector3(0, 7, 0), leaf.Transform.Position);
        Assert.Equal(90f, leaf.Transform.Rotation, 3);

        // The scale stretches the leaf's offset from 1 to 2 but not the mid's own, so the leaf is
        // 3 from the root and lands at 5 + 3 = 8.
        mid.Transform.LocalScale = new Vector3(2, 2, 1);
        Near(new Vector3(0, 8, 0), leaf.Transform.Position);
        Near(new Vector3(2, 2, 1), leaf.Transform.LossyScale);

        // A move under another parent reads the new chain, also for a child read before.
        var other = new GameObject("other");
        other.Transform.LocalPosition = new Vector3(-10, 0, 0);
        // With worldPositionStays false the local values stay, so mid is at -10 + 1 = -9 and the
        // leaf at -9 + 2 = -7.
        mid.SetParent(other, worldPositionStays: false);
        Near(new Vector3(-9, 0, 0), mid.Transform.Position);
        Near(new Vector3(-7, 0, 0), leaf.Transform.Position);
        Assert.Equal(0f, leaf.Transform.Rotation, 3);
    }

    [Fact]
    public void World_reads_and_world_setters_see_a_parent_moved_after_any_earlier_read()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root);
        var leaf = new GameObject("leaf", mid);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), leaf.Transform.Position);

        // Only the middle is read after the root moves; the leaf, read later, still follows.
        root.Transform.LocalPosition = new Vector3(0, 3, 0);
        Near(new Vector3(0, 3, 0), mid.Transform.Position);
        Near(new Vector3(1, 3, 0), leaf.Transform.Position);

        // Setting a world position goes through the parent's inverse, taken from its world as it is now.
        leaf.Transform.Position = new Vector3(5, 5, 0);
        Near(new Vector3(5, 2, 0), leaf.Transform.LocalPosition);
        root.Transform.LocalRotation = 90;
        // Less the root's (0, 3) this is (5, 2), and turning back by 90 degrees gives the local
        // (2, -5).
        leaf.Transform.Position = new Vector3(5, 5, 0);
        Near(new Vector3(5, 5, 0), leaf.Transform.Position);
        Near(new Vector3(2, -5, 0), leaf.Transform.LocalPosition);
        mid.Transform.LocalScale = new Vector3(2, 2, 1);
        // The same world point, now also divided by the mid's scale of 2: (2, -5) becomes (1,
        // -2.5).
        leaf.Transform.Position = new Vector3(5, 5, 0);
        Near(new Vector3(1, -2.5f, 0), leaf.Transform.LocalPosition);
        Near(new Vector3(5, 5, 0), leaf.Transform.TransformPoint(Vector3.Zero));
        // The parent's inverse applied to the world point must agree with the local position that
        // the setter stored.
        Near(new Vector3(1, -2.5f, 0), leaf.Transform.Parent!.InverseTransformPoint(new Vector3(5, 5, 0)));
    }
}
