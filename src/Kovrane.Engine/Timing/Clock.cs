namespace Kovrane.Engine;

/// <summary>
/// The runtime's clocks, advanced once at the top of every frame.
/// Game time is scaled by <see cref="TimeScale"/>; unscaled time ignores the scale; real
/// time is the host's wall clock and keeps running while the app is paused or in the
/// background. A long frame is one step with one large delta: nothing is split, and nothing
/// is capped here either; the window's host caps the delta it hands in (a stall there must
/// not jump the board), while the headless host steps exactly what it is told.
///
/// Totals are summed in double precision: a float total stops taking 1/60 s steps after
/// about a week of uptime (its spacing passes a frame's delta), and drifts long before.
/// The float views are for code that only needs a few digits; throttles and waits that
/// compare times read the double ones.
/// </summary>
public sealed class Clock
{
    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds between fixed steps.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>At most this many fixed steps run in one frame, so a stall cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float Time => (float)TimeAsDouble;
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public float TimeSinceSceneLoad => (float)TimeSinceSceneLoadAsDouble;
    public double TimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }
    public double TimeSinceSceneLoadAsDouble { get; private set; }
    public double RealTime { get; private set; }
    public int FrameCount { get; private set; }

    private double _realStart = double.NaN;
    private double _fixedAccumulator;

    internal void Advance(float unscaledDelta, double realNow)
    {
        if (!(unscaledDelta >= 0)) unscaledDelta = 0; // negative or NaN
        if (double.IsNaN(_realStart)) _realStart = realNow;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        UnscaledTimeAsDouble += unscaledDelta;
        TimeAsDouble += DeltaTime;
        TimeSinceSceneLoadAsDouble += DeltaTime;
        RealTime = realNow - _realStart;
        // Wraps after about 400 days at 60 fps; readers compare frame numbers for equality only.
        FrameCount = unchecked(FrameCount + 1);
        _fixedAccumulator += DeltaTime;
    }

    /// <summary>Real time moves on without a frame (the app is in the background).</summary>
    internal void SetRealNow(double realNow)
    {
        if (double.IsNaN(_realStart)) _realStart = realNow;
        RealTime = realNow - _realStart;
    }

    internal int TakeFixedSteps()
    {
        if (FixedDeltaTime <= 0) return 0;
        var due = Math.Floor(_fixedAccumulator / FixedDeltaTime);
        if (due > MaxFixedStepsPerFrame) { _fixedAccumulator = 0; return MaxFixedStepsPerFrame; }
        _fixedAccumulator -= due * FixedDeltaTime;
        return (int)due;
    }

    internal void ResetSceneTime() => TimeSinceSceneLoadAsDouble = 0;
}

/// <summary>Static access to the current runtime's clock.</summary>
public static class Time
{
    private static Clock C => Runtime.Current.Clock;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float GameTime => C.Time;
    public static float UnscaledTime => C.UnscaledTime;
    public static double GameTimeAsDouble => C.TimeAsDouble;
    public static double UnscaledTimeAsDouble => C.UnscaledTimeAsDouble;
    public static double RealTime => C.RealTime;
    public static float TimeSinceSceneLoad => C.TimeSinceSceneLoad;
    public static double TimeSinceSceneLoadAsDouble => C.TimeSinceSceneLoadAsDouble;
    public static int FrameCount => C.FrameCount;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
}
