using System.Collections;
using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.UI;
using Kovrane.Game;

namespace Kovrane.UI;

/// <summary>
/// Placement of a chosen unit: the card waits in the tray while a pulsing guide grid marks
/// the cells that accept it; dragging it out spawns the unit, paused and in front, which
/// follows the pointer cell by cell over a preview island tile; the release places it (with a
/// bonus tile's upgrade, its spawn effect, the island growing under it) or, on a refused cell,
/// gives it back to the tray for another try.
/// </summary>
public sealed class DragUI : Component, IDragTutorialHost
{
    /// <summary>Sorting order the dragged unit's sprites are lifted above.</summary>
    public const int DragSortingOrder = 210;
    /// <summary>Accepted drops of a profile that are reported; later ones are not.</summary>
    public const int ReportedDragCount = 5;

    /// <summary>Raised after every accepted drop, while the dragged object is still set.</summary>
    public static event Action? OnDragFinished;

    public GameObject? ItemParent;
    public GameObject? ItemContentTransform;
    public Template? DragItemTemplate;
    /// <summary>Accept and cancel buttons; hidden at every drag start and on returning to play, never shown.</summary>
    public GameObject? DragButtonsParent;
    public GameObject? GuideGrid;
    public Material? GuideGridMaterial;

    private SpawnController? _spawnController;
    private GridController? _gridController;
    private MapController? _mapController;
    private CameraController? _cameraController;
    private Camera? _mainCamera;
    private UserController? _userController;

    private DragItemUI? _currentDragItemUI;
    private GameObject? _currentDragObject;
    private Character? _currentDragCharacter;
    private bool _wasCameraDragEnabled = true;
    private Vector2Int _currentDragGridPosition;
    private double _dragStartTime;
    private double _dragEndTime;
    private bool _tracking;
    private RoutineHandle? _pulse;
    private Texture? _mask;
    private readonly Action<GameState> _onStateChanged;

    public DragUI() => _onStateChanged = OnStateChanged;

    public DragItemUI? CurrentDragItemUI => _currentDragItemUI;
    public bool IsDragging => _currentDragObject is not null;
    public Character? CurrentDragCharacter => _currentDragCharacter;

    /// <summary>Screen position of the item waiting in the tray, while the tray shows it.</summary>
    public Vector2? DragItemScreenPosition =>
        _currentDragItemUI is { IsDestroyed: false } item && item.GameObject.ActiveInHierarchy && item.GetComponent<RectNode>() is { } rect
            ? rect.ScreenPosition
            : null;

    // The tutorial's view of the two static events, so it needs no static subscription of its own.
    event Action IDragTutorialHost.DragFinished { add => OnDragFinished += value; remove => OnDragFinished -= value; }
    event Action<ChoiceData> IDragTutorialHost.ChoiceSelected { add => ChoiceUI.OnChoiceSelected += value; remove => ChoiceUI.OnChoiceSelected -= value; }

    protected override void OnCreate() => GameController.StateChanged += _onStateChanged;

    protected override void OnDestroy()
    {
        GameController.StateChanged -= _onStateChanged;
        ReleaseMask();
    }

    public void Init(GameController gameController)
    {
        _spawnController = gameController.SpawnController;
        _gridController = gameController.GridController;
        _mapController = gameController.MapController;
        _cameraController = gameController.CameraController;
        _mainCamera = _cameraController?.Camera;
        _userController = ControllerManager.Instance?.UserController;
    }

    /// <summary>Puts a unit card in the tray and shows where it can go.</summary>
    public void CreateDragItem(ChoiceData choiceData)
    {
        if (DragItemTemplate is null || ItemContentTransform is null)
        {
            Log.Error("DragUI", "No drag-item template or tray to put the card in.");
            return;
        }
        var item = DragItemTemplate.Instantiate(ItemContentTransform).GetComponent<DragItemUI>();
        if (item is null)
        {
            Log.Error("DragUI", $"Template '{DragItemTemplate}' has no DragItemUI.");
            return;
        }
        _currentDragItemUI = item;
        item.SetData(choiceData);
        item.OnDragStarted += () => OnDragStarted(choiceData);
        EnableGuideGrid();
    }

