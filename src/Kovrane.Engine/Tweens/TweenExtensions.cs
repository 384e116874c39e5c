using System.Numerics;

namespace Kovrane.Engine;

/// <summary>Tweens of engine objects. Each has its object as the target, so it dies with it.</summary>
public static class TweenExtensions
{
    public static ValueTween<Vector3> TweenLocalScale(this Transform transform, Vector3 to, float duration) =>
        Tween.To(transform, () => transform.LocalScale, v => transform.LocalScale = v, to, duration);

    /// <summary>The same scale on x, y and z.</summary>
    public static ValueTween<Vector3> TweenLocalScale(this Transform transform, float to, float duration) =>
        transform.TweenLocalScale(new Vector3(to, to, to), duration);

    public static ValueTween<Vector3> TweenLocalPosition(this Transform transform, Vector3 to, float duration) =>
        Tween.To(transform, () => transform.LocalPosition, v => transform.LocalPosition = v, to, duration);

    public static ValueTween<Vector3> TweenPosition(this Transform transform, Vector3 to, float duration) =>
        Tween.To(transform, () => transform.Position, v => transform.Position = v, to, duration);

    /// <summary>Kills the tweens whose target is <paramref name="target"/> (the object, component or transform given when they were made).</summary>
    public static int KillTweens(this object target, bool complete = false) => Runtime.Current.Tweens.Kill(target, complete);
}
