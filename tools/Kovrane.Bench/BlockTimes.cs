namespace Kovrane.Bench;

/// <summary>
/// The frame times of one side of the benchmark (the engine, the replayed draw stream or the
/// plain sprites), kept block by block. The sides run in short alternating blocks, so each
/// figure is a median over blocks: a burst of load from elsewhere on the machine moves a block
/// or two, not the figure.
/// </summary>
internal sealed class BlockTimes
{
    private readonly List<double[]> _blocks = new();

    public int Blocks => _blocks.Count;
    public int Frames => _blocks.Sum(b => b.Length);

    public void Add(ReadOnlySpan<double> frameMs)
    {
        if (frameMs.IsEmpty) throw new ArgumentException("a block needs at least one frame", nameof(frameMs));
        _blocks.Add(frameMs.ToArray());
    }

    public void Clear() => _blocks.Clear();

    public double BlockMedian(int block) => MedianOf(_blocks[block]);

    /// <summary>The median of the blocks' medians.</summary>
    public double Median => MedianOf(Enumerable.Range(0, _blocks.Count).Select(BlockMedian).ToArray());

    /// <summary>Over every frame of every block: a slow frame is slow whatever block it fell in.</summary>
    public double Percentile95 => Percentile(_blocks.SelectMany(b => b).ToArray(), 0.95);

    /// <summary>
    /// This side against <paramref name="baseline"/>: the median over the rounds of the ratio of
    /// the two sides' block medians, block i of each side being one round run back to back.
    /// </summary>
    public double RatioTo(BlockTimes baseline)
    {
        var rounds = Math.Min(_blocks.Count, baseline._blocks.Count);
        var ratios = new List<double>(rounds);
        for (var i = 0; i < rounds; i++)
        {
            var under = baseline.BlockMedian(i);
            if (under > 0) ratios.Add(BlockMedian(i) / under);
        }
        return MedianOf(ratios);
    }

    /// <summary>The middle value, or the mean of the two middle ones; 0 for no values.</summary>
    internal static double MedianOf(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>The nearest-rank percentile; 0 for no values.</summary>
    internal static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
