using Kovrane.Engine;
using Kovrane.Engine.Rendering;

namespace Kovrane.Game;

/// <summary>
/// Drives a material's "_Scale" so that what its shader scales by it zooms at a constant
/// relative speed: e to the power of (speedFactor × seconds since the scene loaded), starting
/// over each time that exponent passes a multiple of 10.
/// </summary>
public sealed class ZoomOverTime : Component
{
    public const string ScaleProperty = "_Scale";

    public float speedFactor = 1f;
    public Material? material;

    /// <summary>The "_Scale" value after <paramref name="seconds"/> of game time at a speed factor.</summary>
    public static float ScaleAt(float speedFactor, double seconds)
    {
        // The remainder keeps the sign of the dividend, so a negative factor shrinks towards e^-10.
        var e = (speedFactor * seconds) % 10.0;
        return (float)Math.Exp(e);
    }

    protected override void OnStart() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply() => material?.SetFloat(ScaleProperty, ScaleAt(speedFactor, Time.TimeSinceSceneLoad));
}
