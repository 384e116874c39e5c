namespace Kovrane.Engine;

/// <summary>Easing curves. Every curve maps 0 to 0 and 1 to 1; the back curves overshoot in between.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutBack,
    InOutBack,
}

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Each loop runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Loops alternate direction: start to end, then end back to start, and so on.</summary>
    Yoyo,
}

public static class Easing
{
    /// <summary>The ease of every value tween that does not set one: a quick start that settles gently.</summary>
    public const Ease Default = Ease.OutQuad;

    // The usual overshoot of the back curves (about 10 %).
    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;

    /// <summary>The eased fraction at <paramref name="t"/>, which is clamped to 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutBack:
            {
                var u = t - 1f;
                return 1f + u * u * ((Back + 1f) * u + Back);
            }
            case Ease.InOutBack:
            {
                var u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((BackInOut + 1f) * u - BackInOut));
                u -= 2f;
                return 0.5f * (u * u * ((BackInOut + 1f) * u + BackInOut) + 2f);
            }
            default:
                return t;
        }
    }
}
