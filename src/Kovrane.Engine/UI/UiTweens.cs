/*
 * Each extension hands Tween.To a getter and a setter lambda over one property of the component,
 * plus the end value and duration, and returns the resulting tween. Values are written through the
 * component's own property, so whatever its setter does applies to tweened steps too.
 */
using System.Numerics;

namespace Kovrane.Engine.UI;

/// <summary>Tweens of UI values. The component is the target, so a tween dies with it.</summary>
public static class UiTweens
{
    /// <summary>The colour's alpha of an image or a label.</summary>
    public static ValueTween<float> TweenAlpha(this Graphic graphic, float to, float duration) =>
        Tween.To(graphic, () => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), to, duration);

    /// <summary>
    /// Fades the whole subtree, since drawing multiplies nested groups: 0.5 inside 0.5 gives 0.25,
    /// unless IgnoreParentGroups is set. The pointer walk checks BlocksRaycasts, not this alpha.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this CanvasGroup group, float to, float duration) =>
        Tween.To(group, () => group.Alpha, a => group.Alpha = a, to, duration);

    /// <summary>
    /// Writes all channels, alpha included, so it competes with a TweenAlpha running on the same
    /// graphic.
    /// </summary>
    public static ValueTween<Color> TweenColor(this Graphic graphic, Color to, float duration) =>
        Tween.To(graphic, () => graphic.Color, c => graphic.Color = c, to, duration);

    public static ValueTween<Vector2> TweenAnchoredPosition(this RectNode rect, Vector2 to, float duration) =>
        Tween.To(rect, () => rect.AnchoredPosition, p => rect.AnchoredPosition = p, to, duration);

    public static ValueTween<Vector2> TweenSizeDelta(this RectNode rect, Vector2 to, float duration) =>
        Tween.To(rect, () => rect.SizeDelta, s => rect.SizeDelta = s, to, duration);

    public static ValueTween<float> TweenValue(this Slider slider, float to, float duration) =>
        Tween.To(slider, () => slider.Value, v => slider.Value = v, to, duration);

    public static ValueTween<float> TweenFillAmount(this Image image, float to, float duration) =>
        Tween.To(image, () => image.FillAmount, v => image.FillAmount = v, to, duration);
}
