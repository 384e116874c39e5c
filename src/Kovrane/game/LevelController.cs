using System.Collections;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;

namespace Kovrane.Game;

/// <summary>
/// Sequences the waves of a run. Each wave is one day: the controller starts it, notices
/// when every enemy released so far is dead, moves to the next day and starts it after a
/// short pause, while play is running.
/// </summary>
public sealed class LevelController : Component
{
#pragma warning disable CS0067 // declared for listeners; nothing in the game raises them
    public static event Action? LevelLoaded;
    public static event Action? LevelCompleted;
    public static event Action? EpisodeCompleted;
#pragma warning restore CS0067

    /// <summary>Raised with <see cref="CurrentWave"/> whenever a wave starts.</summary>
    public static event Action<int>? WaveStarted;
    /// <summary>Raised with the new wave number after a wave ends.</summary>
    public static event Action<int>? WaveCompleted;

    /// <summary>The wave being played, or the next one during the pause between waves.</summary>
    public int CurrentWave = 1;

    public static readonly int[] BASIC_ENEMY_IDS = { GameResources.EnemyCharacterId };
    public static readonly int[] ELITE_IDS = { GameResources.EnemyCharacterId };
    public static readonly int[] BOSS_IDS = { GameResources.EnemyCharacterId };

    private GameController? _gameController;
    private SpawnController? _spawnController;
    private EconomyController? _economyController;
    private UserController? _userController;

    private bool _isPlaying;
    private bool _isWaveInProgress;
#pragma warning disable CS0414 // kept with the run's settings; the wave end is checked every frame
    private float _waveCheckInterval = 1f;
#pragma warning restore CS0414
    private float _timeBetweenWaves = 2.5f;

    // Counts wave starts, so a delayed start can tell that a wave began in the meantime.
    private int _wavesStarted;

    public bool IsPlaying => _isPlaying;
    public bool IsWaveInProgress => _isWaveInProgress;
    public float TimeBetweenWaves { get => _timeBetweenWaves; set => _timeBetweenWaves = value; }

    protected override void OnCreate()
    {
        _userController = ControllerManager.Instance?.UserController;
        GameController.StateChanged += OnStateChanged;
    }

    protected override void OnDestroy() => GameController.StateChanged -= OnStateChanged;

    public void Init(GameController gameController)
    {
        _gameController = gameController;
        _spawnController = gameController.SpawnController;
        _economyController = gameController.EconomyController;
    }

    public void SetWaveInProgress(bool isWaveInProgress) => _isWaveInProgress = isWaveInProgress;

    private void OnStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.Playing:
                _isPlaying = true;
                if (!_isWaveInProgress) StartWave();
                break;
            case GameState.Paused:
            case GameState.EndGame:
                _isPlaying = false;
                break;
        }
    }

    private void StartWave()
    {
        _wavesStarted++;
        WaveStarted?.Invoke(CurrentWave);
        if (_spawnController is { } spawner) spawner.StartRoutine(spawner.SpawnEnemies());
    }

    protected override void OnUpdate()
    {
        if (_isPlaying && _isWaveInProgress && _spawnController is { } spawner && spawner.IsWaveEnd())
        {
            _isWaveInProgress = false;
            CurrentWave++;
            WaveCompleted?.Invoke(CurrentWave);
            StartRoutine(StartNextWaveAfterDelay(_timeBetweenWaves));
        }
    }

    /// <summary>
    /// Waits <paramref name="delay"/> seconds of game time (in any state), then starts the
    /// next wave if play is running. Entering play again within the pause may already have
    /// started it; then this start is dropped, so two wave routines never run side by side.
    /// </summary>
    private IEnumerator StartNextWaveAfterDelay(float delay)
    {
        var startsBefore = _wavesStarted;
        yield return Wait.Seconds(delay);
        if (_isPlaying && _wavesStarted == startsBefore) StartWave();
    }
}
