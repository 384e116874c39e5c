using System.Numerics;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Navigation;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.Tilemaps;
using Kovrane.Engine.UI;
using Kovrane.Game;
using Kovrane.Scenes.Templates;
using Kovrane.UI;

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
        // The popups live on across scenes: a run opened again (R under a card or end popup)
        // starts with none of the last run's popups over it.
        if (GameController.Instance is not null) ControllerManager.Instance?.PopupController?.DismissAll();

        var controllerObject = new GameObject("GameController");
        var game = controllerObject.AddComponent<GameController>();

        game.GridController = App.AddChild<GridController>(controllerObject, "GridController");
        (game.CameraController, game.MapController) = AddBoard(controllerObject, game);
        game.SpawnController = App.AddChild<SpawnController>(controllerObject, "SpawnController");
        game.SpawnController.GameplayTransform = new GameObject("Gameplay");
        // The enemies' path graph covers the fog area (cells -35 to 35) on the placement grid's
        // geometry, with the base's cell (0, 0) as its goal.
        game.SpawnController.PathGraph = new GameObject("PathGraph", controllerObject).AddComponent<PathGrid>();
        game.LevelController = App.AddChild<LevelController>(controllerObject, "LevelController");
        game.EconomyController = App.AddChild<EconomyController>(controllerObject, "EconomyController");
        game.ExperienceController = App.AddChild<ExperienceController>(controllerObject, "ExperienceController");
        game.ChoiceController = App.AddChild<ChoiceController>(controllerObject, "ChoiceController");
        game.GameplayUI = AddHud(game.GridController);
        game.TutorialController = AddTutorial(controllerObject);
    }

    /// <summary>The guide grid draws over the fog and under the units.</summary>
    public const int GuideGridSortingOrder = -5;
    public static readonly Color HudTextShade = new(0.13f, 0.16f, 0.3f, 1f);
    public const string DayCaption = "Day";

    /// <summary>
    /// The gameplay screen: the experience bar and the day counter along the top, the
    /// placement tray at the bottom, the per-unit overlays beneath them, and the guide grid on the board.
    /// </summary>
    private static GameplayUI AddHud(GridController grid)
    {
        var obj = new GameObject("GameplayCanvas");
        var canvas = obj.AddComponent<Canvas>();
        var hud = obj.AddComponent<GameplayUI>();
        hud.Canvas = canvas;

        // Overlays first, so the bars and the tray draw over them.
        var overlays = UiKit.Fill(obj, "HpParent");
        var hp = overlays.AddComponent<HpParentUI>();
        hp.BaseHPUITemplate = BaseHpBarTemplate.Template;
        hp.DamageUITemplate = DamageLabelTemplate.Template;
        hud.HpParentUI = hp;

        hud.ExperienceBarUI = AddExperienceBar(obj);
        hud.DayUI = AddDayCounter(obj);
        hud.DragUI = AddTray(obj, grid);
        return hud;
    }

    private static ExperienceBarUI AddExperienceBar(GameObject canvas)
    {
        var root = UiKit.Node(canvas, "ExperienceBar", new Vector2(980, 96), new Vector2(0, -80));
        root.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var bar = root.AddComponent<ExperienceBarUI>();

        var back = UiKit.Node(root.GameObject, "Back", new Vector2(860, 64), new Vector2(50, 0));
        UiKit.Picture(back, "ui/bar_xp_back.png");
        var fillArea = UiKit.Fill(back.GameObject, "FillArea");
        var fill = UiKit.Fill(fillArea.GameObject, "Fill");
        UiKit.Picture(fill, "ui/bar_xp_fill.png");
        var slider = fillArea.AddComponent<Slider>();
        slider.FillRect = fill;
        bar.ExperienceSlider = slider;

        var badge = UiKit.Node(root.GameObject, "Level", new Vector2(120, 120), new Vector2(-430, 0));
        UiKit.Picture(badge, "ui/panel.png");
        bar.ExperienceLevelText = UiKit.Label(UiKit.Fill(badge.GameObject, "ExperienceLevelText"), "1", 60);
        bar.ExperienceLevelText.Color = HudTextShade; // dark on the light badge
        return bar;
    }

    private static DayUI AddDayCounter(GameObject canvas)
    {
        var plate = UiKit.Node(canvas, "DayCounter", new Vector2(384, 128), new Vector2(0, -210));
        plate.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        UiKit.Picture(plate, "ui/day_plate.png");

        // "Day" before the number, so the wheel reads as the day reached.
        var caption = UiKit.Label(UiKit.Node(plate.GameObject, "DayCaption", new Vector2(150, 96), new Vector2(-95, 0)), DayCaption, 44, TextAnchor.MiddleRight);
        caption.WordWrap = false;

        // The slot clips the wheel: the waiting number sits one roll above it, out of sight.
        var slot = UiKit.Node(plate.GameObject, "Slot", new Vector2(160, 96), new Vector2(80, 0));
        slot.AddComponent<RectMask>();
        var current = UiKit.Node(slot.GameObject, "DefaultDayText", new Vector2(160, 96));
        var next = UiKit.Node(slot.GameObject, "NextDayText", new Vector2(160, 96), new Vector2(0, DayUI.MOVE_DISTANCE));
        var day = plate.AddComponent<DayUI>();
        day.DefaultDayTextRectTransform = current;
        day.NextDayTextRectTransform = next;
        day.DefaultDayText = UiKit.Label(current, "1", 72, TextAnchor.MiddleLeft);
        day.NextDayText = UiKit.Label(next, "2", 72, TextAnchor.MiddleLeft);
        return day;
    }

    private static DragUI AddTray(GameObject canvas, GridController grid)
    {
        var holder = new GameObject("Drag", canvas);
        holder.AddComponent<RectNode>().Stretch();
        var drag = holder.AddComponent<DragUI>();

        var tray = UiKit.Node(holder, "ItemParent", new Vector2(560, 280), new Vector2(0, 190));
        tray.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        UiKit.Picture(tray, "ui/drag_tray.png");
        var content = UiKit.Node(tray.GameObject, "ItemContent", DragItemTemplate.Size);
        tray.GameObject.SetActive(false);
        drag.ItemParent = tray.GameObject;
        drag.ItemContentTransform = content.GameObject;
        drag.DragItemTemplate = DragItemTemplate.Template;

        var buttons = UiKit.Node(holder, "DragButtons", new Vector2(400, 160), new Vector2(0, 420));
        buttons.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        var accept = UiKit.Node(buttons.GameObject, "Accept", new Vector2(176, 160), new Vector2(-100, 0));
        UiKit.Picture(accept, "ui/button_accept.png").RaycastTarget = true;
        accept.AddComponent<Button>().OnClick.AddListener(drag.DragAcceptButtonClicked);
        var cancel = UiKit.Node(buttons.GameObject, "Cancel", new Vector2(176, 160), new Vector2(100, 0));
        UiKit.Picture(cancel, "ui/button_cancel.png").RaycastTarget = true;
        cancel.AddComponent<Button>().OnClick.AddListener(drag.DragCancelButtonClicked);
        buttons.GameObject.SetActive(false);
        drag.DragButtonsParent = buttons.GameObject;

        var guide = new GameObject("GuideGrid");
        var renderer = guide.AddComponent<GuideGridRenderer>();
        var material = new Material(GuideGrid.ShaderName);
        renderer.Material = material;
        renderer.SortingOrder = GuideGridSortingOrder;
        renderer.WorldMin = new Vector2(grid.GridOffset.X + grid.GridMin.X * grid.CellSize, grid.GridOffset.Y + grid.GridMin.Y * grid.CellSize);
        renderer.WorldSize = new Vector2((grid.GridMax.X - grid.GridMin.X) * grid.CellSize, (grid.GridMax.Y - grid.GridMin.Y) * grid.CellSize);
        guide.SetActive(false);
        drag.GuideGrid = guide;
        drag.GuideGridMaterial = material;
        return drag;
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

    /// <summary>
    /// The camera's smallest clamping ranges, in world units. While the revealed island is smaller than the
    /// view, the camera drifts only this far about the island's middle. The tray covers 1.72 units of the
    /// bottom and the bars 1.43 of the top (at orthographic size 5), and the island grows to nearly the
    /// space between them before the usual boundaries take over: so very little play up and down, or its
    /// edge slips under the tray. Across, no bar covers the board and 2 keeps the first island on screen.
    /// </summary>
    public const float CameraMinClampingWidth = 2f;
    public const float CameraMinClampingHeight = 0.4f;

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
        cameraController.MinClampingWidth = CameraMinClampingWidth;
        cameraController.MinClampingHeight = CameraMinClampingHeight;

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
        var layout = ControllerManager.Instance?.GameResources?.TileLayout ?? TileLayoutLoader.Read();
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
