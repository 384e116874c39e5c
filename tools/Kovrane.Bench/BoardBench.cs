using System.Diagnostics;
using System.Numerics;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Game;
using Kovrane.RaylibHost;

namespace Kovrane.Bench;

internal sealed record BenchOptions
{
    public int[] Boards { get; init; } = { 100, 300, 800 };
    public int Frames { get; init; } = 600;
    public int Warmup { get; init; } = 120;
    public bool Json { get; init; }
    public string? DataDirectory { get; init; }
    public string? ScreenshotPath { get; init; }
}

internal sealed record BoardResult(int Units, double EngineMedianMs, double EngineP95Ms, double PlainMedianMs, double BytesPerFrame, int Sprites);

/// <summary>
/// Drives the real game in its window, board after board: once a run is playing, its own
/// waves are stopped and the board is filled to the chosen number of live units (the base,
/// a ring of the player's units, enemies for the rest, each fallen enemy replaced at once
/// on the fog border) and held there. After a warm-up, frames are timed from the end of one
/// shown frame to the end of the next; then one frame's sprites are drawn by the plain
/// Raylib loop for as many frames, in the same window.
/// </summary>
internal sealed class BoardBench
{
    /// <summary>Player units per 10 live units, up to the cells the island offers next to the base.</summary>
    private const int UnitsPerTen = 1;
    private const int MaxPlayerUnits = 40;

    private enum Phase { WaitingForRun, Warmup, Measuring, Capturing, Done }

    private readonly BenchOptions _options;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _frameMs = new();
    private readonly Random _random = new(1);
    private Phase _phase = Phase.WaitingForRun;
    private int _board;
    private int _framesInPhase;
    private double _lastFrameEnd;
    private long _bytesBefore;
    private double _bytesPerFrame;
    private GameController? _game;
    private List<int>? _kinds;

    public BoardBench(BenchOptions options) => _options = options;

    public List<BoardResult> Results { get; } = new();
    public CapturingDevice? Device { get; private set; }

    /// <summary>The host's draw step: the engine's own frame, through the capturing device.</summary>
    public void Draw(Runtime runtime, IGraphicsDevice device)
    {
        Device ??= new CapturingDevice(device);
        Graphics.DrawFrame(runtime, Device);
    }

    /// <summary>Called after every shown frame.</summary>
    public void FrameEnded(Runtime runtime)
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        var frameMs = now - _lastFrameEnd;
        _lastFrameEnd = now;
        _framesInPhase++;

