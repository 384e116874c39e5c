namespace Kovrane.Engine;

/// <summary>
/// The runtime's clocks, advanced once at the top of every frame.
/// Game time is scaled by <see cref="TimeScale"/>; unscaled time ignores the scale; real
/// time is the host's wall clock and keeps running while the app is paused or in the
/// background. A long frame is one step with one large delta: nothing is split.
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
    public float Time { get; private set; }
    public float UnscaledTime { get; private set; }
    public double RealTime { get; private set; }
    public float TimeSinceSceneLoad { get; private set; }
    public int FrameCount { get; private set; }

    private double _realStart = double.NaN;
    private float _fixedAccumulator;

    internal void Advance(float unscaledDelta, double realNow)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        if (double.IsNaN(_realStart)) _realStart = realNow;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        TimeSinceSceneLoad += DeltaTime;
        RealTime = realNow - _realStart;
        FrameCount++;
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
        var steps = (int)(_fixedAccumulator / FixedDeltaTime);
        _fixedAccumulator -= steps * FixedDeltaTime;
        if (steps > MaxFixedStepsPerFrame) { steps = MaxFixedStepsPerFrame; _fixedAccumulator = 0; }
        return steps;
    }

    internal void ResetSceneTime() => TimeSinceSceneLoad = 0;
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
    public static double RealTime => C.RealTime;
    public static float TimeSinceSceneLoad => C.TimeSinceSceneLoad;
    public static int FrameCount => C.FrameCount;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
}
