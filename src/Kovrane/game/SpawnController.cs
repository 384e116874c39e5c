using System.Collections;
using System.Numerics;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Navigation;

namespace Kovrane.Game;

/// <summary>
/// Creates, lists and removes every unit of a run. Keeps the player's units and the enemies
/// in two live lists, places the base when the run is built, releases one wave's enemies
/// onto the fog border, and hands units back to the pool. Only the base is instantiated
/// directly; everything else comes from the pool.
/// </summary>
public sealed class SpawnController : Component
{
#pragma warning disable CS0067 // declared for listeners; the unit's own spawn event is the one in use
    public static event Action<Character>? CharacterSpawned;
    public static event Action? RunFailed;
    public static event Action? OnEndRoundButtonClicked;
#pragma warning restore CS0067

    /// <summary>Parent of every spawned unit.</summary>
    public GameObject? GameplayTransform;
    /// <summary>The player's units; the base is not in it.</summary>
    public List<Character> HomeCharacters = new();
    /// <summary>The enemies, living and dying.</summary>
    public List<Character> AwayCharacters = new();
    /// <summary>Kept with the scene; enemies spawn on the fog border.</summary>
    public Transform? SpawnTransform;
    /// <summary>The enemies' walkable grid and flow field towards the base; rescanned after each placement.</summary>
    public PathGrid? PathGraph;

    public Character? BaseCharacter;

    private GameController? _gameController;
    private LevelController? _levelController;
    private EconomyController? _economyController;
    private GridController? _gridController;
    private MapController? _mapController;
    private GameResources? _gameResources;
    private CreativeController? _creativeController;

    // Reused by every wave: the routine objects hold no per-frame state of their own.
    private readonly Action<GameState> _onStateChanged;
    private readonly Action _onLevelLoaded;

    public SpawnController()
    {
        _onStateChanged = OnStateChanged;
        _onLevelLoaded = OnLevelLoaded;
    }

    protected override void OnCreate()
    {
        var registry = ControllerManager.Instance;
        _gameResources ??= registry?.GameResources;
        _creativeController ??= registry?.CreativeController;
        GameController.StateChanged += _onStateChanged;
        LevelController.LevelLoaded += _onLevelLoaded;
    }

    protected override void OnDestroy()
    {
        GameController.StateChanged -= _onStateChanged;
        LevelController.LevelLoaded -= _onLevelLoaded;
    }

    public void Init(GameController gameController)
    {
        _gameController = gameController;
        _levelController = gameController.LevelController;
        _economyController = gameController.EconomyController;
        _gridController = gameController.GridController;
        _mapController = gameController.MapController;
    }

    /// <summary>For tests and tools that run a spawner without the registry.</summary>
    internal void Configure(GameResources? gameResources, CreativeController? creativeController)
    {
        _gameResources = gameResources;
        _creativeController = creativeController;
    }

    private void OnStateChanged(GameState state)
    {
        if (state == GameState.Loading) SpawnBase();
    }

    private void OnLevelLoaded()
    {
        foreach (var c in HomeCharacters)
            if (!c.IsInitialized) c.InitializeCharacter(true, true);
    }

    private GameResources Resources =>
        _gameResources ?? throw new InvalidOperationException("The spawner has no game resources.");

    /// <summary>Places the base on cell (0, 0): built from its template, not taken from the pool.</summary>
    public void SpawnBase()
    {
        var model = new CharacterModel { CharacterId = GameResources.BaseCharacterId };
        var data = Resources.GetCharacterData(GameResources.BaseCharacterId);
        var template = data.Template ?? throw new InvalidOperationException($"{data} has no template.");
        var obj = Runtime.Current.Instantiate(template, GameplayTransform);
        var character = obj.GetComponent<Character>()
            ?? throw new InvalidOperationException($"The template of {data} has no unit component.");
        character.CharacterData ??= data;
        BaseCharacter = character;
        obj.Transform.Position = Vector3.Zero;
        character.SetCharacterModel(model);
        character.InitializeCharacter(true, false);
        _gridController?.CreateBase(obj);
        RescanPaths();
        _mapController?.UpdateMap(Vector2Int.Zero);
        _gameController?.CameraController?.InitializeBoundaries();
    }

