/*
 * Checks the static GameUtilities helpers by calling them directly: upgrade texts, nearest-unit
 * searches, unique ids, percent rolls, layer changes and random picks. The two searches run over
 * lists of the nested Unit, whose positions are chosen so that one wrong filter or comparison
 * changes the winner. The id counter and the random generator live outside the test instance, so
 * ids are compared only with each other and the roll test sets its own seed first.
 */
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class GameUtilitiesTests : GameTest
{
    /// <summary>
    /// A unit is a valid candidate unless a test switches Exists or IsDead; id and position are
    /// fixed at construction.
    /// </summary>
    private sealed class Unit : ITargetUnit
    {
        /// <summary>
        /// With y and z left at 0, the distance from the origin is simply the absolute value of x.
        /// </summary>
        public Unit(long id, float x, float y = 0, float z = 0) { CharacterId = id; Position = new Vector3(x, y, z); }
        public bool Exists { get; set; } = true;
        public bool IsDead { get; set; }
        public long CharacterId { get; }
        public Vector3 Position { get; }
        /// <summary>
        /// Gives a failed Assert.Same a readable id in its message.
        /// </summary>
        public override string ToString() => $"unit {CharacterId}";
    }

    [Theory]
    [InlineData(0.1f, UpgradeOperationType.Multiplicative, "+10%")]
    [InlineData(0.125f, UpgradeOperationType.Multiplicative, "+12%")]
    [InlineData(0.135f, UpgradeOperationType.MultiplicativeBaseOnly, "+14%")]
    [InlineData(-0.05f, UpgradeOperationType.Multiplicative, "-5%")]
    [InlineData(0f, UpgradeOperationType.Multiplicative, "+0%")]
    [InlineData(2.5f, UpgradeOperationType.Multiplicative, "+250%")]
    [InlineData(5f, UpgradeOperationType.Additive, "+5")]
    [InlineData(-1f, UpgradeOperationType.Additive, "-1")]
    [InlineData(0f, UpgradeOperationType.Additive, "+0")]
    [InlineData(2.5f, UpgradeOperationType.Additive, "+2.50")]
    [InlineData(-0.25f, UpgradeOperationType.Additive, "-0.25")]
    [InlineData(4.9999995f, UpgradeOperationType.Additive, "+5")]   // within the tolerance of a whole number
    [InlineData(1.004f, UpgradeOperationType.Additive, "+1.00")]    // outside it: two decimals
    [InlineData(3f, (UpgradeOperationType)9, "+3")]                  // unknown kinds read as additive
    public void Upgrade_value_text(float value, UpgradeOperationType type, string expected) =>
        Assert.Equal(expected, GameUtilities.GetUpgradeValueText(value, type));

    [Fact]
    public void Closest_in_radius_skips_gone_dead_and_far_units_and_counts_the_radius_itself()
    {
        // The gone and the dead unit both lie nearer than the expected one, so either would win if
        // its filter were dropped.
        var gone = new Unit(1, 0.1f) { Exists = false };
        var dead = new Unit(2, 0.2f) { IsDead = true };
        var atRadius = new Unit(3, 0, 3, 4);      // distance 5 in three dimensions
        var far = new Unit(4, 5.01f);
        var list = new List<Unit?> { gone, null, dead, far, atRadius };

        Assert.Same(atRadius, GameUtilities.GetClosestCharacterInRadius(Vector3.Zero, list, 5f));
        // Just under 5, the bound shuts out the last valid unit, and no match gives null.
        Assert.Null(GameUtilities.GetClosestCharacterInRadius(Vector3.Zero, list, 4.99f));
        Assert.Null(GameUtilities.GetClosestCharacterInRadius(Vector3.Zero, new List<Unit?>(), 300f));
    }

    [Fact]
    public void Closest_in_radius_takes_the_nearest_and_on_a_tie_the_later_entry()
    {
        // The distances are 2, 1 and 1, so b and c tie and their order in the list decides.
        var a = new Unit(1, 2f);
        var b = new Unit(2, -1f);
        var c = new Unit(3, 0, 1f);
        var from = new Vector3(0, 0, 0);

        Assert.Same(c, GameUtilities.GetClosestCharacterInRadius(from, new List<Unit?> { a, b, c }, 300f));
        Assert.Same(b, GameUtilities.GetClosestCharacterInRadius(from, new List<Unit?> { a, c, b }, 300f));
    }

    [Fact]
    public void Closest_not_including_skips_listed_ids_within_a_squared_bound_of_3000()
    {
        var near = new Unit(10, 1f);
        var next = new Unit(11, 2f);
        var edge = new Unit(12, MathF.Sqrt(3000f));
        // 54.78 squared is about 3000.8, just past the bound, while the edge unit sits on it.
        var beyond = new Unit(13, 54.78f);
        var list = new List<Unit?> { near, next, edge, beyond };

        // Each further excluded id hands the result to the next unit outward, until only the one
        // out of bounds is left.
        Assert.Same(near, GameUtilities.GetClosestCharacterInRadiusNotIncluding(Vector3.Zero, list, Array.Empty<long>()));
        Assert.Same(next, GameUtilities.GetClosestCharacterInRadiusNotIncluding(Vector3.Zero, list, new long[] { 10 }));
        Assert.Same(edge, GameUtilities.GetClosestCharacterInRadiusNotIncluding(Vector3.Zero, list, new long[] { 10, 11 }));
        Assert.Null(GameUtilities.GetClosestCharacterInRadiusNotIncluding(Vector3.Zero, list, new long[] { 10, 11, 12 }));
    }

    [Fact]
    public void Unique_ids_count_up_by_one()
    {
        // The first value depends on how many ids were drawn earlier in the process, so only the
        // steps from it are exact.
        var first = GameUtilities.GetUniqueId();
        Assert.True(first >= 1);
        Assert.Equal(first + 1, GameUtilities.GetUniqueId());
        Assert.Equal(first + 2, GameUtilities.GetUniqueId());
    }

    [Fact]
    public void Percent_roll_is_certain_at_100_and_impossible_below_0()
    {
        // A fixed seed makes the rolls repeatable, which keeps the hit count below from varying
        // between runs.
        GameRandom.InitState(123);
        for (var i = 0; i < 200; i++)
        {
            Assert.True(GameUtilities.IsRandom(100f));
            Assert.False(GameUtilities.IsRandom(-0.01f));
        }
        var hits = Enumerable.Range(0, 2000).Count(_ => GameUtilities.IsRandom(25f));
        // 25% of 2000 is 500 expected hits; a margin of 100 is about five standard deviations.
        Assert.InRange(hits, 400, 600);
    }

    [Fact]
    public void Layer_reaches_every_object_below_inactive_ones_included()
    {
        var root = new GameObject("Arrow");
        var child = new GameObject("Trail", root, active: false);
        // Active itself but under an inactive parent, so a walk that skipped inactive objects
        // would miss it too.
        var grandchild = new GameObject("Spark", child);

        GameUtilities.SetLayerAllChildren(root.Transform, 9);

        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal(9, o.Layer));
    }

    [Fact]
    public void Picking_from_an_empty_list_warns_instead_of_failing()
    {
        Assert.False(GameUtilities.TryPickRandom(Array.Empty<string>(), "the test list", out _));
        Assert.Contains(Log.Warnings, w => w.Message.Contains("the test list"));

        // With a single entry the random pick has only one possible outcome.
        Assert.True(GameUtilities.TryPickRandom(new[] { "only" }, "the test list", out var item));
        Assert.Equal("only", item);
    }
}
