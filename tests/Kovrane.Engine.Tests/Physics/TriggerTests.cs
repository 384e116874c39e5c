using System.Numerics;
using Kovrane.Engine.Physics;

namespace Kovrane.Engine.Tests.Physics;

public sealed class TriggerTests : PhysicsTest
{
    private static void Log(params Collider2D[] colliders)
    {
        foreach (var c in colliders) c.AddComponent<TriggerLog>();
    }

    // A trigger on one layer overlapping a collider on another, with the pair of layers
    // switched on or off in the matrix (and the switch given in either order).
    [Theory]
    [InlineData(Layers.Home, Layers.Enemy, "", true, true)]
    [InlineData(Layers.Home, Layers.Enemy, "9,7", true, false)]
    [InlineData(Layers.Home, Layers.Enemy, "7,9", true, false)]
    [InlineData(Layers.Home, Layers.Enemy, "9,9", true, true)]
    [InlineData(Layers.Enemy, Layers.Enemy, "7,7", true, false)]
    [InlineData(Layers.Home, Layers.Enemy, "", false, false)] // two solid colliders report nothing
    public void Contacts_follow_the_layer_matrix(int bladeLayer, int enemyLayer, string ignored, bool trigger, bool expected)
    {
        if (ignored.Length > 0)
        {
            var pair = ignored.Split(',').Select(int.Parse).ToArray();
            World.IgnoreLayerCollision(pair[0], pair[1]);
            Assert.False(World.GetLayerCollision(pair[1], pair[0]));
        }
        var blade = Box("blade", 0, 0, 1, 0.2f, bladeLayer, trigger);
        var enemy = Circle("enemy", 0.4f, 0, 0.2f, enemyLayer);
        Log(blade, enemy);

        Host.Step();

        Assert.Equal(expected ? new[] { "blade+enemy", "enemy+blade" } : Array.Empty<string>(), Lines.OrderBy(l => l));
        Assert.Equal(expected, World.AreTouching(blade, enemy));
    }

    // Hooks that act on what they hear (a blade hits the first enemy it meets) need the same
    // order every run: a trigger meets the others of one cell in the order they joined the world.
    [Fact]
    public void A_trigger_meets_the_colliders_of_a_frame_in_the_order_they_joined_the_world()
    {
        World.CellSize = 1f;
        var blade = Box("blade", 0.5f, 0.5f, 0.9f, 0.9f, trigger: true);
        blade.AddComponent<TriggerLog>();
        foreach (var (name, x) in new[] { ("first", 0.7f), ("second", 0.2f), ("third", 0.5f), ("fourth", 0.3f) })
            Circle(name, x, 0.5f, 0.1f);

        Host.Step();
        Assert.Equal(["blade+first", "blade+second", "blade+third", "blade+fourth"], Lines);
    }

    [Fact]
    public void A_contact_enters_once_stays_silent_and_exits_when_it_ends_or_a_collider_leaves()
    {
        var blade = Box("blade", 0, 0, 1, 0.2f, Layers.Home, trigger: true);
        var enemy = Circle("enemy", 3, 0, 0.2f, Layers.Enemy);
        var other = Circle("other", 0.3f, 0, 0.1f, Layers.Enemy);
        Log(blade, enemy, other);
        Host.Step();
        Assert.Equal(new[] { "blade+other", "other+blade" }, Lines.OrderBy(l => l));

        Lines.Clear();
        enemy.Transform.Position = new Vector3(0.7f, 0, 0); // touching the box's end exactly
        Host.Step(10);
        Assert.Equal(new[] { "blade+enemy", "enemy+blade" }, Lines.OrderBy(l => l));

        Lines.Clear();
        enemy.Transform.Position = new Vector3(3, 0, 0);
        Host.Step();
        enemy.Transform.Position = new Vector3(0.4f, 0, 0);
        Host.Step();
        Assert.Equal(new[] { "blade-enemy", "enemy-blade", "blade+enemy", "enemy+blade" }, Lines);

        // A collider switched off ends its contacts; switched on where it stands, they begin again.
        Lines.Clear();
        enemy.Enabled = false;
        Host.Step();
        enemy.Enabled = true;
        Host.Step();
        Assert.Equal(new[] { "blade-enemy", "enemy-blade", "blade+enemy", "enemy+blade" }, Lines);

        // A destroyed object hears nothing more; its partner hears the exit.
        Lines.Clear();
        GameObject.Destroy(other.GameObject);
        Host.Step();
        Assert.Equal(new[] { "blade-other" }, Lines);
        Assert.Equal(1, World.ContactCount);
    }

