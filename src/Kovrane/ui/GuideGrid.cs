using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;

namespace Kovrane.UI;

/// <summary>
/// The guide grid's values for its shader: the grid's shape, the mask of cells that accept a
/// unit and the pulsing highlight colour.
/// </summary>
public static class GuideGrid
{
    public const string ShaderName = "guide_grid";
    public const string GridSizeProperty = "_GridSize";
    public const string GridMinProperty = "_GridMin";
    public const string GridMaxProperty = "_GridMax";
    public const string HighlightedCellsProperty = "_HighlightedCells";
    public const string HighlightedCellCountProperty = "_HighlightedCellCount";
    public const string HighlightCellColorProperty = "_HighlightCellColor";

    public static readonly Color HighlightColor = new(0.5771182f, 0.8553032f, 0.9339623f, 1f);

    /// <summary>
    /// One byte per cell of the grid's bounds, rows from the bottom up (index = column + row ×
    /// width): 255 for a listed cell, 0 otherwise; listed cells outside the bounds are skipped.
    /// </summary>
    public static byte[] BuildMask(Vector2Int gridMin, Vector2Int gridMax, IEnumerable<Vector2Int> cells)
    {
        var width = Math.Max(0, gridMax.X - gridMin.X);
        var height = Math.Max(0, gridMax.Y - gridMin.Y);
        var mask = new byte[width * height];
        foreach (var cell in cells)
        {
            var col = cell.X - gridMin.X;
            var row = cell.Y - gridMin.Y;
            if (col < 0 || col >= width || row < 0 || row >= height) continue;
            mask[col + row * width] = 255;
        }
        return mask;
    }

    /// <summary>The highlight's alpha <paramref name="t"/> seconds into the pulse: 0.2 up to 0.7 at half a second and back, every second.</summary>
    public static float PulseAlpha(float t)
    {
        var phase = (2f * t) % 2f;
        if (phase < 0) phase += 2f;
        return 0.2f + 0.5f * (1f - MathF.Abs(phase - 1f));
    }
}

/// <summary>
/// Draws the guide grid over the board: its mask stretched over the grid's world bounds,
/// through the guide-grid material, which marks the accepting cells in the pulsing colour.
/// </summary>
public sealed class GuideGridRenderer : WorldDrawable
{
    public Material? Material;
    /// <summary>World rectangle of the grid: lower-left corner and size.</summary>
    public Vector2 WorldMin;
    public Vector2 WorldSize;

    public override void Draw(IGraphicsDevice device, in WorldView view)
    {
        if (Material?.GetTexture(GuideGrid.HighlightedCellsProperty) is not { } mask) return;
        var tl = view.ToDevice(WorldMin.X, WorldMin.Y + WorldSize.Y);
        var br = view.ToDevice(WorldMin.X + WorldSize.X, WorldMin.Y);
        var dest = new RectF(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y);
        if (dest.Width <= 0 || dest.Height <= 0) return;
        device.BeginMaterial(Material);
        device.DrawTexture(mask, new RectF(0, 0, mask.Width, mask.Height), dest, Vector2.Zero, 0, Color.White);
        device.EndMaterial();
    }
}