        switch (_phase)
        {
            case Phase.WaitingForRun:
                if (GameController.Instance is { IsDestroyed: false, CurrentState: GameState.Playing } game
                    && ControllerManager.Instance?.SceneLoadingController is not { IsLoading: true })
                {
                    _game = game;
                    Quieten(game);
                    StartBoard();
                }
                else if (_framesInPhase > 3000) throw new TimeoutException("No run started within 3000 frames.");
                break;
            case Phase.Warmup:
                HoldBoard();
                if (_framesInPhase >= _options.Warmup) Enter(Phase.Measuring);
                break;
            case Phase.Measuring:
                _frameMs.Add(frameMs);
                HoldBoard();
                if (_framesInPhase >= _options.Frames)
                {
                    _bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - _bytesBefore) / (double)_options.Frames;
                    Device!.ClearCapture();
                    Device.Capturing = true; // the next frame's sprites are the baseline's
                    Enter(Phase.Capturing);
                }
                break;
            case Phase.Capturing:
                Device!.Capturing = false;
                FinishBoard();
                if (_board < _options.Boards.Length) StartBoard();
                else
                {
                    Enter(Phase.Done);
                    runtime.RequestQuit();
                }
                break;
        }
        if (_phase == Phase.Measuring && _framesInPhase == 0) _bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    private void Enter(Phase phase)
    {
        _phase = phase;
        _framesInPhase = 0;
    }

    private int Target => _options.Boards[_board];

    /// <summary>The run's own waves and its card choices stop; the board is the benchmark's from now on.</summary>
    private static void Quieten(GameController game)
    {
        var spawner = game.SpawnController!;
        spawner.StopAllRoutines();
        spawner.RemoveAwayCharacters();
        if (game.LevelController is { } level) level.Enabled = false;
        // The kills bring levels; a card popup would pause the board being timed.
        if (ControllerManager.Instance?.CreativeController is { } recording)
        {
            recording.IsEnabled = true;
            recording.DisableChoicePopup = true;
        }
    }

    private void StartBoard()
    {
        _frameMs.Clear();
        var spawner = _game!.SpawnController!;
        var grid = _game.GridController!;
        var resources = ControllerManager.Instance!.GameResources!;

        // The player's units: each kind in turn, on random accepted cells.
        _kinds ??= resources.ChoiceDatas.Where(c => c.Type == ChoiceType.Character).Select(c => c.CharacterId).Distinct().ToList();
        var wanted = Math.Min(MaxPlayerUnits, Math.Max(1, Target * UnitsPerTen / 10));
        for (var i = spawner.HomeCharacters.Count; i < wanted && _kinds.Count > 0; i++)
        {
            var cells = grid.GetGuidePlaceablePositions();
            if (cells.Count == 0) break;
            var cell = cells[_random.Next(cells.Count)];
            var id = _kinds[i % _kinds.Count];
            Character unit;
            try
            {
                unit = spawner.SpawnCharacter(true, false, id, new CharacterModel { Level = 1, CharacterId = id }, grid.GridToWorld(cell));
            }
            catch (InvalidOperationException e)
            {
                // A kind the game cannot field yet is left off the board, and said so once.
                Console.Error.WriteLine($"Kovrane.Bench: unit {id} left off the boards: {e.Message}");
                _kinds.Remove(id);
                i--;
                continue;
            }
            grid.AddObjectToGrid(unit.GameObject, cell);
            _game.MapController?.UpdateMap(cell);
        }
        // A smaller board after a larger one sends the spare enemies back.
        while (LiveUnits() > Target && spawner.AwayCharacters.Count > 0)
            spawner.DespawnCharacter(spawner.AwayCharacters[^1]);
        HoldBoard();
        Enter(Phase.Warmup);
    }

    /// <summary>Keeps the base standing and the board at its size: every enemy gone is replaced on the fog border.</summary>
    private void HoldBoard()
    {
        var spawner = _game!.SpawnController!;
        if (spawner.BaseCharacter is { IsDead: false } home && home.Health < home.MaxHealth) home.SetHealth(home.MaxHealth);
        var border = _game.MapController?.CachedFogSpawnPositions;
        if (border is not { Count: > 0 }) return;
        for (var live = LiveUnits(); live < Target; live++)
        {
            var p = border[_random.Next(border.Count)];
            spawner.SpawnCharacter(false, false, GameResources.EnemyCharacterId, null, new Vector3(p.X, p.Y, 0));
        }
    }

    private int LiveUnits()
    {
        var spawner = _game!.SpawnController!;
        var live = spawner.BaseCharacter is { IsDead: false } ? 1 : 0;
        foreach (var c in spawner.HomeCharacters) if (!c.IsDead) live++;
        foreach (var c in spawner.AwayCharacters) if (!c.IsDead) live++;
        return live;
    }

    private void FinishBoard()
    {
        var sprites = Device!.Captured.ToArray();
        var plain = PlainSpriteLoop.Run(sprites, _options.Frames);
        Results.Add(new BoardResult(Target, Percentile(_frameMs, 0.5), Percentile(_frameMs, 0.95), Percentile(plain, 0.5), _bytesPerFrame, sprites.Length));
        _board++;
        // The plain loop's frames are not the engine's: the next interval starts now.
        _lastFrameEnd = _clock.Elapsed.TotalMilliseconds;
    }

    internal static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
