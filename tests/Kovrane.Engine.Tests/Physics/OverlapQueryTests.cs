/*
 * Checks circle overlap queries and the moments at which the physics world takes notice of
 * changes. OverlapCircle returns the nearest match, while OverlapCircleAll fills the caller's list
 * in creation order and returns the count. Both read cached shapes, which a physics pass,
 * SyncTransforms or the first query of a frame without a step brings up to date, so a test that
 * moves a collider has to go through one of these first. HashBuilds shows whether the spatial hash
 * was rebuilt, and BruteOverlap is the independent yardstick for its answers.
 */
using System.Numerics;
using Kovrane.Engine.Physics;

namespace Kovrane.Engine.Tests.Physics;

public sealed class OverlapQueryTests : PhysicsTest
{
    // A circle of radius 0.5 at (1, 0) and a unit box at (-1, 0): both edges lie 0.5 from the origin.
    [Theory]
    [InlineData(0.5f, true, true)]
    [InlineData(0.49999f, false, false)]
    [InlineData(0.6f, true, true)]
    public void A_shape_touching_the_circle_at_the_exact_radius_counts(float radius, bool circleFound, bool boxFound)
    {
        var circle = Circle("circle", 1, 0, 0.5f);
        var box = Box("box", -1, 0, 1, 1);
        var found = new List<Collider2D>();
        // The border counts as inside: 0.5 finds both shapes and 0.49999 finds neither, so slack
        // in the test must stay below 0.00001.
        World.OverlapCircleAll(Vector2.Zero, radius, found);
        Assert.Equal(circleFound, found.Contains(circle));
        Assert.Equal(boxFound, found.Contains(box));
    }

    [Fact]
    public void The_mask_selects_layers_and_the_single_query_returns_the_nearest()
    {
        // The farther circle is made first, so a query that returned the first match in creation
        // order would fail the check for the nearest.
        var far = Circle("far", 0.4f, 0, 0.1f, Layers.Enemy);
        var near = Circle("near", 0.2f, 0, 0.1f, Layers.Enemy);
        Circle("home", 0, 0, 0.1f, Layers.Home);

        // The home circle sits right on the query point and is the closest of the three, so the
        // mask must act before the distances are compared.
        Assert.Same(near, World.OverlapCircle(Vector2.Zero, 0.5f, LayerMask.GetMask("Enemy")));
        Assert.Equal("home", World.OverlapCircle(Vector2.Zero, 0.5f, LayerMask.GetMask("Home"))!.Name);
        Assert.Null(World.OverlapCircle(Vector2.Zero, 0.5f, LayerMask.FromLayer(Layers.HomeProjectile)));

        var found = new List<Collider2D> { far }; // a caller's list is cleared first
        Assert.Equal(2, World.OverlapCircleAll(Vector2.Zero, 0.5f, LayerMask.GetMask("Enemy"), found));
        Assert.Equal(new Collider2D[] { far, near }, found); // creation order
        Assert.Equal(3, World.OverlapCircleAll(Vector2.Zero, 0.5f, found));
    }

