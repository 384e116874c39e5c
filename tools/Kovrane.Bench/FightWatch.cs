namespace Kovrane.Bench;

/// <summary>What a board is timed in: a steady fight (enemies dying all along), or calm (before its first kill).</summary>
internal enum BoardState { Fight, Calm }

/// <summary>
/// Tells from a board's kills, frame by frame, whether it is in a steady fight: the last
/// <see cref="Windows"/> stretches of <see cref="WindowSeconds"/> of game time each saw kills,
/// none of them fewer than half their mean. Game time, not frames: a small board runs many
/// more frames a second than a big one, but fights at the same pace.
/// </summary>
internal sealed class FightWatch
{
    public const int Windows = 4;
    public const float WindowSeconds = 1f;

    private readonly long[] _windows = new long[Windows];
    private int _filled, _next;
    private long _kills;
    private float _seconds;

    /// <summary>A frame of <paramref name="seconds"/> of game time in which <paramref name="kills"/> enemies died.</summary>
    public void Add(long kills, float seconds)
    {
        _kills += kills;
        _seconds += seconds;
        if (_seconds < WindowSeconds) return;
        _windows[_next] = _kills;
        _next = (_next + 1) % Windows;
        _filled = Math.Min(Windows, _filled + 1);
        _kills = 0;
        _seconds = 0;
    }

    public bool Steady => IsSteady(_filled == Windows ? _windows : ReadOnlySpan<long>.Empty);

    public void Clear()
    {
        _filled = _next = 0;
        _kills = 0;
        _seconds = 0;
    }

    /// <summary>Kills in each stretch of a fight: steady when every one has some, and none fewer than half their mean.</summary>
    internal static bool IsSteady(ReadOnlySpan<long> kills)
    {
        if (kills.IsEmpty) return false;
        long sum = 0;
        foreach (var k in kills) sum += k;
        var floor = Math.Max(1.0, sum / (double)kills.Length / 2);
        foreach (var k in kills) if (k < floor) return false;
        return true;
    }

    /// <summary>
    /// Whether a board timed in <paramref name="state"/> was in it all through its timed frames,
    /// given the kills of each timed block in order and the game time those blocks took: null when
    /// it was, else why not. A fight must go on in every quarter of the blocks; a part is never
    /// shorter than a stretch of the warm-up's steadiness rule (<see cref="WindowSeconds"/>), so a
    /// small board, whose 600 frames may pass in a second or two of game time, is held to kills in
    /// each second, not in each quarter of a second. A calm board must have no kill at all.
    /// </summary>
    internal static string? TimedFailure(BoardState state, IReadOnlyList<long> blockKills, double timedSeconds)
    {
        long total = 0;
        foreach (var k in blockKills) total += k;
        if (state == BoardState.Calm)
            return total == 0 ? null : $"{total} enemies died in the timed frames of a calm board";
        if (blockKills.Count == 0) return "no timed frames";
        var parts = Math.Clamp((int)(timedSeconds / WindowSeconds), 1, Math.Min(4, blockKills.Count));
        for (var p = 0; p < parts; p++)
        {
            long kills = 0;
            for (int b = p * blockKills.Count / parts, end = (p + 1) * blockKills.Count / parts; b < end; b++) kills += blockKills[b];
            if (kills == 0)
                return $"the fight stopped in the timed frames: no enemy died in part {p + 1} of {parts} ({total} kills in all)";
        }
        return null;
    }
}