    // A display faster than the fixed step shows frames with no step in between: those have
    // no physics pass, so contacts begin and end only in frames that stepped.
    [Fact]
    public void Contacts_begin_and_end_only_in_frames_with_a_fixed_step()
    {
        Runtime.Clock.FixedDeltaTime = 0.05f;
        var blade = Box("blade", 0, 0, 1, 0.2f, Layers.Home, trigger: true);
        var enemy = Circle("enemy", 3, 0, 0.2f, Layers.Enemy);
        Log(blade);
        Host.StepOnce(0.05f); // a step: the pass finds nothing touching

        enemy.Transform.Position = new Vector3(0.4f, 0, 0);
        Host.StepOnce(0.02f);
        Host.StepOnce(0.02f); // 0.04 s: no step yet
        Assert.Empty(Lines);
        Assert.False(World.AreTouching(blade, enemy));
        Host.StepOnce(0.02f); // 0.06 s: a step
        Assert.Equal(["blade+enemy"], Lines);

        Lines.Clear();
        enemy.Transform.Position = new Vector3(3, 0, 0);
        Host.StepOnce(0.02f);
        Host.StepOnce(0.02f);
        Assert.Empty(Lines);
        Host.StepOnce(0.02f);
        Assert.Equal(["blade-enemy"], Lines);
    }

    // A trigger box of 1 x 0.2 turned by some degrees, and a circle of radius 0.2 (or a box
    // of 0.4) placed along the box's local direction (dx, dy) so that the two shapes meet at
    // a distance `gap` (0: exactly touching). Touching counts for every pair of kinds, even
    // where rounding of the turned axes lands a hair outside, and a real gap never does.
    [Theory]
    [InlineData("circle", 0f, 1, 0, 0f, true)]      // the box's end
    [InlineData("circle", 30f, 0, 1, 0f, true)]     // the long side of a turned box
    [InlineData("circle", 30f, 1, 0, 0f, true)]
    [InlineData("circle", 137f, 0, -1, 0f, true)]
    [InlineData("circle", 30f, 0, 1, 1e-3f, false)]
    [InlineData("box", 30f, 0, 1, 0f, true)]
    [InlineData("box", 30f, 0, 1, 1e-3f, false)]
    [InlineData("pair of circles", 0f, 1, 3, 0f, true)]
    [InlineData("pair of circles", 0f, 1, 3, 1e-3f, false)]
    public void Shapes_that_exactly_touch_begin_a_contact(string kind, float degrees, int dx, int dy, float gap, bool expected)
    {
        // Where float rounding puts the shapes a hair apart.
        const double cx = 0.002, cy = -7.9;
        var turn = degrees * Math.PI / 180;
        double ux = Math.Cos(turn), uy = Math.Sin(turn), vx = -uy, vy = ux;
        Collider2D trigger;
        double reach;
        if (kind == "pair of circles")
        {
            trigger = Circle("blade", (float)cx, (float)cy, 0.3f, Layers.Home, trigger: true);
            var len = Math.Sqrt(dx * dx + dy * dy);
            (ux, uy, vx, vy) = (dx / len, dy / len, 0, 0);
            (dx, dy) = (1, 0);
            reach = 0.3 + 0.2;
        }
        else
        {
            trigger = Box("blade", (float)cx, (float)cy, 1, 0.2f, Layers.Home, trigger: true);
            trigger.Transform.LocalRotation = degrees;
            reach = (dx != 0 ? 0.5 : 0.1) + 0.2;
        }
        var dist = reach + gap;
        var x = cx + (dx * ux + dy * vx) * dist;
        var y = cy + (dx * uy + dy * vy) * dist;
        Collider2D other = kind == "box"
            ? Box("enemy", (float)x, (float)y, 0.4f, 0.4f, Layers.Enemy)
            : Circle("enemy", (float)x, (float)y, 0.2f, Layers.Enemy);
        if (kind == "box") other.Transform.LocalRotation = degrees;
        Log(trigger, other);

        Host.Step();

        Assert.Equal(expected, World.AreTouching(trigger, other));
        Assert.Equal(expected ? new[] { "blade+enemy", "enemy+blade" } : Array.Empty<string>(), Lines.OrderBy(l => l));
    }

