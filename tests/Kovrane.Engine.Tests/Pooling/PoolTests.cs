/*
 * Tests how Pool hands out and takes back objects made from a Template: reuse, hook order,
 * refusals and allocation. Pooled writes its lifecycle and pool hooks to a static list, which the
 * constructor clears before each test and the tests clear again before a step they want to read
 * alone. Each test makes its own HeadlessHost, and the static Pool calls act on that host's
 * Runtime.Pools, where the counts are read. Quiet has empty hooks, so the tests that measure
 * allocated bytes don't count the recording itself.
 */
using System.Numerics;
using Kovrane.Engine;

namespace Kovrane.Engine.Tests.Pooling;

public class PoolTests
{
    private sealed class Pooled : Component, IPoolable
    {
        public static readonly List<string> Events = new();
        /// <summary>
        /// Starts as true, so a false read later proves that the hook ran and found the object
        /// already inactive.
        /// </summary>
        public bool ActiveWhenReturned = true;

        protected override void OnCreate() => Events.Add("create");
        protected override void OnEnable() => Events.Add("enable");
        protected override void OnDisable() => Events.Add("disable");
        protected override void OnDestroy() => Events.Add("destroy");
        public void OnTakenFromPool() => Events.Add($"taken active={GameObject.ActiveInHierarchy}");
        public void OnReturnedToPool()
        {
            ActiveWhenReturned = GameObject.ActiveSelf;
            Events.Add("returned");
        }
    }

    /// <summary>
    /// Shared by the tests, while instances and counts belong to each host's pools.
    /// </summary>
    private static readonly Template Bullet = new("bullet", o => o.AddComponent<Pooled>());

    public PoolTests() => Pooled.Events.Clear();

    [Fact]
    public void First_get_creates_then_hands_heldand_later_gets_reuse_the_returned_instance()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var first = Pool.Get(Bullet, new Vector3(1, 2, 0), 0f, parent);
        Assert.Equal(["create", "enable", "taken active=True"], Pooled.Events);
        Assert.Same(parent, first.Parent);

        Pooled.Events.Clear();
        Assert.True(Pool.Return(first));
        Assert.False(first.ActiveSelf);
        Assert.False(first.GetComponent<Pooled>()!.ActiveWhenReturned); // deactivated before the hook
        Assert.Equal(["disable", "returned"], Pooled.Events);

        Pooled.Events.Clear();
        var second = Pool.Get<Pooled>(Bullet, new Vector3(5, 6, 0), 90f);
        Assert.Same(first, second.GameObject);
        Assert.Equal(["enable", "taken active=True"], Pooled.Events); // no second create
        Assert.Equal(new Vector3(5, 6, 0), second.Transform.Position);
        Assert.Equal(90f, second.Transform.Rotation, 3);
        // The first use had a parent; a get without one has to detach the reused instance.
        Assert.Null(second.GameObject.Parent);
    }

    [Fact]
    public void Instances_in_use_are_not_handed_heldtwice()
    {
        using var host = new HeadlessHost();
        var a = Pool.Get(Bullet, Vector3.Zero);
        var b = Pool.Get(Bullet, Vector3.Zero);
        Assert.NotSame(a, b);
        Pool.Return(a);
        // With b still out, a is the only free instance, so this get reuses it and the total stays
        // at 2.
        Assert.Same(a, Pool.Get(Bullet, Vector3.Zero));
        Assert.Equal(2, host.Runtime.Pools.CountAll(Bullet));
    }

    [Fact]
    public void Instances_destroyed_with_their_scene_are_forgotten()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("A", _ => { });
        host.Scenes.Register("B", _ => { });
        host.Scenes.LoadScene("A");
        var pools = host.Runtime.Pools;
        var waiting = pools.Get(Bullet, Vector3.Zero);
        var inUse = pools.Get(Bullet, Vector3.Zero);
        // Leaves one instance free and one in use, so the scene change is tested on both.
        pools.Return(waiting);
        Assert.Equal(1, pools.CountFree(Bullet));

        host.Scenes.LoadScene("B");
        Assert.True(waiting.IsDestroyed);
        Assert.True(inUse.IsDestroyed);
        Assert.Equal(0, pools.CountFree(Bullet));
        Assert.Equal(0, pools.CountAll(Bullet));

        Pooled.Events.Clear();
        var fresh = pools.Get(Bullet, Vector3.Zero);
        Assert.NotSame(waiting, fresh);
        // A first event of "create" shows a new instance was built, where reuse would begin with
        // "enable".
        Assert.Equal("create", Pooled.Events[0]);
        Assert.Same(host.Scenes.ActiveScene, fresh.Scene);
    }

    [Fact]
    public void Foreign_destroyed_and_twice_returned_objects_are_refused_with_a_warning()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var stranger = new GameObject("stranger");
        var pooled = Pool.Get(Bullet, Vector3.Zero);
        var dead = Pool.Get(Bullet, Vector3.Zero);
        // No step runs before the return below, so the refusal has to work within the same frame.
        GameObject.Destroy(dead);

        Assert.False(Pool.Return(stranger));
        Assert.True(stranger.ActiveSelf);
        Assert.False(Pool.Return(dead));
        Assert.True(Pool.Return(pooled));
        Pooled.Events.Clear();
        Assert.False(Pool.Return(pooled));
        Assert.Empty(Pooled.Events); // no second take-back hook
        // One warning for each refusal: the stranger, the destroyed object and the second return.
        Assert.Equal(3, log.Warnings.Count());
        // A double return must not list the instance twice, or two later gets would share it.
        Assert.Equal(1, host.Runtime.Pools.CountFree(Bullet));
    }

    private sealed class Quiet : Component, IPoolable
    {
        public void OnTakenFromPool() { }
        public void OnReturnedToPool() { }
    }

    /// <summary>
    /// Has a child with its own poolable component, so the measurements cover a small hierarchy and
    /// not just a single object.
    /// </summary>
    private static readonly Template Nested = new("nested", o =>
    {
        o.AddComponent<Quiet>();
        new GameObject("child", o).AddComponent<Quiet>();
    });

    [Fact]
    public void A_warm_take_and_return_allocates_nothing()
    {
        using var host = new HeadlessHost();
        // The first round creates the instance and the next two reuse it, so creation is over
        // before the measurement starts.
        for (var i = 0; i < 3; i++) Pool.Return(Pool.Get(Nested, Vector3.Zero));
        host.Step();
        // Counts only this thread's allocations, so work on other threads neither disturbs the
        // result nor is covered by it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) Pool.Return(Pool.Get(Nested, new Vector3(i, 0, 0)));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Taking_back_more_at_once_than_ever_before_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var held = new List<GameObject>();
        for (var i = 0; i < 100; i++) held.Add(Pool.Get(Nested, Vector3.Zero));
        // A few come and go for a while, as on a board where a unit falls now and then.
        for (var i = 0; i < 3; i++) Pool.Return(held[i]);
        // Refills the three slots, so all 100 are out again. At most 3 have been free at once, and
        // the 100 returns below go far past that peak; any room the pool needs for them must
        // already exist.
        for (var i = 0; i < 3; i++) held[i] = Pool.Get(Nested, Vector3.Zero);
        host.Step();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < held.Count; i++) Pool.Return(held[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100, host.Runtime.Pools.CountFree(Nested));
    }
}