    /// <summary>
    /// Unturned, the box covers x from 0 to 2 and y from -0.1 to 0.1. Turned by 90 degrees it
    /// covers y from 0 to 2, so (0, 1.9) is inside. With the child scaled by 3 in y its half height
    /// is 0.3, so -0.29 is inside and 0.35 outside.
    /// </summary>
    public static TheoryData<string, Vector2, bool> ShapeCases => new()
    {
        // A 2 x 0.2 box offset one unit along the object's x.
        { "plain", new Vector2(1.9f, 0), true },
        { "plain", new Vector2(0, 1), false },
        { "rotated 90", new Vector2(0, 1.9f), true },
        { "rotated 90", new Vector2(1.5f, 0), false },
        { "mirrored", new Vector2(-1.5f, 0), true },
        { "mirrored", new Vector2(1.5f, 0), false },
        { "scaled 2", new Vector2(3.9f, 0), true },
        { "scaled 2", new Vector2(2, 0.3f), false },
        { "parent rotated 90, child scaled y 3", new Vector2(0, 1.9f), true },
        { "parent rotated 90, child scaled y 3", new Vector2(-0.29f, 1), true },
        { "parent rotated 90, child scaled y 3", new Vector2(0.35f, 1), false },
        { "parent mirrored and rotated 30", new Vector2(-MathF.Cos(MathF.PI / 6) * 1.8f, MathF.Sin(MathF.PI / 6) * 1.8f), true },
        { "parent mirrored and rotated 30", new Vector2(MathF.Cos(MathF.PI / 6) * 1.8f, MathF.Sin(MathF.PI / 6) * 1.8f), false },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Boxes_follow_rotation_mirroring_and_scale(string setup, Vector2 point, bool inside)
    {
        var parent = new GameObject("parent");
        var box = Box("blade", 0, 0, 2, 0.2f, parent: parent);
        box.Offset = new Vector2(1, 0);
        var t = box.Transform;
        switch (setup)
        {
            case "rotated 90": t.LocalRotation = 90; break;
            case "mirrored": t.LocalScale = new Vector3(-1, 1, 1); break;
            case "scaled 2": t.LocalScale = new Vector3(2, 1, 1); break;
            case "parent rotated 90, child scaled y 3": parent.Transform.LocalRotation = 90; t.LocalScale = new Vector3(1, 3, 1); break;
            // The child turns first and the parent mirrors the result, so the blade's direction
            // (cos 30, sin 30) becomes (-cos 30, sin 30). Applying the two the other way round
            // would put the box elsewhere.
            case "parent mirrored and rotated 30": parent.Transform.LocalScale = new Vector3(-1, 1, 1); t.LocalRotation = 30; break;
        }
        // No step runs in this test, so the sync is what carries the offset, rotation and scale
        // into the cached shape.
        World.SyncTransforms();
        // A radius of 0 turns the query into a test of a single point.
        Assert.Equal(inside, World.OverlapCircle(point, 0f) == box);
    }

    [Fact]
    public void A_circle_takes_the_larger_scale_and_follows_a_mirrored_offset()
    {
        var circle = Circle("c", 0, 0, 0.5f);
        circle.Offset = new Vector2(1, 0);
        circle.Transform.LocalScale = new Vector3(-1, 3, 1);
        World.SyncTransforms();
        // The radius grows by the larger absolute scale, 0.5 * 3 = 1.5, whereas the centre follows
        // the signed x scale from 1 to -1.
        Assert.Equal(1.5f, circle.WorldRadius, 5);
        Assert.Equal(new Vector2(-1, 0), circle.WorldCenter);
        Assert.Same(circle, World.OverlapCircle(new Vector2(-1, 1.45f), 0f));
        // The query point is 2 from the centre, just beyond 1.5 + 0.4 = 1.9.
        Assert.Null(World.OverlapCircle(new Vector2(1, 0), 0.4f));
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_never_found_and_come_back_when_switched_on()
    {
        var body = Circle("body", 0, 0, 0.2f, Layers.Enemy);
        var mask = LayerMask.GetMask("Enemy");
        Host.Step();

        // Switching off counts at once; no step or sync comes between this and the query.
        body.Enabled = false;
        Assert.Null(World.OverlapCircle(Vector2.Zero, 0.1f, mask));
        body.Enabled = true;
        Assert.Same(body, World.OverlapCircle(Vector2.Zero, 0.1f, mask)); // at once, not only after the next pass

        body.GameObject.SetActive(false);
        Assert.Null(World.OverlapCircle(Vector2.Zero, 0.1f, mask));
        // The object moves while it is inactive. On its return it must be found at the new place
        // and not at the one cached before it went.
        body.GameObject.Transform.Position = new Vector3(5, 0, 0);
        body.GameObject.SetActive(true);
        Assert.Same(body, World.OverlapCircle(new Vector2(5, 0), 0.1f, mask));
        Assert.Null(World.OverlapCircle(Vector2.Zero, 0.1f, mask));

        // A destroyed object's collider leaves the world before the next query, without a step in
        // between.
        GameObject.Destroy(body.GameObject);
        Assert.Null(World.OverlapCircle(new Vector2(5, 0), 0.1f, mask));
        Assert.Equal(0, World.ColliderCount);
    }

    [Fact]
    public void Queries_see_the_shapes_of_the_last_physics_pass_until_synced()
    {
        var c = Circle("c", 0, 0, 0.2f);
        Host.Step();
        // The last step has already synced this frame, so the query below still finds the circle
        // at its old place until SyncTransforms runs.
        c.Transform.Position = new Vector3(3, 0, 0);
        Assert.Same(c, World.OverlapCircle(Vector2.Zero, 0.1f));
        World.SyncTransforms();
        Assert.Null(World.OverlapCircle(Vector2.Zero, 0.1f));
        Assert.Same(c, World.OverlapCircle(new Vector2(3, 0), 0.1f));
    }

    [Fact]
    public void A_frame_without_a_step_syncs_at_its_first_query_and_only_then()
    {
        // With a fixed step of 0.05 s, a frame of 0.05 s runs a physics pass, while the frames of
        // 0.01 s below add up to 0.03 s and run none.
        Runtime.Clock.FixedDeltaTime = 0.05f;
        var c = Circle("c", 0, 0, 0.2f);
        Host.StepOnce(0.05f);
        var builds = World.HashBuilds;

        c.Transform.Position = new Vector3(3, 0, 0);
        Host.StepOnce(0.01f); // no step: nothing is rebuilt for a frame that asks nothing
        Host.StepOnce(0.01f);
        Assert.Equal(builds, World.HashBuilds);

        Assert.Same(c, World.OverlapCircle(new Vector2(3, 0), 0.1f)); // the first query sees where it is now
        Assert.Null(World.OverlapCircle(Vector2.Zero, 0.1f));
        // Two queries in the same frame cost one build, as only the first of them syncs.
        Assert.Equal(builds + 1, World.HashBuilds);
        c.Transform.Position = new Vector3(6, 0, 0); // later in the same frame: as with the pass, seen at the next sync
        Assert.Same(c, World.OverlapCircle(new Vector2(3, 0), 0.1f));
        Assert.Equal(builds + 1, World.HashBuilds);

        Host.StepOnce(0.01f);
        Assert.Same(c, World.OverlapCircle(new Vector2(6, 0), 0.1f)); // the next frame's first query
    }

    [Fact]
    public void A_sync_with_nothing_moved_keeps_the_hash_and_any_change_builds_it_again()
    {
        var parent = new GameObject("parent");
        var a = Circle("a", 0, 0, 0.2f);
        var b = Circle("b", 2, 0, 0.2f, parent: parent);
        Host.Step();
        var builds = World.HashBuilds;
        // Five passes and a query without a change must not rebuild the hash.
        Host.Step(5);
        World.OverlapCircle(Vector2.Zero, 1f);
        Assert.Equal(builds, World.HashBuilds);

        // The changes run in this order and build on each other: a stays at (0, 4) after the
        // first, and b keeps its radius of 1. With its parent at (0, -5), b sits at (2, -5) and
        // reaches to x = 3, so the probe at 2.9 hits it.
        var changes = new (string What, Action Change, Vector2 Probe, Collider2D? Found)[]
        {
            ("moved", () => a.Transform.Position = new Vector3(0, 4, 0), new Vector2(0, 4), a),
            ("resized", () => b.Radius = 1f, new Vector2(2.9f, 0), b),
            ("switched off", () => a.Enabled = false, new Vector2(0, 4), null),
            ("switched on", () => a.Enabled = true, new Vector2(0, 4), a),
            ("its parent moved", () => parent.Transform.Position = new Vector3(0, -5, 0), new Vector2(2.9f, -5), b),
        };
        foreach (var (what, change, probe, found) in changes)
        {
            builds = World.HashBuilds;
            change();
            Host.Step();
            // Exactly one build is expected: none would leave the shape stale, and more would
            // repeat work within a single change and step.
            Assert.True(World.HashBuilds == builds + 1, what);
            Assert.True(ReferenceEquals(found, World.OverlapCircle(probe, 0.05f)), what);
        }
    }

    [Fact]
    public void The_hash_finds_exactly_what_a_full_scan_finds()
    {
        // Hundreds of small shapes, some large ones spanning many cells and some far away.
        var random = new Random(7);
        // The list is in creation order, the order in which queries return matches, so filtering
        // it gives the expected result without sorting.
        var all = new List<Collider2D>();
        for (var i = 0; i < 400; i++)
        {
            float x = random.NextSingle() * 28 - 14, y = random.NextSingle() * 28 - 14;
            Collider2D c = i % 3 == 0
                ? Box($"b{i}", x, y, 0.1f + random.NextSingle(), 0.1f + random.NextSingle(), layer: i % 12)
                : Circle($"c{i}", x, y, 0.05f + random.NextSingle() * 0.4f, layer: i % 12);
            c.Transform.LocalRotation = random.NextSingle() * 360;
            all.Add(c);
        }
        // These cover what small shapes do not: a wall 30 long, a circle of radius 12 that spans
        // much of the field, and one thousands of units away.
        all.Add(Box("wall", 0, 0, 30, 0.5f));
        all.Add(Circle("huge", 3, 3, 12));
        all.Add(Circle("far", 5000, -5000, 1));
        // One collider is switched off, so IsInWorld has something to filter out.
        all[17].Enabled = false;
        Host.Step();

        var found = new List<Collider2D>();
        for (var q = 0; q < 300; q++)
        {
            var point = new Vector2(random.NextSingle() * 32 - 16, random.NextSingle() * 32 - 16);
            // Every tenth query may reach up to 20 and so take in most of the field; the others
            // stay below 1.5.
            var radius = q % 10 == 0 ? random.NextSingle() * 20 : random.NextSingle() * 1.5f;
            // A mask of -1 has all 32 bits set; the random masks pick out some of the layers 0 to
            // 11 used above.
            var mask = new LayerMask(q % 4 == 0 ? -1 : random.Next());
            World.OverlapCircleAll(point, radius, mask, found);
            var expected = all.Where(c => c.IsInWorld && mask.Contains(c.GameObject.Layer) && BruteOverlap(c, point, radius)).ToList();
            // Names are unique within this list, so comparing them in order checks both the set
            // and the order, and a failure names the colliders.
            Assert.Equal(expected.Select(c => c.Name), found.Select(c => c.Name));
        }
    }

    // Straight from the transform, independent of the world's shape cache.
    private static bool BruteOverlap(Collider2D c, Vector2 p, float r)
    {
        var local = c.Transform.InverseTransformPoint(new Vector3(p, 0));
        if (c is CircleCollider2D circle)
        {
            var center = c.Transform.TransformPoint(new Vector3(c.Offset, 0));
            var s = c.Transform.LossyScale;
            // The larger absolute scale sets the radius, the same rule the circle test above
            // expects of the world.
            var wr = circle.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
            // The 1e-4 absorbs float rounding, as this sum takes another path than the cached
            // shape.
            return Vector2.Distance(new Vector2(center.X, center.Y), p) <= wr + r + 1e-4f;
        }
        var box = (BoxCollider2D)c;
        // Closest point of the box in local space, measured back in world space.
        var clamped = new Vector3(
            Math.Clamp(local.X, c.Offset.X - box.Size.X / 2, c.Offset.X + box.Size.X / 2),
            Math.Clamp(local.Y, c.Offset.Y - box.Size.Y / 2, c.Offset.Y + box.Size.Y / 2), 0);
        // The closest point in local space is also the closest in world space only while the scale
        // is uniform. The calling test rotates its colliders and sets no scale; with uneven scales
        // this method would need another approach.
        var world = c.Transform.TransformPoint(clamped);
        return Vector2.Distance(new Vector2(world.X, world.Y), p) <= r + 1e-4f;
    }

    [Fact]
    public void Queries_and_physics_passes_allocate_nothing_once_warm()
    {
        var random = new Random(3);
        for (var i = 0; i < 300; i++) Circle($"e{i}", random.NextSingle() * 20 - 10, random.NextSingle() * 20 - 10, 0.15f, Layers.Enemy);
        var blade = Box("blade", 0, 0, 2, 0.2f, Layers.Home, trigger: true);
        var hits = blade.AddComponent<TriggerCount>();
        // The turning blade changes its shape from pass to pass, so the measured steps have to
        // sync, rebuild and look for trigger contacts instead of finding nothing to do.
        blade.AddComponent<PhysicsBody2D>().AngularVelocity = -540;
        var mask = LayerMask.GetMask("Enemy");
        var found = new List<Collider2D>(64);
        // These steps give internal buffers time to grow before the allocation counter is read.
        Host.Step(120);
        var entersBefore = hits.Enters;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 120; frame++)
        {
            Host.Step();
            for (var q = 0; q < 50; q++)
            {
                // The points sweep the crowd, x from -10 to 9.6 within a frame and y from -6 to
                // 5.9 over the 120 frames, so the queries meet both dense and empty places.
                var p = new Vector2(q * 0.4f - 10, frame * 0.1f - 6);
                World.OverlapCircle(p, 0.05f, mask);
                World.OverlapCircleAll(p, 1.5f, mask, found);
            }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(hits.Enters > entersBefore); // the blade did meet enemies meanwhile
    }
}
