/*
 * Pins down which components hear a frame hook when others are switched, slept, destroyed or
 * created while the pass is running. Turn components write each hook they hear into one static
 * list, and run a planted action inside a chosen hook; HeardIn then gives the names for one hook
 * in the order heard. The later tests swap Turn for the silent Ticker and measure that pooled
 * units join and leave the passes without allocating. The list is shared by all Turns, so tests
 * clear it once setup frames are over.
 */
using Kovrane.Engine;

namespace Kovrane.Engine.Tests;

/// <summary>
/// What a component switched off or on, destroyed or deactivated in the middle of a frame hook
/// pass gets: a pass visits, in creation order, whoever is live when its turn comes.
/// </summary>
public sealed class FrameHookPassTests : EngineTest
{
    /// <summary>
    /// Logs its name and hook before running the planted action, so a unit that switches itself off
    /// still shows as having had that turn.
    /// </summary>
    private sealed class Turn : Component
    {
        public static readonly List<string> Heard = new();
        public Action? DuringFixed;
        public Action? DuringUpdate;
        public Action? DuringLate;

        protected override void OnFixedUpdate() { Heard.Add($"{Name}.fixed"); Take(ref DuringFixed); }
        protected override void OnUpdate() { Heard.Add($"{Name}.update"); Take(ref DuringUpdate); }
        protected override void OnLateUpdate() { Heard.Add($"{Name}.late"); Take(ref DuringLate); }

        /// <summary>
        /// Gives the tests a way to set UpdateAsleep, which holds back the update hook only; fixed
        /// and late updates go on.
        /// </summary>
        public void Sleep(bool asleep) => UpdateAsleep = asleep;

        /// <summary>
        /// Empties the field before the call, so an action runs once even when its hook comes round
        /// again, as in a frame with several fixed steps. An action planted during the call is kept
        /// for the next turn.
        /// </summary>
        private static void Take(ref Action? once)
        {
            var action = once;
            once = null;
            action?.Invoke();
        }
    }

