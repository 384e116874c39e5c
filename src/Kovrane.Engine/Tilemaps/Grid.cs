using System.Numerics;

namespace Kovrane.Engine.Tilemaps;

/// <summary>
/// Square-cell geometry: cell (x, y) spans from Origin + (x, y) * CellSize for one cell size.
/// Coordinates are local to whatever object carries the grid.
/// </summary>
public readonly record struct GridGeometry(Vector2 CellSize, Vector2 Origin)
{
    public static readonly GridGeometry Unit = new(Vector2.One, Vector2.Zero);

    /// <summary>The cell's bottom-left corner.</summary>
    public Vector2 CellToLocal(Vector2Int cell) => Origin + new Vector2(cell.X * CellSize.X, cell.Y * CellSize.Y);

    public Vector2 CellCenter(Vector2Int cell) => Origin + new Vector2((cell.X + 0.5f) * CellSize.X, (cell.Y + 0.5f) * CellSize.Y);

    /// <summary>The cell holding a point; points on a shared edge belong to the upper or right cell.</summary>
    public Vector2Int LocalToCell(Vector2 p) => new(
        (int)MathF.Floor((p.X - Origin.X) / CellSize.X + 1e-5f),
        (int)MathF.Floor((p.Y - Origin.Y) / CellSize.Y + 1e-5f));
}

/// <summary>A grid on a scene object; tilemaps on it or below it use its geometry.</summary>
public sealed class Grid : Component
{
    public Vector2 CellSize { get; set; } = Vector2.One;
    /// <summary>Local position of cell (0, 0)'s bottom-left corner.</summary>
    public Vector2 Origin { get; set; }

    public GridGeometry Geometry => new(CellSize, Origin);

    public Vector3 CellCenterWorld(Vector2Int cell) => Transform.TransformPoint(new Vector3(Geometry.CellCenter(cell), 0));

    public Vector2Int WorldToCell(Vector3 world)
    {
        var l = Transform.InverseTransformPoint(world);
        return Geometry.LocalToCell(new Vector2(l.X, l.Y));
    }
}
