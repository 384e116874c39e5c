namespace Kovrane.Engine;

/// <summary>
/// The shared random generator of the whole game, and a factory for separate ones.
/// </summary>
public static class GameRandom
{
    private static Random _shared = new(0);
    private static Random? _pinnedSeeds;

    public static void InitState(int seed) => _shared = new Random(seed);

    /// <summary>Integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _shared.Next(min, maxExclusive);

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Float in [0, 1], both ends included.</summary>
    public static float Value => (float)(_shared.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    /// <summary>A generator of its own, seeded from the clock (or from the pinned sequence, see <see cref="PinSeeds"/>).</summary>
    public static Random CreateClockSeeded() =>
        _pinnedSeeds is { } pinned ? new Random(pinned.Next()) : new(unchecked((int)DateTime.Now.Ticks ^ Environment.TickCount));

    /// <summary>
    /// Seeds the shared generator and every generator made from now on from <paramref name="seed"/>,
    /// so a whole run replays exactly (the run simulator); null goes back to clock seeds for
    /// separate generators.
    /// </summary>
    public static void PinSeeds(int? seed)
    {
        _pinnedSeeds = seed is { } s ? new Random(s) : null;
        if (seed is { } shared) InitState(shared);
    }
}