    /// <summary>
    /// Counts instead of logging, since building strings would spoil the allocation measurements.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void OnUpdate() => Ticks++;
        protected override void OnLateUpdate() => Ticks++;
    }

    /// <summary>
    /// Keeps the text before the first dot, so "c.update" gives "c"; unit names must not contain a
    /// dot.
    /// </summary>
    private static List<string> HeardIn(string hook) =>
        Turn.Heard.Where(h => h.EndsWith("." + hook)).Select(h => h[..h.IndexOf('.')]).ToList();

    // Five units a..e in creation order; c acts on the others during its update hook.
    public static TheoryData<string, string, string> MidUpdate => new()
    {
        { "nothing", "abcde", "abcde" },
        { "b off", "abcde", "acde" },
        { "d off", "abce", "abce" },
        { "d off then on", "abcde", "abcde" },
        { "b off then on", "abcde", "abcde" },
        { "c off", "abcde", "abde" },
        { "c destroyed", "abcde", "abde" },
        { "c object off", "abcde", "abde" },
        { "d destroyed", "abce", "abce" },
        { "d object destroyed", "abce", "abce" },
        { "d object off", "abce", "abce" },
        { "d object off then on", "abcde", "abcde" },
        { "d parent off", "abce", "abce" },
        { "a was off, on", "bcde", "abcde" },
        { "e was off, on", "abcde", "abcde" },
        { "a was off, on, d off", "bce", "abce" },
        { "new unit f", "abcde", "abcde" },
        // A sleeping unit keeps its place and misses only its update turns.
        { "d asleep", "abce", "abcde" },
        { "b asleep", "abcde", "abcde" },
        { "c asleep", "abcde", "abcde" },
        { "a was asleep, woken", "bcde", "abcde" },
        { "e was asleep, woken", "abcde", "abcde" },
        { "d asleep, off, on", "abce", "abcde" },
        { "d asleep, object off, on", "abce", "abcde" },
        { "e was asleep, off, woken, on", "abcde", "abcde" },
    };

    [Theory]
    [MemberData(nameof(MidUpdate))]
    public void Changes_made_inside_an_update_hook_reach_exactly_the_turns_still_to_come(string change, string updated, string late)
    {
        var parentOfD = new GameObject("parent of d");
        // ToDictionary walks the string in order, which makes a to e the creation order. Only d
        // has a parent, for the case that switches the parent off.
        var units = "abcde".ToDictionary(n => n, n => new GameObject(n.ToString(), n == 'd' ? parentOfD : null).AddComponent<Turn>());
        Host.Step(); // every unit starts
        // Drops what was heard in the starting frame, so only the frame under test is compared.
        Turn.Heard.Clear();
        // The first letter of the case names the unit to prepare. This happens before the frame,
        // so that c can undo it in the middle of the pass.
        if (change.Contains("was off")) units[change[0]].Enabled = false;
        if (change.Contains("was asleep")) units[change[0]].Sleep(true);
        // Runs in c's turn, when a and b have had theirs and d and e have not. So "b off" still
        // gives abcde for update and shows only in late as acde, while "d off" gives abce in both.
        units['c'].DuringUpdate = () =>
        {
            // A text without a case here does nothing, which is what "nothing" relies on.
            switch (change)
            {
                case "b off": units['b'].Enabled = false; break;
                case "d off": units['d'].Enabled = false; break;
                // Going off and on before its turn costs d nothing: it keeps its place and is
                // heard once.
                case "d off then on": units['d'].Enabled = false; units['d'].Enabled = true; break;
                case "b off then on": units['b'].Enabled = false; units['b'].Enabled = true; break;
                case "c off": units['c'].Enabled = false; break;
                // Destroys the component alone; the case for the object is separate, and both must
                // end c's turns at once.
                case "c destroyed": GameObject.Destroy(units['c']); break;
                case "c object off": units['c'].GameObject.SetActive(false); break;
                case "d destroyed": GameObject.Destroy(units['d']); break;
                case "d object destroyed": GameObject.Destroy(units['d'].GameObject); break;
                case "d object off": units['d'].GameObject.SetActive(false); break;
                case "d object off then on": units['d'].GameObject.SetActive(false); units['d'].GameObject.SetActive(true); break;
                case "d parent off": parentOfD.SetActive(false); break;
                // The turn of a has already gone by, so it misses this update (bcde) but is back
                // for late (abcde).
                case "a was off, on": units['a'].Enabled = true; break;
                case "e was off, on": units['e'].Enabled = true; break;
                case "a was off, on, d off": units['a'].Enabled = true; units['d'].Enabled = false; break;
                // A unit made during the pass hears neither update nor late in that frame.
                case "new unit f": new GameObject("f").AddComponent<Turn>(); break;
                // Asleep, d misses update (abce) but keeps its late turn (abcde), unlike when
                // switched off.
                case "d asleep": units['d'].Sleep(true); break;
                case "b asleep": units['b'].Sleep(true); break;
                case "c asleep": units['c'].Sleep(true); break;
                case "a was asleep, woken": units['a'].Sleep(false); break;
                case "e was asleep, woken": units['e'].Sleep(false); break;
                // Sleep outlasts switching off and on, so d still misses its update.
                case "d asleep, off, on": units['d'].Sleep(true); units['d'].Enabled = false; units['d'].Enabled = true; break;
                case "d asleep, object off, on": units['d'].Sleep(true); units['d'].GameObject.SetActive(false); units['d'].GameObject.SetActive(true); break;
                // Woken while it is off, e must be back in time for its turn later in the same
                // pass.
                case "e was asleep, off, woken, on": units['e'].Enabled = false; units['e'].Sleep(false); units['e'].Enabled = true; break;
            }
        };
        Host.Step();
        // Joined into one string, so a wrong order or a turn heard twice fails as well as a
        // missing one.
        Assert.Equal(updated, string.Concat(HeardIn("update")));
        Assert.Equal(late, string.Concat(HeardIn("late")));
    }

    [Fact]
    public void A_unit_asleep_before_it_starts_hears_no_update_until_woken_and_its_other_hooks_run_all_along()
    {
        var a = new GameObject("a").AddComponent<Turn>();
        var b = new GameObject("b").AddComponent<Turn>();
        // Put to sleep before the first frame, so b starts while already asleep.
        b.Sleep(true);
        var c = new GameObject("c").AddComponent<Turn>();
        Host.Step(2);
        Assert.Equal(["a", "c", "a", "c"], HeardIn("update"));
        Assert.Equal(["a", "b", "c", "a", "b", "c"], HeardIn("late"));

        Turn.Heard.Clear();
        b.Sleep(false);
        Host.Step();
        Assert.Equal(["a", "b", "c"], HeardIn("update"));
    }

    [Fact]
    public void Changes_inside_a_fixed_step_reach_the_later_steps_and_turns_of_the_same_frame()
    {
        var a = new GameObject("a").AddComponent<Turn>();
        var b = new GameObject("b").AddComponent<Turn>();
        var c = new GameObject("c").AddComponent<Turn>();
        Host.StepOnce(0f); // they start; no fixed step yet
        Turn.Heard.Clear();
        // In the first of the three steps a has had its turn and c has not, so a is heard once, c
        // not at all, and b goes on alone.
        b.DuringFixed = () => { a.Enabled = false; c.Enabled = false; };
        a.DuringUpdate = () => Assert.Fail("a was switched off in a fixed step");
        // The late turn of c is still to come, so it is heard in this frame; a comes before b and
        // has to wait for the next.
        b.DuringLate = () => { c.Enabled = true; a.Enabled = true; };

        // The extra 0.05 of a step keeps rounding from leaving only two full steps.
        Host.StepOnce(3.05f * Runtime.Clock.FixedDeltaTime); // three fixed steps in one frame
        Assert.Equal(["a", "b", "b", "b"], HeardIn("fixed"));
        Assert.Equal(["b"], HeardIn("update"));
        Assert.Equal(["b", "c"], HeardIn("late"));

        Turn.Heard.Clear();
        Host.Step();
        Assert.Equal(["a", "b", "c"], HeardIn("update"));
    }

    [Fact]
    public void Units_switched_off_pooled_or_destroyed_hear_no_hook_in_later_frames_and_rejoin_in_creation_order()
    {
        var units = Enumerable.Range(0, 6).Select(i => new GameObject($"u{i}").AddComponent<Turn>()).ToList();
        Host.Step();
        // Four ways out of the passes: component off, object off, destroyed for good, and
        // component off again for the unit that returns first.
        units[1].Enabled = false;
        units[2].GameObject.SetActive(false);
        GameObject.Destroy(units[3].GameObject);
        units[4].Enabled = false;
        Host.Step();
        units[4].Enabled = true; // back before u1 and u2: creation order, not the order they came back in
        units[2].GameObject.SetActive(true);
        units[1].Enabled = true;
        Turn.Heard.Clear();

        Host.Step(2);
        Assert.Equal(["u0", "u1", "u2", "u4", "u5", "u0", "u1", "u2", "u4", "u5"], HeardIn("update"));
    }

    [Fact]
    public void Steady_frames_with_units_taken_from_and_returned_to_a_pool_allocate_nothing()
    {
        var template = new Template("ticker", o => o.AddComponent<Ticker>());
        var live = Enumerable.Range(0, 40).Select(i => Pool.Get(template, Vector3Of(i))).ToList();
        // Warm-up rounds let the pool and the engine's lists reach their working size before the
        // count is taken.
        for (var i = 0; i < 3; i++) Churn(live, template);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Churn(live, template);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves that the units really ran; a pass that skipped them would also allocate nothing.
        Assert.All(live, o => Assert.True(o.GetComponent<Ticker>()!.Ticks > 0));
    }

    // Pooled objects put to rest as they are handed out (damage labels) join the passes only
    // when first switched on, maybe long after: the passes have room for them from their making.
    [Fact]
    public void Units_made_at_rest_and_switched_on_much_later_allocate_nothing()
    {
        var template = new Template("ticker", o => o.AddComponent<Ticker>());
        var resting = Enumerable.Range(0, 200).Select(i => Pool.Get(template, Vector3Of(i))).ToList();
        foreach (var o in resting) o.SetActive(false); // before they ever start
        Host.Step();
        // Uses the first eight units one by one and puts them back to rest; the measured loop
        // switches them on again.
        for (var i = 0; i < 8; i++) { resting[i].SetActive(true); Host.Step(); resting[i].SetActive(false); } // warm the start queue

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Wakes eight units per frame, 25 frames for 200. The inner loop goes to i + 8 unchecked,
        // so the number of units must stay a multiple of eight.
        for (var i = 0; i < resting.Count; i += 8)
        {
            for (var j = i; j < i + 8; j++) resting[j].SetActive(true);
            Host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(resting, o => Assert.True(o.GetComponent<Ticker>()!.Ticks > 0));
    }

    // Returns and takes back a quarter of the units, then runs a frame.
    private void Churn(List<GameObject> live, Template template)
    {
        // Every fourth slot, so 10 of 40 units. Each return comes before its Get, which leaves the
        // pool an object to hand out, and the slot must take the new reference because the old one
        // now belongs to the pool.
        for (var i = 0; i < live.Count; i += 4)
        {
            Pool.Return(live[i]);
            live[i] = Pool.Get(template, Vector3Of(i));
        }
        Host.Step();
    }

    private static System.Numerics.Vector3 Vector3Of(int i) => new(i, 0, 0);

    /// <summary>
    /// xUnit makes a new instance for each test, so this keeps entries of an earlier test out of
    /// the static list.
    /// </summary>
    public FrameHookPassTests() => Turn.Heard.Clear();
}
