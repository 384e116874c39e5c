using System.Collections;
using Kovrane.Core;
using Kovrane.Engine;

namespace Kovrane.Game;

/// <summary>
/// Holds the state of one run in the gameplay scene, announces every change of it,
/// wires the gameplay controllers, runs the start sequence and ends the run when the
/// base dies.
/// </summary>
public sealed class GameController : Component
{
    /// <summary>Seconds of game time between the base's death and the end-of-run popup.</summary>
    public const float EndGamePopupDelay = 2.0f;

    public static GameController? Instance;

    /// <summary>Raised with the new state by every state change; a listener that throws is logged and the rest still run.</summary>
    public static event Action<GameState>? StateChanged;

    public int GameStartTime;

    /// <summary>Seconds of game time of the run; summed in double precision so a long run keeps time.</summary>
    public float GameDuration => (float)_gameDuration;
    private double _gameDuration;

    private GameState _currentState = GameState.Starter;

    // Gameplay controllers of the scene, set by the scene's builder.
    public SpawnController? SpawnController;
    public LevelController? LevelController;
    public EconomyController? EconomyController;
    public CameraController? CameraController;
    public GridController? GridController;
    public MapController? MapController;
    public ExperienceController? ExperienceController;

    // Taken from the registry when the run's controller is created.
    private AudioController? _audioController;

    public GameState CurrentState => _currentState;

    /// <summary>Where the end-of-run popup is asked for; receives the day that was being played.</summary>
    internal Action<int>? ShowEndGamePopup;

    private readonly Action<Character> _onCharacterDied;
    private bool _endGamePopupRequested;

    public GameController() => _onCharacterDied = OnCharacterDied;

    protected override void OnCreate()
    {
        Instance = this;
        _audioController = ControllerManager.Instance?.AudioController;
        Character.CharacterDied += _onCharacterDied;
    }

    protected override void OnDestroy() => Character.CharacterDied -= _onCharacterDied;

    protected override void OnStart()
    {
        InitControllers();
        ChangeState(GameState.Loading);
        ChangeState(GameState.Loaded);
        ChangeState(GameState.LevelDataLoaded);
        ChangeState(GameState.Playing);
        GameStartTime = Util.GetUTCNow();
    }

    /// <summary>Hands every gameplay controller its references, in a fixed order.</summary>
    private void InitControllers()
    {
        GridController?.Init(this);
        ExperienceController?.Init(this);
        CameraController?.Init(this);
        SpawnController?.Init(this);
        LevelController?.Init(this);
        EconomyController?.Init(this);
        MapController?.Init(this); // builds the whole map
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.R))
            App.OpenScene(App.GameplayScene);

        if (_currentState != GameState.EndGame)
            _gameDuration += Time.DeltaTime;
    }

    /// <summary>
    /// Stores the state and announces it. Setting the current state again announces it
    /// again. The end of a run is final: a change out of it is ignored with a warning,
    /// so a late card click or drop cannot restart a finished run.
    /// </summary>
    public void ChangeState(GameState state)
    {
        if (_currentState == GameState.EndGame && state != GameState.EndGame)
        {
            Log.Warning("GameController", $"Ignored change to {state}: the run is over.");
            return;
        }
        _currentState = state;
        Listeners.Raise(StateChanged, state, "GameController.StateChanged");
    }

    public void PauseGame(bool isPaused) => ChangeState(isPaused ? GameState.Paused : GameState.Playing);

    /// <summary>
    /// Heard for every unit death; only the base's ends the run. The end-of-run popup is
    /// asked for once per run, however often the base's death is announced.
    /// </summary>
    private void OnCharacterDied(Character character)
    {
        if (!character.IsBase) return;
        ChangeState(GameState.EndGame);
        if (_endGamePopupRequested) return;
        _endGamePopupRequested = true;
        StartRoutine(Delay(EndGamePopupDelay, () => RequestEndGamePopup(CurrentDay())));
    }

    // The day being played when the popup opens, not when the base fell.
    private int CurrentDay() => LevelController?.CurrentWave ?? 1;

    private void RequestEndGamePopup(int day)
    {
        if (ShowEndGamePopup is { } show) show(day);
        else if (ControllerManager.Instance?.PopupController is { } popups) popups.ShowEndGamePopup(day);
        else Log.Info("GameController", $"Run over on day {day}.");
    }

    private static IEnumerator Delay(float secs, Action? callback)
    {
        yield return Wait.Seconds(secs);
        callback?.Invoke();
    }
}