    [Fact]
    public void Colliders_of_one_body_never_touch_and_a_throwing_hook_does_not_stop_the_others()
    {
        var pivot = new GameObject("pivot");
        pivot.AddComponent<PhysicsBody2D>();
        var a = Box("a", 0, 0, 1, 1, trigger: true, parent: pivot);
        var b = Circle("b", 0.2f, 0, 0.5f, trigger: true, parent: pivot);
        var c = Circle("c", 0, 0, 0.5f);
        Log(a, b, c);
        c.AddComponent<Thrower>();

        Host.Step();

        Assert.Equal(new[] { "a+c", "b+c", "c+a", "c+b" }, Lines.OrderBy(l => l));
    }

    private sealed class Thrower : Component
    {
        protected override void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("hook failed");
    }

    [Fact]
    public void A_spinning_blade_turns_in_the_fixed_step_and_hits_each_enemy_once_per_pass()
    {
        // A blade of length 1.5 from the pivot, turning clockwise at 540 degrees per second,
        // through eight enemies on a circle of radius 1 around it.
        var pivot = new GameObject("pivot");
        var body = pivot.AddComponent<PhysicsBody2D>();
        var blade = Box("blade", 0, 0, 1.5f, 0.1f, Layers.Home, trigger: true, parent: pivot);
        blade.Offset = new Vector2(0.75f, 0);
        var hits = blade.AddComponent<TriggerCount>();
        var enemies = new List<TriggerCount>();
        for (var i = 0; i < 8; i++)
        {
            var angle = (i + 0.5f) * MathF.Tau / 8;
            enemies.Add(Circle($"e{i}", MathF.Cos(angle), MathF.Sin(angle), 0.1f, Layers.Enemy).AddComponent<TriggerCount>());
        }
        body.AngularVelocity = -540;

        Host.StepSeconds(2f); // three turns
        Assert.Equal(-540 * 2f, pivot.Transform.LocalRotation, 1);
        Assert.Equal(24, hits.Enters);
        Assert.All(enemies, e => Assert.Equal(3, e.Enters));

        body.AngularVelocity = 0;
        var rotation = pivot.Transform.LocalRotation;
        Host.Step(30);
        Assert.Equal(rotation, pivot.Transform.LocalRotation);

        body.Velocity = new Vector2(1, 0);
        Host.StepSeconds(1f);
        Assert.Equal(1f, pivot.Transform.Position.X, 3);
    }

    [Fact]
    public void More_contacts_at_once_than_ever_before_allocate_nothing()
    {
        // Sixty triggers, each with an enemy in the next row; half the enemies stand on their trigger
        // for a while, then the other half walk on too. Centred in their cells, so the hash keeps its size.
        var triggers = new List<CircleCollider2D>();
        var enemies = new List<CircleCollider2D>();
        for (var i = 0; i < 60; i++)
        {
            triggers.Add(Circle($"t{i}", i * 3 + 0.5f, 0.5f, 0.2f, Layers.Home, trigger: true));
            enemies.Add(Circle($"e{i}", i * 3 + 0.5f, i < 30 ? 0.5f : 3.5f, 0.2f, Layers.Enemy));
        }
        Host.Step(60);
        Assert.Equal(30, World.ContactCount);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 30; i < 60; i++) enemies[i].Transform.Position = triggers[i].Transform.Position;
        Host.Step(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(60, World.ContactCount);
    }

    [Fact]
    public void More_colliders_enabled_in_one_frame_than_ever_before_allocate_nothing()
    {
        // A hundred colliders join ten a frame, then half of them leave and come back at once
        // (a few come and go first, as on any board).
        var all = new List<CircleCollider2D>();
        for (var frame = 0; frame < 10; frame++)
        {
            for (var i = 0; i < 10; i++) all.Add(Circle($"c{all.Count}", all.Count * 3 + 0.5f, 0.5f, 0.2f, Layers.Enemy));
            Host.Step();
        }
        for (var i = 0; i < 5; i++) all[i].GameObject.SetActive(false);
        Host.Step();
        for (var i = 0; i < 5; i++) all[i].GameObject.SetActive(true);
        Host.Step();
        for (var i = 0; i < 50; i++) all[i].GameObject.SetActive(false);
        Host.Step(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) all[i].GameObject.SetActive(true);
        Host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100, World.ColliderCount);
    }
}
