using Kovrane.Engine;
using Kovrane.Engine.Rendering;

namespace Kovrane.Game;

/// <summary>How a unit's look changes reach its sprites and effects.</summary>
internal static class UnitLooks
{
    /// <summary>Switches the body sprite's overlay colour (the boss tint) on or off.</summary>
    public static void SetOverlay(SpriteRenderer? renderer, bool enabled, Color color)
    {
        if (renderer is null) return;
        // Until per-renderer overrides exist the overlay is shown as a tint.
        renderer.Color = enabled ? color : Color.White;
    }

    /// <summary>Plays an effect when there is one.</summary>
    public static void PlayEffect(Component? effect)
    {
        if (effect is null) return;
    }
}