    /// <summary>
    /// Rebuilds the enemies' flow field from the placement grid: occupied cells are blocked,
    /// the base's cell is the goal. Called once the base stands and after every placement;
    /// walking enemies take the new ways at their next step.
    /// </summary>
    public void RescanPaths()
    {
        if (PathGraph is not { } graph) return;
        if (_gridController is { } grid) graph.Scan(grid.GetGridMap());
        else graph.Scan();
    }

    /// <summary>Takes a unit from the pool at <paramref name="spawnPosition"/>, readies it and lists it on its side.</summary>
    public Character SpawnCharacter(bool isHome, bool isBoss, int characterId, CharacterModel? characterModel, Vector3 spawnPosition)
    {
        var data = Resources.GetCharacterData(characterId);
        var template = data.Template;
        if (!isHome && _creativeController is { } creative && creative.IsCustomEnemyTemplateEnabled() && creative.CustomEnemyTemplate is { } custom)
            template = custom;
        if (template is null) throw new InvalidOperationException($"{data} has no template.");

        var character = Pool.Get<Character>(template, spawnPosition, 0f, GameplayTransform);
        // Several records may share one template, so the spawner gives the unit its record.
        character.CharacterData = data;
        character.SetBoss(isBoss);
        if (characterModel is not null) character.SetCharacterModel(characterModel);
        if (spawnPosition.LengthSquared() >= 1e-10f) character.Transform.Position = spawnPosition;
        character.InitializeCharacter(isHome, true);
        (isHome ? HomeCharacters : AwayCharacters).Add(character);
        return character;
    }

    /// <summary>Takes a projectile from the pool under the gameplay parent; its owner shoots it at once.</summary>
    public IProjectile SpawnProjectile(Template template) =>
        Pool.Get<IProjectile>(template, Vector3.Zero, 0f, GameplayTransform);

    /// <summary>Takes a shell from the pool under the gameplay parent.</summary>
    public ProjectileArea SpawnAreaDamage(Template template) =>
        Pool.Get<ProjectileArea>(template, Vector3.Zero, 0f, GameplayTransform);

    /// <summary>Frees the unit's cell, takes it off its list and returns it to the pool (or destroys a unit that was not pooled).</summary>
    public void DespawnCharacter(Character character)
    {
        _gridController?.RemoveObjectFromGrid(character.GameObject);
        (character.IsHome ? HomeCharacters : AwayCharacters).Remove(character);
        if (character.FromPool) Pool.Return(character.GameObject); // the pool's hook announces it off the board
        else
        {
            Character.RaiseCharacterLeftBoard(character);
            GameObject.Destroy(character.GameObject);
        }
    }

    /// <summary>Announces the unit's death, then despawns it.</summary>
    public void DestroyCharacter(Character character)
    {
        Character.RaiseCharacterDied(character);
        DespawnCharacter(character);
    }

    /// <summary>Takes every unit off the board, announcing each as removed.</summary>
    public void UnloadCharacters()
    {
        for (var i = HomeCharacters.Count - 1; i >= 0; i--) Unload(HomeCharacters, i);
        for (var i = AwayCharacters.Count - 1; i >= 0; i--) Unload(AwayCharacters, i);
        AwayCharacters.Clear();
        HomeCharacters.Clear();
    }

    private void Unload(List<Character> list, int i)
    {
        if (i >= list.Count) return;
        var c = list[i];
        if (!c.Exists) return;
        Character.RaiseCharacterRemoved(c);
        DespawnCharacter(c);
    }

