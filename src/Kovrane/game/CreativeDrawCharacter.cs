using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Navigation;

namespace Kovrane.Game;

/// <summary>
/// The recording mode's drawing tool, for mouse and keyboard: while the left button is held
/// it puts a player unit on the free cell under the pointer, one try a frame, so a stroke
/// paints a line of units. Placement rules of normal play do not apply: any free cell of the
/// grid takes a unit. D switches between camera dragging and drawing; 1 to 6 choose the
/// unit painted. With the draw helper on, a stroke keeps to the row or column it set out along.
/// The recording mode adds this component to the run's controller object at loading.
/// </summary>
public sealed class CreativeDrawCharacter : Component
{
    public enum DrawDirection { None = 0, Horizontal = 1, Vertical = 2 }

    /// <summary>Seconds without a placement before the path field is rebuilt.</summary>
    public const float ScanDelay = 0.2f;

    private static readonly Key[] NumberKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6];

    private CreativeController? _creativeController;
    private SpawnController? _spawnController;
    private MapController? _mapController;
    private GridController? _gridController;
    private CameraController? _cameraController;
    private AudioController? _audioController;
    private Engine.Rendering.Camera? _mainCamera;

    private int _selectedCharacterIndex;
    private bool _isDrawing;
    private Vector3 _initialWorldPosition;
    private DrawDirection _currentDrawDirection = DrawDirection.None;
    private float _directionDetectionThreshold = 0.5f;
    private double _scanTriggerTime;
    private bool _shouldScan;
    private bool _warnedNoUnits;

    public int SelectedCharacterIndex => _selectedCharacterIndex;
    public bool IsDrawing => _isDrawing;
    public DrawDirection CurrentDrawDirection => _currentDrawDirection;
    public bool ShouldScan => _shouldScan;

    protected override void OnCreate()
    {
        var registry = ControllerManager.Instance;
        _creativeController = registry?.CreativeController;
        _audioController = registry?.AudioController;
        var game = GameController.Instance;
        _spawnController = game?.SpawnController;
        _mapController = game?.MapController;
        _gridController = game?.GridController;
        _cameraController = game?.CameraController;
        _mainCamera = _cameraController?.Camera;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.D) && _cameraController is { } camera) camera.EnableDrag = !camera.EnableDrag;
        for (var i = 0; i < NumberKeys.Length; i++)
        {
            if (!Input.GetKeyDown(NumberKeys[i])) continue;
            _selectedCharacterIndex = i;
            break;
        }

        var dragging = _cameraController?.EnableDrag ?? false;
        var overUi = IsMouseOverUI();
        if (Input.PointerDown && !dragging && !overUi)
        {
            _isDrawing = true;
            _initialWorldPosition = ScreenToWorldPoint(Input.PointerPosition);
            _currentDrawDirection = DrawDirection.None;
            DrawCharacter();
        }
        else if (Input.PointerHeld && !dragging && _isDrawing && !overUi)
        {
            DrawCharacter();
        }
        else if (Input.PointerUp || dragging || overUi)
        {
            _isDrawing = false;
            _currentDrawDirection = DrawDirection.None;
        }

        if (_shouldScan && Time.GameTimeAsDouble - _scanTriggerTime > ScanDelay)
        {
            if (_gridController is { } grid) PathGrid.Active?.Scan(grid.GetGridMap());
            _shouldScan = false;
        }
    }

    /// <summary>The world point under a screen point, on the board's plane (z = 0).</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screenPosition)
    {
        if (_mainCamera is not { } camera) return Vector3.Zero;
        var world = camera.ScreenToWorld(new Vector3(screenPosition, camera.NearClip));
        world.Z = 0;
        return world;
    }

    /// <summary>The direction a stroke has set out in: none until it has moved more than the threshold along an axis; a tie is vertical.</summary>
    public DrawDirection DetectDrawDirection(Vector3 worldPosition)
    {
        var dx = MathF.Abs(worldPosition.X - _initialWorldPosition.X);
        var dy = MathF.Abs(worldPosition.Y - _initialWorldPosition.Y);
        if (dx <= _directionDetectionThreshold && dy <= _directionDetectionThreshold) return DrawDirection.None;
        return dx > dy ? DrawDirection.Horizontal : DrawDirection.Vertical;
    }

    /// <summary>The draw helper: the pointer's world point, held to the stroke's row or column once its direction is known.</summary>
    public Vector3 GetConstrainedWorldPosition(Vector2 screenPosition)
    {
        var world = ScreenToWorldPoint(screenPosition);
        if (_currentDrawDirection == DrawDirection.None) _currentDrawDirection = DetectDrawDirection(world);
        if (_currentDrawDirection == DrawDirection.Vertical) world.X = _initialWorldPosition.X;
        else if (_currentDrawDirection == DrawDirection.Horizontal) world.Y = _initialWorldPosition.Y;
        world.Z = 0;
        return world;
    }

    public static bool IsMouseOverUI() => Input.IsPointerOverUi();

    public void DrawCharacter()
    {
        if (SpawnTemplate() is { } obj && obj.GetComponent<Character>() is { } character) PlaceCharacter(character);
    }

    /// <summary>A paused home unit of the chosen kind from the pool, or null when there is nothing to paint.</summary>
    public GameObject? SpawnTemplate()
    {
        if (_spawnController is null || _creativeController is null) return null;
        if (_creativeController.NumpadCharacters.Count == 0)
        {
            // An empty list would warn on every frame of a stroke; once is enough.
            if (!_warnedNoUnits) Log.Warning("CreativeDrawCharacter", "The recording mode lists no units to paint.");
            _warnedNoUnits = true;
            return null;
        }
        if (_creativeController.PickNumpadCharacter(_selectedCharacterIndex) is not { } data) return null;
        var model = new CharacterModel { Level = 1, CharacterId = data.CharacterId };
        Character character;
        try
        {
            character = _spawnController.SpawnCharacter(true, false, data.CharacterId, model, Vector3.Zero);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("CreativeDrawCharacter", $"Cannot paint unit {data.CharacterId}: {e.Message}");
            return null;
        }
        character.Pause(true);
        return character.GameObject;
    }

    /// <summary>Puts a freshly spawned unit on the cell under the pointer, or back in the pool when that cell is taken.</summary>
    public void PlaceCharacter(Character character)
    {
        if (_gridController is not { } grid)
        {
            _spawnController?.DespawnCharacter(character);
            return;
        }
        var pointer = Input.PointerPosition;
        var world = _isDrawing && _creativeController is { } creative && creative.IsDrawHelperEnabled()
            ? GetConstrainedWorldPosition(pointer)
            : ScreenToWorldPoint(pointer);
        var cell = grid.WorldToGrid(world);
        if (grid.IsOccupied(cell))
        {
            _spawnController?.DespawnCharacter(character);
            return;
        }
        grid.AddObjectToGrid(character.GameObject, cell);
        character.Transform.Position = grid.GridToWorld(cell);
        character.PlayParticleSystem(character.SpawnParticleSystem);
        character.Pause(false);
        _mapController?.UpdateMap(cell);
        _audioController?.PlayOneShot(_audioController.AudioSplash);
        ScanPath();
    }

    /// <summary>Asks for a path-field rebuild once placements pause for <see cref="ScanDelay"/>.</summary>
    public void ScanPath()
    {
        _shouldScan = true;
        _scanTriggerTime = Time.GameTimeAsDouble;
    }
}
