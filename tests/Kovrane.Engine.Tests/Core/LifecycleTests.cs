/*
 * Drives components through their life and compares the hooks they receive, in exact order, with a
 * list of strings. Probe and the nested components append entries such as a.enable to the static
 * Journal. On an active object outside Runtime.Build, create and enable are written during
 * AddComponent, while start and the frame hooks wait for Host.Step. Many tests clear the Journal
 * after their setup, so the expected list holds only what the tested step caused. Hooked carries
 * callbacks that switch off or destroy the component from inside its own hooks, to test re-entry.
 */
using Kovrane.Engine;

namespace Kovrane.Engine.Tests;

public sealed class LifecycleTests : EngineTest
{
    [Fact]
    public void Create_runs_inside_add_start_runs_before_the_first_update()
    {
        var obj = new GameObject("a");
        obj.AddComponent<Probe>();
        Assert.Equal(new[] { "a.create", "a.enable" }, Journal);

        Host.Step();
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.update", "a.late" }, Journal);
    }

    [Fact]
    public void A_build_creates_every_component_after_all_exist_lowest_order_first()
    {
        // Inside Build the hooks are held back until the callback returns, which is why the
        // Journal is still empty at its end although both components have been added.
        Runtime.Build(() =>
        {
            var a = new GameObject("a").AddComponent<Probe>();
            a.OnCreateAction = _ => Journal.Add($"a sees b: {Runtime.Find<EarlyProbe>() is not null}");
            new GameObject("b").AddComponent<EarlyProbe>();
            Assert.Empty(Journal);
            return a;
        });
        // EarlyProbe has order -10, so b goes first although it was added second. Create and
        // enable run as a pair for one component before the next gets its create, and a can find b
        // because both exist by then.
        Assert.Equal(new[] { "b.create", "b.enable", "a.create", "a sees b: True", "a.enable" }, Journal);
    }

