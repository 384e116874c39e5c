using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.Tilemaps;
using Kovrane.Engine.UI;
using Kovrane.Game;
using Kovrane.Scenes.Templates;

namespace Kovrane.Scenes;

/// <summary>
/// "GameplayScene", as its author set it up: the game controller with the gameplay
/// controllers on its children, the parent of every unit, the camera, the sea, and the board's tile layers. Every
/// value authored on those objects is set here; units are made from the templates in
/// <c>scenes/templates</c>.
/// </summary>
public static class GameplayScene
{
    public const int SeaSortingOrder = -100;
    public const int IslandSortingOrder = -30;
    public const int BonusSortingOrder = -20;
    public const int FogSortingOrder = -10;

    /// <summary>The tutorial hand draws above the gameplay screen and below the popups.</summary>
    public const int TutorialSortOrder = 50;

    /// <summary>The sea's zoom speed: one step of e every 20 seconds, so the water drifts gently.</summary>
    public const float SeaZoomSpeed = 0.05f;

    public static readonly Color SeaBackground = new(0.09f, 0.22f, 0.42f, 1f);

    public static void Build(Scene scene)
    {
        var controllerObject = new GameObject("GameController");
        var game = controllerObject.AddComponent<GameController>();

        game.GridController = App.AddChild<GridController>(controllerObject, "GridController");
        (game.CameraController, game.MapController) = AddBoard(controllerObject, game);
        game.SpawnController = App.AddChild<SpawnController>(controllerObject, "SpawnController");
        game.SpawnController.GameplayTransform = new GameObject("Gameplay");
        game.LevelController = App.AddChild<LevelController>(controllerObject, "LevelController");
        game.EconomyController = App.AddChild<EconomyController>(controllerObject, "EconomyController");
        game.ExperienceController = App.AddChild<ExperienceController>(controllerObject, "ExperienceController");
        AddTutorial(controllerObject);
    }

    /// <summary>
    /// The drag tutorial: its hand is made on a canvas of its own above the board. The gameplay screen's root
    /// hands it the drag placement to follow (<see cref="TutorialController.Host"/>).
    /// </summary>
    private static TutorialController AddTutorial(GameObject controllerObject)
    {
        var tutorial = App.AddChild<TutorialController>(controllerObject, "TutorialController");
        var canvasObject = new GameObject("TutorialCanvas");
        canvasObject.AddComponent<Canvas>().SortOrder = TutorialSortOrder;
        tutorial.HandParent = canvasObject;
        tutorial.DragTutorialUITemplate = DragTutorialUITemplate.Template;
        return tutorial;
    }

    /// <summary>The camera, the sea with its zoom, the island, bonus and fog layers on the grid's geometry, and the map controller.</summary>
    private static (CameraController Camera, MapController Map) AddBoard(GameObject controllerObject, GameController game)
    {
        var grid = game.GridController;
        var cellSize = grid?.CellSize ?? 0.4f;
        var offset = grid?.GridOffset ?? new Vector3(-0.2f, -0.2f, 0f);

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = SeaBackground;
        var cameraController = cameraObject.AddComponent<CameraController>();
        cameraController.Camera = camera;

        var seaMaterial = new Material(SeaRenderer.ShaderName);
        seaMaterial.SetFloat(SeaRenderer.ScaleProperty, 1f);
        var seaTexture = Assets.Texture(BoardTiles.SeaTexture);
        seaMaterial.SetTexture("_MainTex", seaTexture);
        var seaObject = new GameObject("Sea");
        seaObject.AddComponent<Sea>();
        var sea = seaObject.AddComponent<SeaRenderer>();
        sea.Sprite = Assets.Sprite(BoardTiles.SeaTexture);
        sea.Material = seaMaterial;
        sea.SortingOrder = SeaSortingOrder;
        sea.TileWorldSize = cellSize; // with the zoom it shows between one and e cells: close to the board's own pixel size
        var zoom = seaObject.AddComponent<ZoomOverTime>();
        zoom.material = seaMaterial;
        zoom.speedFactor = SeaZoomSpeed;
        seaObject.AddComponent<SeaArea>().Sea = sea;

        var board = new GameObject("Board");
        var boardGrid = board.AddComponent<Grid>();
        boardGrid.CellSize = new Vector2(cellSize, cellSize);
        boardGrid.Origin = new Vector2(offset.X, offset.Y);
        var island = AddTilemap(board, "Island", IslandSortingOrder);
        var bonus = AddTilemap(board, "Bonus", BonusSortingOrder);
        var fog = AddTilemap(board, "Fog", FogSortingOrder);

        // The layout was checked with the rest of the content at start; read it here only without the registry.
        var layout = ControllerManager.Instance?.GameResources?.TileLayout ?? BoardTiles.ReadLayout();
        var map = new GameObject("MapController", controllerObject).AddComponent<MapController>();
        map.TilemapIsland = island;
        map.TilemapBonus = bonus;
        map.TilemapFog = fog;
        map.IslandRuleTile = BoardTiles.CreateSheetRuleTile(BoardTiles.IslandSheet, "Island", cellSize, layout);
        map.FogRuleTile = BoardTiles.CreateSheetRuleTile(BoardTiles.FogSheet, "Fog", cellSize, layout);

        return (cameraController, map);
    }

    private static Tilemap AddTilemap(GameObject board, string name, int order)
    {
        var map = new GameObject(name, board).AddComponent<Tilemap>();
        map.SortingOrder = order;
        return map;
    }
}