    private void OnStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.Drag:
                ItemParent?.SetActive(true);
                break;
            case GameState.Playing:
                ItemParent?.SetActive(false);
                DragButtonsParent?.SetActive(false);
                break;
        }
    }

    /// <summary>Bound to the accept button: drops where the pointer is.</summary>
    public void DragAcceptButtonClicked()
    {
        if (IsDragging) FinishDragging();
    }

    /// <summary>Bound to the cancel button: the dragged unit goes, the tray stays hidden.</summary>
    public void DragCancelButtonClicked()
    {
        if (!IsDragging) return;
        _mapController?.ClearDragPreview();
        DiscardDragObject();
        _currentDragObject = null;
        _tracking = false;
        DisableGuideGrid();
        if (_cameraController is not null) _cameraController.EnableDrag = _wasCameraDragEnabled;
    }

    public void StartDragging() => _tracking = true;

    private void OnDragStarted(ChoiceData choiceData)
    {
        _dragStartTime = Time.GameTimeAsDouble;
        ItemParent?.SetActive(false);
        if (_cameraController is not null)
        {
            _wasCameraDragEnabled = _cameraController.EnableDrag;
            _cameraController.EnableDrag = false; // the board holds still under the drag
        }
        var world = Vector3.Zero;
        if (_mainCamera is not null && _currentDragItemUI?.GetComponent<RectNode>() is { } itemRect)
            world = ScreenToWorldPoint(itemRect.ScreenPosition);
        _currentDragObject = SpawnDragObject(choiceData);
        if (_currentDragObject is not null) _currentDragObject.Transform.Position = new Vector3(world.X, world.Y, 0);
        DragButtonsParent?.SetActive(false);
        _tracking = true;
    }

    private GameObject? SpawnDragObject(ChoiceData choiceData)
    {
        if (choiceData.Type == ChoiceType.Character)
        {
            if (_spawnController is null) return null;
            var model = new CharacterModel { Level = 1, CharacterId = choiceData.CharacterId };
            var unit = _spawnController.SpawnCharacter(true, false, choiceData.CharacterId, model, Vector3.Zero);
            unit.Pause(true);
            unit.MoveSpritesToFrontOf(DragSortingOrder);
            _currentDragCharacter = unit;
            return unit.GameObject;
        }
        return choiceData.Template?.Instantiate();
    }

    /// <summary>The world point under a screen point, on the board's plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screenPos)
    {
        if (_mainCamera is null) return Vector3.Zero;
        return UiPoints.ScreenToWorld(_mainCamera, screenPos);
    }

    protected override void OnUpdate()
    {
        if (!_tracking || _currentDragObject is null || _gridController is null) return;
        var cell = _gridController.WorldToGrid(ScreenToWorldPoint(Input.PointerPosition));
        if (cell != _currentDragGridPosition)
        {
            _mapController?.UpdateDragPreview(cell);
            _currentDragGridPosition = cell;
        }
        _currentDragObject.Transform.Position = _gridController.GridToWorld(cell);
        if (Input.PointerUp) FinishDragging();
    }

    /// <summary>The drop: placed on an accepting cell, otherwise back to the tray.</summary>
    public void FinishDragging()
    {
        if (_currentDragObject is not { } obj || _gridController is not { } grid) return;
        _mapController?.ClearDragPreview();
        var cell = grid.WorldToGrid(ScreenToWorldPoint(Input.PointerPosition));
        var centre = grid.GridToWorld(cell);

        if (grid.IsOccupied(cell) || !grid.CanPlaceObjectWithPathCheck(obj, cell))
        {
            DiscardDragObject();
            ItemParent?.SetActive(true);
        }
        else
        {
            _dragEndTime = Time.GameTimeAsDouble;
            SendDragEvent();
            grid.AddObjectToGrid(obj, cell);
            obj.Transform.Position = centre;
            if (_currentDragCharacter is { } unit)
            {
                if (grid.HasBonusTileAt(cell) && grid.GetBonusTileAt(cell)?.UpgradeModel is { } bonus) unit.AddUpgrade(bonus);
                unit.PlayParticleSystem(unit.SpawnParticleSystem);
                unit.Pause(false);
                unit.ResetSpriteOrderInLayers();
            }
            _mapController?.UpdateMap(cell);
            Log.Info("DragUI", $"Placed {obj.Name} on cell ({cell.X}, {cell.Y}).");
            Listeners.Raise(OnDragFinished, "DragUI.OnDragFinished");
            if (_currentDragItemUI is not null) GameObject.Destroy(_currentDragItemUI.GameObject);
            _currentDragItemUI = null;
            _currentDragCharacter = null;
            DisableGuideGrid();
        }

        if (_cameraController is not null) _cameraController.EnableDrag = _wasCameraDragEnabled;
        _currentDragObject = null;
        _tracking = false;
    }

    private void DiscardDragObject()
    {
        if (_currentDragCharacter is { } unit) _spawnController?.DespawnCharacter(unit);
        else if (_currentDragObject is { } obj) GameObject.Destroy(obj);
        _currentDragCharacter = null;
    }

    /// <summary>Reports the first few accepted drops of the profile, with how long each drag took.</summary>
    private void SendDragEvent()
    {
        if (_userController is not { } user) return;
        var count = user.GetDragCount();
        if (count >= ReportedDragCount) return;
        GameEvents.CharacterDragged((int)(_dragEndTime - _dragStartTime), count);
        user.SetDragCount(count + 1);
    }

    /// <summary>Shows the guide grid with the cells that accept a unit now, pulsing.</summary>
    public void EnableGuideGrid()
    {
        var cells = _gridController?.GetGuidePlaceablePositions() ?? new List<Vector2Int>();
        GuideGrid?.SetActive(true);
        if (GuideGridMaterial is { } material && _gridController is { } grid)
        {
            var min = grid.GridMin;
            var max = grid.GridMax;
            material.SetVector(UI.GuideGrid.GridSizeProperty, new Vector4(grid.CellSize, grid.CellSize, 0, 0));
            material.SetVector(UI.GuideGrid.GridMinProperty, new Vector4(min.X, min.Y, 0, 0));
            material.SetVector(UI.GuideGrid.GridMaxProperty, new Vector4(max.X, max.Y, 0, 0));
            var mask = UI.GuideGrid.BuildMask(min, max, cells);
            ReleaseMask();
            if (mask.Length > 0)
            {
                _mask = Assets.Cache.Device.CreateMaskTexture("guide_grid_mask", max.X - min.X, max.Y - min.Y, mask);
                material.SetTexture(UI.GuideGrid.HighlightedCellsProperty, _mask);
            }
            material.SetFloat(UI.GuideGrid.HighlightedCellCountProperty, cells.Count);
        }
        if (_pulse is { } running) running.Stop();
        _pulse = StartRoutine(Pulse());
    }

    public void DisableGuideGrid()
    {
        _pulse?.Stop();
        _pulse = null;
        GuideGrid?.SetActive(false);
    }

    private IEnumerator Pulse()
    {
        if (GuideGridMaterial is not { } material) yield break;
        var start = Time.GameTimeAsDouble;
        while (true)
        {
            material.SetColor(UI.GuideGrid.HighlightCellColorProperty,
                UI.GuideGrid.HighlightColor.WithAlpha(UI.GuideGrid.PulseAlpha((float)(Time.GameTimeAsDouble - start))));
            yield return Wait.NextFrame;
        }
    }

    // Each new mask replaces the last; the old one is freed rather than kept for the run.
    private void ReleaseMask()
    {
        if (_mask is null) return;
        Assets.Cache.Device.ReleaseTexture(_mask);
        _mask = null;
    }
}
