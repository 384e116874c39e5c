/*
 * Checks that layer names and indices map both ways, that a LayerMask holds one bit per layer
 * index, and that an unknown name or an index outside 0 to 31 yields -1, an empty name or no bit
 * instead of an exception.
 */
using Kovrane.Engine.Physics;

namespace Kovrane.Engine.Tests.Physics;

public sealed class LayerTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Enemy", 7)]
    [InlineData("Home", 9)]
    public void Named_layers_map_both_ways(string name, int index)
    {
        Assert.Equal(index, Layers.NameToLayer(name));
        Assert.Equal(name, Layers.LayerToName(index));
        Assert.Equal(1 << index, LayerMask.GetMask(name).Value);
        Assert.True(LayerMask.GetMask(name).Contains(index));
    }

    [Theory]
    [InlineData("enemy")]
    [InlineData("Nowhere")]
    [InlineData("")]
    public void Unknown_names_have_no_layer(string name) => Assert.Equal(-1, Layers.NameToLayer(name));

    [Theory]
    [InlineData(Layers.HomeProjectile)]
    [InlineData(Layers.EnemyProjectile)]
    [InlineData(Layers.DungeonEnemy)]
    [InlineData(-1)]
    [InlineData(32)]
    public void Unnamed_or_invalid_indices_have_an_empty_name(int index) => Assert.Equal("", Layers.LayerToName(index));

    [Fact]
    public void A_mask_with_an_unknown_name_keeps_the_known_ones_and_logs_the_mistake()
    {
        var lines = new List<LogEntry>();
        // The delegate is kept so that the same one is removed in the finally block; otherwise the
        // sink would stay registered after the test.
        Action<LogEntry> sink = lines.Add;
        Log.AddSink(sink);
        try
        {
            var mask = LayerMask.GetMask("Home", "Hmoe");
            Assert.Equal(1 << Layers.Home, mask.Value);
            Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("'Hmoe'"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Masks_combine_and_never_contain_out_of_range_layers()
    {
        var mask = LayerMask.FromLayer(Layers.Enemy) | LayerMask.FromLayer(Layers.Home);
        Assert.True(mask.Contains(7) && mask.Contains(9) && !mask.Contains(8));
        // C# uses only the low five bits of an int shift count, so 1 << 32 equals 1 << 0. Without
        // a range check layer 32 would look like layer 0, and FromLayer(40) would give layer 8.
        Assert.False(LayerMask.All.Contains(32));
        Assert.False(LayerMask.All.Contains(-1));
        Assert.Equal(LayerMask.None, LayerMask.FromLayer(40));
        Assert.False(mask.Without(Layers.Home).Contains(Layers.Home));
    }
}
