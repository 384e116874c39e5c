namespace Kovrane.Engine.UI;

/// <summary>
/// Clips everything under its object to its rectangle: children draw only inside it, and a
/// pointer outside it reaches none of them. The object's own graphics are not clipped.
/// </summary>
public sealed class RectMask : Component
{
    protected override void OnEnable() => UiChanges.Touch();
    protected override void OnDisable() => UiChanges.Touch();
}