    [Fact]
    public void Inactive_object_creates_its_components_when_first_activated()
    {
        var obj = new GameObject("a", active: false);
        var probe = obj.AddComponent<Probe>();
        // A frame on an inactive object must not create, enable or start anything; the hooks wait
        // for SetActive(true).
        Host.Step();
        Assert.Empty(Journal);

        obj.SetActive(true);
        Host.Step();
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.update", "a.late" }, Journal);
        Assert.True(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_except_those_already_inactive()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent);
        var off = new GameObject("off", parent);
        parent.AddComponent<Probe>();
        child.AddComponent<Probe>();
        off.AddComponent<Probe>();
        // Switched off by itself before the parent is, so its own flag stays false and the
        // parent's later changes reach neither its disable nor its enable hook.
        off.SetActive(false);
        Journal.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "p.disable", "c.disable" }, Journal);
        // ActiveInHierarchy follows the parent, while ActiveSelf keeps the child's own setting.
        // That setting is what lets the child come back with the parent.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        Journal.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "p.enable", "c.enable" }, Journal);
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_starts_when_enabled()
    {
        var probe = new GameObject("a").AddComponent<Probe>();
        // Enable has already run inside AddComponent, but start has not, so this leaves a
        // component that was enabled once and never started.
        probe.Enabled = false;
        Host.Step(2);
        Assert.DoesNotContain("a.start", Journal);

        probe.Enabled = true;
        Host.Step();
        // The second enable comes from the setter, and start follows in the next frame, just ahead
        // of that frame's update.
        Assert.Equal(new[] { "a.create", "a.enable", "a.disable", "a.enable", "a.start", "a.update", "a.late" }, Journal);
    }

    [Fact]
    public void Destroy_disables_then_destroys_the_subtree_and_the_object_counts_as_none()
    {
        var parent = new GameObject("p");
        new GameObject("c", parent).AddComponent<Probe>();
        parent.AddComponent<Probe>();
        Host.Step();
        Journal.Clear();

        GameObject.Destroy(parent);
        // The whole subtree is disabled before the first destroy hook runs. Both passes go parent
        // first, even though the child's Probe was added earlier.
        Assert.Equal(new[] { "p.disable", "c.disable", "p.destroy", "c.destroy" }, Journal);
        Assert.False(GameObject.IsAlive(parent));
        Assert.Null(parent.GetComponent<Probe>());

        Journal.Clear();
        Host.Step();
        Assert.Empty(Journal);
    }

    [Fact]
    public void Component_created_during_update_starts_next_frame()
    {
        var spawner = new GameObject("s").AddComponent<Probe>();
        var spawned = false;
        spawner.OnUpdateAction = _ =>
        {
            // Without this guard each frame would spawn another object named n, and the order
            // check below would look at several of them.
            if (spawned) return;
            spawned = true;
            new GameObject("n").AddComponent<Probe>();
        };
        Host.Step();
        // The new component gets create and enable during the spawner's update, but the frame in
        // progress neither starts nor updates it.
        Assert.DoesNotContain("n.start", Journal);
        Assert.DoesNotContain("n.update", Journal);
        Host.Step();
        Assert.True(Journal.IndexOf("n.start") < Journal.IndexOf("n.update"));
    }

    [Fact]
    public void App_events_reach_created_components_and_quit_runs_before_teardown()
    {
        new GameObject("a").AddComponent<Probe>();
        Host.Step();
        Journal.Clear();

        Runtime.SetFocus(false);
        Runtime.SetPaused(true);
        Runtime.SetPaused(true); // no change, no call
        // The quit hook runs while the component is still enabled; only then does the teardown
        // disable and destroy it.
        Runtime.Quit();
        Assert.Equal(new[] { "a.focus:False", "a.pause:True", "a.quit", "a.disable", "a.destroy" }, Journal);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        var bad = new GameObject("bad").AddComponent<Probe>();
        bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        // Added after the throwing component, so its update can show that the exception did not
        // stop the rest of the update pass.
        new GameObject("good").AddComponent<Probe>();
        Host.Step();
        Assert.Contains("good.update", Journal);
        Assert.Contains(log.Errors, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void Get_component_matches_derived_types_and_instance_ids_are_distinct()
    {
        var a = new GameObject("a");
        var early = a.AddComponent<EarlyProbe>();
        // The lookup accepts a component whose type derives from the requested one, so an
        // EarlyProbe is found as Probe and as Component.
        Assert.Same(early, a.GetComponent<Probe>());
        Assert.Same(early, a.GetComponent<Component>());
        Assert.NotEqual(a.InstanceId, new GameObject("b").InstanceId);
    }

    [Fact]
    public void Sibling_order_layers_and_parenting()
    {
        var root = new GameObject("root");
        var first = new GameObject("first", root);
        var second = new GameObject("second", root);
        // Moves second from index 1 to the front and pushes first to index 1.
        second.SetSiblingIndex(0);
        Assert.Equal(new[] { second, first }, root.Children);

        root.SetLayerRecursively(5);
        Assert.All(root.SelfAndDescendants(), o => Assert.Equal(5, o.Layer));
        // Parenting root to its own child would close a loop in the tree, so SetParent refuses it.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(first));
    }

    /// <summary>
    /// Overrides a single frame hook, so a late.update or late.fixed entry cannot come from it and
    /// the expected list shows it in the late pass only.
    /// </summary>
    private sealed class LateOnly : Component
    {
        protected override void OnLateUpdate() => Journal.Add($"{Name}.late");
    }

    private class FixedBase : Component
    {
        protected override void OnFixedUpdate() => Journal.Add($"{Name}.fixed");
    }

    /// <summary>
    /// Has no override of its own: the fixed hook must be found on its base class.
    /// </summary>
    private sealed class FixedDerived : FixedBase { }

    [Fact]
    public void Frame_hooks_reach_inherited_overrides_in_creation_order_and_only_their_own_hook()
    {
        new GameObject("late").AddComponent<LateOnly>();
        new GameObject("probe").AddComponent<Probe>(); // inherited by nothing, overrides update and late
        new GameObject("early").AddComponent<EarlyProbe>(); // overrides come from its base class
        new GameObject("fixed").AddComponent<FixedDerived>();
        // This first frame uses up the start hooks, so that after the clear the second frame holds
        // frame hooks only.
        Host.Step();
        Journal.Clear();
        Host.Step();
        // Passes run fixed, update, late, and within a pass components of equal order follow
        // creation. Distinct folds repeated entries, so the number of fixed steps in the frame
        // does not matter.
        Assert.Equal(["fixed.fixed", "probe.update", "early.update", "late.late", "probe.late", "early.late"],
            Journal.Where(e => !e.EndsWith(".fixed") || e == "fixed.fixed").Distinct().ToList());
    }

    /// <summary>
    /// Each callback runs after its entry is written, so whatever the callback triggers appears
    /// later in the Journal than the hook that caused it.
    /// </summary>
    private sealed class Hooked : Component
    {
        public Action<Hooked>? OnEnableAction;
        public Action<Hooked>? OnDisableAction;
        public Action<Hooked>? OnDestroyAction;

        protected override void OnEnable() { Journal.Add($"{Name}.enable"); OnEnableAction?.Invoke(this); }
        protected override void OnStart() => Journal.Add($"{Name}.start");
        protected override void OnDisable() { Journal.Add($"{Name}.disable"); OnDisableAction?.Invoke(this); }
        protected override void OnDestroy() { Journal.Add($"{Name}.destroy"); OnDestroyAction?.Invoke(this); }
    }

    [Fact]
    public void Switching_off_and_on_before_the_first_frame_starts_once_in_the_order_first_enabled()
    {
        var a = new GameObject("a").AddComponent<Hooked>();
        new GameObject("b").AddComponent<Hooked>();
        var late = new GameObject("late").AddComponent<Hooked>();
        // Switches a off and on twice, once by the component and once by its object. It must keep
        // its place ahead of b in the start order and still start only once.
        a.Enabled = false;
        a.Enabled = true;
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        late.Enabled = false;
        Journal.Clear();

        // Two frames, so a second start for a or b would show up; Hooked writes nothing for
        // updates.
        Host.Step(2);
        Assert.Equal(new[] { "a.start", "b.start" }, Journal);

        late.Enabled = true; // the first frame's start pass dropped it
        Host.Step();
        Assert.Equal(new[] { "a.start", "b.start", "late.enable", "late.start" }, Journal);
    }

    [Fact]
    public void A_component_its_own_enable_hook_switches_off_starts_only_once_switched_on_again()
    {
        var c = new GameObject("c").AddComponent<Hooked>();
        c.Enabled = false;
        Host.Step(); // its start is no longer queued
        // The callback removes itself first, otherwise the later Enabled = true would switch the
        // component off again. It then disables the component while its enable hook is still
        // running, so the frame that follows must not start it.
        c.OnEnableAction = self => { self.OnEnableAction = null; self.Enabled = false; };
        c.Enabled = true;
        Host.Step();
        Assert.DoesNotContain("c.start", Journal);

        c.Enabled = true;
        Host.Step();
        Assert.Single(Journal, "c.start");
    }

    [Fact]
    public void A_disable_hook_that_destroys_its_own_component_gets_one_destroy_hook()
    {
        var c = new GameObject("c").AddComponent<Hooked>();
        // Calls Destroy again from within the disable step of the Destroy call below. The nested
        // call and the outer one must together give one destroy hook.
        c.OnDisableAction = self => GameObject.Destroy(self);
        Host.Step();
        Journal.Clear();

        GameObject.Destroy(c);
        Assert.Equal(new[] { "c.disable", "c.destroy" }, Journal);
        Assert.True(c.IsDestroyed);
        // The component is gone from its object, but the object itself was not destroyed and can
        // still be queried.
        Assert.Null(c.GameObject.GetComponent<Hooked>());
    }

    /// <summary>
    /// The last row destroys an ancestor of the object already being torn down, so the nested call
    /// walks back down to the same component.
    /// </summary>
    public static TheoryData<string, string> DestroyHookDestroysAgain => new()
    {
        // what is destroyed first, what its destroy hook destroys
        { "component", "component" },
        { "component", "object" },
        { "object", "component" },
        { "object", "object" },
        { "object", "parent" },
    };

    [Theory]
    [MemberData(nameof(DestroyHookDestroysAgain))]
    public void A_destroy_hook_that_destroys_itself_again_gets_one_destroy_hook(string first, string again)
    {
        var parent = new GameObject("p");
        var c = new GameObject("c", parent).AddComponent<Hooked>();
        c.OnDestroyAction = self =>
        {
            if (again == "component") GameObject.Destroy(self);
            else if (again == "object") GameObject.Destroy(self.GameObject);
            else GameObject.Destroy(parent);
        };
        Host.Step();
        Journal.Clear();

        if (first == "component") GameObject.Destroy(c); else GameObject.Destroy(c.GameObject);
        // A frame after the destroy, so that a hook put off until later would also land in the
        // Journal and break the comparison.
        Host.Step();

        Assert.Equal(new[] { "c.disable", "c.destroy" }, Journal);
        Assert.True(c.IsDestroyed);
    }

    [Theory]
    [InlineData(nameof(ComponentState.Added), nameof(ComponentState.Started))] // no start without create and enable
    [InlineData(nameof(ComponentState.Started), nameof(ComponentState.Created))] // a started component never starts again
    [InlineData(nameof(ComponentState.Disabled), nameof(ComponentState.Enabled))]
    [InlineData(nameof(ComponentState.Destroyed), nameof(ComponentState.Created))]
    [InlineData(nameof(ComponentState.Destroyed), nameof(ComponentState.Destroyed))]
    public void An_illegal_move_throws_where_it_is_made_naming_the_component_and_both_states(string fromName, string toName)
    {
        var from = Enum.Parse<ComponentState>(fromName);
        var to = Enum.Parse<ComponentState>(toName);
        // An inactive object's component waits in Added; an active one's is started by a frame.
        var c = new GameObject("unit", active: from != ComponentState.Added).AddComponent<Hooked>();
        Host.Step();
        // For Disabled and Destroyed the state is set directly. This move has to be legal, since
        // an exception here lies outside Assert.Throws and would fail the test.
        if (from != c.State) c.MoveTo(from);

        var e = Assert.Throws<InvalidOperationException>(() => c.MoveTo(to));
        Assert.Contains($"Hooked on 'unit' cannot go from {from} to {to}", e.Message);
        // A refused move must leave the state as it was.
        Assert.Equal(from, c.State);
    }
}
