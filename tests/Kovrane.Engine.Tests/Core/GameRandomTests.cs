/*
 * Checks the integer and float overloads of GameRandom.Range and that InitState makes their draws
 * repeatable. InitState resets the state Range draws from, so a test that depends on the sequence
 * seeds first.
 */
using Kovrane.Engine;

namespace Kovrane.Engine.Tests;

public sealed class GameRandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Int_range_excludes_its_top_and_reaches_every_other_value(int min, int max)
    {
        GameRandom.InitState(7);
        var seen = new HashSet<int>();
        // At most four values are possible, as -2 to 2 gives -2, -1, 0 and 1, so 2000 seeded draws
        // reach them all.
        for (var i = 0; i < 2000; i++) seen.Add(GameRandom.Range(min, max));
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Fact]
    public void An_empty_int_range_gives_its_bottom()
    {
        Assert.Equal(4, GameRandom.Range(4, 4));
        Assert.Equal(4, GameRandom.Range(4, 1));
    }

    [Fact]
    public void Float_range_stays_inside_both_ends_and_the_same_seed_repeats()
    {
        GameRandom.InitState(123);
        // ToArray draws now; a lazy query would draw again at each later use.
        var first = Enumerable.Range(0, 1000).Select(_ => GameRandom.Range(-1f, 1f)).ToArray();
        Assert.All(first, v => Assert.InRange(v, -1f, 1f));
        GameRandom.InitState(123);
        Assert.Equal(first, Enumerable.Range(0, 1000).Select(_ => GameRandom.Range(-1f, 1f)));
        Assert.Equal(2f, GameRandom.Range(2f, 2f));
    }
}
