using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;

namespace Kovrane.Game;

/// <summary>
/// Puts the base on the board when a run loads, until the spawner takes this over: it
/// occupies cell (0, 0), draws the base there, reveals its surroundings and bounds the camera.
/// </summary>
public sealed class BaseStandIn : Component
{
    public const string BaseSheet = "sprites/base.png";

    protected override void OnCreate() => GameController.StateChanged += OnStateChanged;
    protected override void OnDestroy() => GameController.StateChanged -= OnStateChanged;

    private void OnStateChanged(GameState state)
    {
        if (state != GameState.Loading || GameController.Instance is not { } game || game.GridController is not { } grid) return;
        if (grid.IsOccupied(Vector2Int.Zero)) return;
        var baseObject = new GameObject("Base");
        baseObject.Transform.Position = grid.GridToWorld(Vector2Int.Zero);
        baseObject.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f); // the island's sand shows around it
        var renderer = baseObject.AddComponent<SpriteRenderer>();
        renderer.Sprite = Assets.Sprite(BaseSheet, new RectF(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 128 / grid.CellSize);
        grid.CreateBase(baseObject);
        game.MapController?.UpdateMap(Vector2Int.Zero);
        game.CameraController?.InitializeBoundaries();
    }
}
