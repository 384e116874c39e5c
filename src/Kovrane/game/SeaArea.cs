using Kovrane.Engine.Rendering;

namespace Kovrane.Game;

/// <summary>
/// Keeps the sea to where it can be seen: the fog is opaque everywhere but on its border, so
/// the sea is drawn only over the fog border's bounds widened by one cell (the soft corners).
/// </summary>
public sealed class SeaArea : Engine.Component
{
    public SeaRenderer? Sea;

    protected override void OnCreate() => MapController.FogBorderUpdated += OnFogBorderUpdated;
    protected override void OnDestroy() => MapController.FogBorderUpdated -= OnFogBorderUpdated;

    private void OnFogBorderUpdated()
    {
        if (Sea is null || GameController.Instance?.MapController is not { } map) return;
        var border = map.CachedFogSpawnPositions;
        if (border.Count == 0) { Sea.WorldArea = null; return; }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < border.Count; i++)
        {
            var p = border[i];
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var reach = (GameController.Instance.GridController?.CellSize ?? 0.4f) * 1.5f; // half a cell to the edge, one more for corners
        Sea.WorldArea = new RectF(x0 - reach, y0 - reach, x1 - x0 + 2 * reach, y1 - y0 + 2 * reach);
    }
}

/// <summary>Marks the sea's object in the gameplay scene; it has no behaviour of its own.</summary>
public sealed class Sea : Engine.Component;