    public void RemoveHomeCharacters() => ReturnAll(HomeCharacters);
    public void RemoveAwayCharacters() => ReturnAll(AwayCharacters);

    private static void ReturnAll(List<Character> list)
    {
        foreach (var c in list) Pool.Return(c.GameObject);
        list.Clear();
    }

    /// <summary>The other side's list: the enemies for a player unit.</summary>
    public List<Character> GetOppositeCharacters(bool isHome) => isHome ? AwayCharacters : HomeCharacters;

    public List<Character> GetCharactersOfUnitId(int unitId, bool isHome)
    {
        var result = new List<Character>();
        foreach (var c in isHome ? HomeCharacters : AwayCharacters)
            if (c.CharacterData?.CharacterId == unitId) result.Add(c);
        return result;
    }

    /// <summary>True when every listed enemy is dead (and for an empty list).</summary>
    public bool IsWaveEnd()
    {
        for (var i = 0; i < AwayCharacters.Count; i++)
            if (!AwayCharacters[i].IsDead) return false;
        return true;
    }

    public void StartWave() => StartRoutine(SpawnEnemies());

    /// <summary>
    /// One wave: its enemies one after another at random fog-border cells. Between two
    /// enemies the routine waits twice the interval of play time (a counter runs from minus
    /// the interval to plus it), and only time spent <see cref="GameState.Playing"/> counts.
    /// Never more than one enemy a frame.
    /// </summary>
    public IEnumerator SpawnEnemies()
    {
        var wave = _levelController?.CurrentWave ?? 1;
        var enemyCount = _economyController?.GetEnemyCountForWave(wave) ?? 1;
        var creative = _creativeController is { IsEnabled: true } c ? c : null;
        if (creative is not null && creative.IsCustomEnemyCountEnabled()) enemyCount = creative.CustomEnemyCount;
        var spawnInterval = 10f / enemyCount;
        if (creative is not null)
        {
            if (creative.IsSpawnIntervalEnabled()) spawnInterval = creative.SpawnInterval;
            if (creative.IsSpawnDelayEnabled()) yield return Wait.Seconds(creative.SpawnDelay);
        }

        for (var i = 0; i < enemyCount; i++)
        {
            if (!TryPickSpawnPoint(creative, out var point))
            {
                Log.Warning("SpawnController", $"No fog border to spawn on; wave {wave} stops after {i} of {enemyCount} enemies.");
                yield break;
            }
            SpawnCharacter(false, false, GameResources.EnemyCharacterId, null, point);
            _levelController?.SetWaveInProgress(true);

            // At least one frame per release: an interval shorter than a frame (or 0) would
            // otherwise release the whole wave inside the spawn frame.
            var counter = -spawnInterval;
            var spawnFrame = true;
            while (true)
            {
                if (_gameController is null || _gameController.CurrentState == GameState.Playing) counter += Time.DeltaTime;
                if (counter >= spawnInterval && !spawnFrame) break;
                spawnFrame = false;
                yield return null;
            }
        }
    }

    private bool TryPickSpawnPoint(CreativeController? creative, out Vector3 point)
    {
        point = default;
        var border = _mapController?.CachedFogSpawnPositions;
        if (border is { Count: > 0 })
        {
            point = border[GameRandom.Range(0, border.Count)];
            point.Z = 0;
        }
        else if (creative is null || !(creative.IsCustomEnemySpawnPointEnabled() || creative.IsEnemySpawnDistanceEnabled()))
            return false;

        if (creative is not null)
        {
            if (creative.IsCustomEnemySpawnPointEnabled()) point = creative.CustomEnemySpawnPoint;
            if (creative.IsEnemySpawnDistanceEnabled())
            {
                var a = GameRandom.Range(0f, 6.2831855f);
                var d = creative.EnemySpawnDistance;
                point = new Vector3(MathF.Cos(a) * d, MathF.Sin(a) * d, 0);
            }
        }
        return true;
    }
}
