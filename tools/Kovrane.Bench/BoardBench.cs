using System.Diagnostics;
using System.Numerics;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Game;
using Kovrane.RaylibHost;
using Kovrane.UI;

namespace Kovrane.Bench;

internal sealed record BenchOptions
{
    public int[] Boards { get; init; } = { 100, 300, 800 };
    public int Frames { get; init; } = 600;
    // A big board's first fights start only after its units have walked to each other: a quiet stretch
    // before that looks settled while its pools and contact tables are still to grow.
    public int Warmup { get; init; } = 1200;
    public int Projectiles { get; init; }
    public bool Json { get; init; }
    public string? DataDirectory { get; init; }
    public string? ScreenshotPath { get; init; }
}

internal sealed record BoardResult
{
    public int Units { get; init; }
    public int Projectiles { get; init; }
    /// <summary>Calls in a recorded frame of the board, and the textured quads among them.</summary>
    public int Draws { get; init; }
    public int Sprites { get; init; }
    public double EngineMedianMs { get; init; }
    public double EngineP95Ms { get; init; }
    public double ReplayMedianMs { get; init; }
    public double PlainMedianMs { get; init; }
    public double Ratio { get; init; }
    public double RatioToReplay { get; init; }
    public double MainThreadCpuMsPerFrame { get; init; }
    public double ReplayCpuMsPerFrame { get; init; }
    /// <summary>Frames of warm-up the board took to settle (see <see cref="BoardBench.SettledFrames"/>).</summary>
    public int WarmupFrames { get; init; }
    /// <summary>Main-thread bytes per frame over the warm-up, the board's filling and the pools' growth included.</summary>
    public double WarmupBytesPerFrame { get; init; }
    /// <summary>Main-thread bytes per timed engine frame, once the pools are warm; the board's refilling is not in it.</summary>
    public double SteadyBytesPerFrame { get; init; }
}

/// <summary>
/// Drives the real game in its window, board after board: once a run is playing, its own
/// waves are stopped and the board is filled to the chosen number of live units (the base,
/// a ring of the player's units, enemies for the rest, each fallen enemy replaced on the fog
/// border) and held there, with as many arrows in flight as asked. After a warm-up, one
/// untimed engine frame is recorded call by call; then the three sides take turns in short
/// blocks: the engine's own frames, the recorded frame replayed through the window's device,
/// and its textured quads drawn by the plain Raylib loop, in the same window. Every side is timed the same way, from the end of one shown frame to the end of
/// the next; the benchmark's own work between frames (refilling the board, shooting) runs
/// outside the timed span, and its time, CPU and bytes are left out of the figures.
/// </summary>
internal sealed class BoardBench
{
    /// <summary>Frames of each side in one turn: short, so the sides share whatever load the machine has.</summary>
    public const int BlockFrames = 20;

    /// <summary>
    /// The warm-up goes on past its frames until this many frames in a row allocated nothing
    /// (the bench's own refilling left out): a big board's pools, contact tables and free
    /// lists reach their highs for a while after it is filled, and that growth is not a
    /// steady frame's. Past <see cref="MaxExtraWarmupFrames"/> more the timing starts anyway,
    /// so garbage made every frame shows in the steady figure and does not stall the run.
    /// </summary>
    public const int SettledFrames = 300;
    public const int MaxExtraWarmupFrames = 1800;

    /// <summary>Player units per 10 live units, up to the cells the island offers next to the base.</summary>
    private const int UnitsPerTen = 1;
    private const int MaxPlayerUnits = 40;

    private enum Phase { WaitingForRun, Warmup, Capture, Engine, Done }

    private readonly BenchOptions _options;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Random _random = new(1);
    private readonly BlockTimes _engine = new(), _replay = new(), _plain = new();
    private readonly double[] _block = new double[BlockFrames];
    private readonly ArrowKeeper _arrows = new(new Random(2));
    private Phase _phase = Phase.WaitingForRun;
    private int _board;
    private int _framesInPhase;
    private int _blockFrames;
    private GameController? _game;
    private List<int>? _kinds;
    private PlainSpriteLoop? _plainLoop;

    // Where the last frame ended: the end of the benchmark's own work after it.
    private double _exitMs, _exitCpuMs;
    private long _exitBytes;
    // Sums over the board's timed engine frames.
    private double _engineCpuMs, _replayCpuMs;
    private long _steadyBytes, _warmupStartBytes;
    private int _quietFrames;
    private double _warmupBytesPerFrame;
    private int _warmupFrames;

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
        if (_phase == Phase.Engine)
        {
            var frameMs = _clock.Elapsed.TotalMilliseconds - _exitMs;
            _engineCpuMs += ThreadClock.Milliseconds() - _exitCpuMs;
            _steadyBytes += GC.GetAllocatedBytesForCurrentThread() - _exitBytes;
            _block[_blockFrames++] = frameMs;
        }
        else if (_phase == Phase.Warmup)
            _quietFrames = GC.GetAllocatedBytesForCurrentThread() == _exitBytes ? _quietFrames + 1 : 0;
        _framesInPhase++;

        switch (_phase)
        {
            case Phase.WaitingForRun:
                if (GameController.Instance is { IsDestroyed: false, CurrentState: GameState.Playing } game
                    && ControllerManager.Instance?.SceneLoadingController is not { IsLoading: true }
                    && StartupDone())
                {
                    _game = game;
                    Quieten(game);
                    StartBoard();
                }
                else if (_framesInPhase > 3000) throw new TimeoutException("No run started within 3000 frames.");
                break;
            case Phase.Warmup:
                HoldBoard();
                if (WarmupOver(_framesInPhase, _quietFrames, _options.Warmup))
                {
                    _warmupFrames = _framesInPhase;
                    _warmupBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - _warmupStartBytes) / (double)_framesInPhase;
                    // The next frame is recorded call by call for the baselines, and not timed.
                    Device!.ClearCapture();
                    Device.Capturing = true;
                    Enter(Phase.Capture);
                }
                break;
            case Phase.Capture:
                Device!.Capturing = false;
                _plainLoop = new PlainSpriteLoop(Device.Sprites());
                HoldBoard();
                // The recording's garbage is collected now, not in the middle of a timed block.
                GC.Collect();
                BeginBlock();
                break;
            case Phase.Engine:
                HoldBoard();
                if (_blockFrames == BlockLength) EndRound(runtime);
                break;
        }
        MarkFrameEnd();
    }

    /// <summary>
    /// The game's own start-up is over: the ad service starts 2 s in, and its start in the
    /// middle of the first board's timed frames is not a frame of that board.
    /// </summary>
    internal static bool StartupDone() =>
        ControllerManager.Instance?.AdvertisementController is not { Service.IsInitialized: false };

    /// <summary>Whether a board <paramref name="frames"/> into its warm-up, the last <paramref name="quiet"/> of them allocating nothing, is ready to be timed.</summary>
    internal static bool WarmupOver(int frames, int quiet, int warmup) =>
        frames >= warmup && (quiet >= SettledFrames || frames >= warmup + MaxExtraWarmupFrames);

    private void MarkFrameEnd()
    {
        _exitBytes = GC.GetAllocatedBytesForCurrentThread();
        _exitCpuMs = ThreadClock.Milliseconds();
        _exitMs = _clock.Elapsed.TotalMilliseconds;
    }

    private int BlockLength => Math.Min(BlockFrames, _options.Frames - _engine.Frames);

    private void Enter(Phase phase)
    {
        _phase = phase;
        _framesInPhase = 0;
    }

    private void BeginBlock()
    {
        Enter(Phase.Engine);
        _blockFrames = 0;
    }

    /// <summary>The engine's block is done: the two baselines draw the recorded frame for as many frames.</summary>
    private void EndRound(Runtime runtime)
    {
        var n = _blockFrames;
        _engine.Add(_block.AsSpan(0, n));

        var cpu = ThreadClock.Milliseconds();
        DrawStreamReplay.Run(Device!.Frame, (RaylibGraphicsDevice)Device.Inner, _block.AsSpan(0, n));
        _replayCpuMs += ThreadClock.Milliseconds() - cpu;
        _replay.Add(_block.AsSpan(0, n));

        _plainLoop!.Run(_block.AsSpan(0, n));
        _plain.Add(_block.AsSpan(0, n));

        if (_engine.Frames < _options.Frames)
        {
            BeginBlock();
            return;
        }
        FinishBoard();
        if (_board < _options.Boards.Length) StartBoard();
        else
        {
            Enter(Phase.Done);
            runtime.RequestQuit();
        }
    }

    private int Target => _options.Boards[_board];

    /// <summary>The run's own waves and its card choices stop; the board is the benchmark's from now on.</summary>
    internal static void Quieten(GameController game)
    {
        var spawner = game.SpawnController!;
        spawner.StopAllRoutines();
        spawner.RemoveAwayCharacters();
        if (game.LevelController is { } level)
        {
            // Its wave timer would start the next wave all the same, and so would a return to
            // play: both are sealed, or the game's own spawns go on inside the timed frames.
            level.Enabled = false;
            level.StopAllRoutines();
            level.SetWaveInProgress(true);
        }
        // The kills bring levels; a card popup would pause the board being timed.
        if (ControllerManager.Instance?.CreativeController is { } recording)
        {
            recording.IsEnabled = true;
            recording.DisableChoicePopup = true;
        }
    }

    private void StartBoard()
    {
        _engine.Clear();
        _replay.Clear();
        _plain.Clear();
        _engineCpuMs = _replayCpuMs = 0;
        _steadyBytes = 0;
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
        ShrinkTo(Target, wanted);
        HoldBoard();
        _warmupStartBytes = GC.GetAllocatedBytesForCurrentThread();
        _quietFrames = 0;
        Enter(Phase.Warmup);
    }

    /// <summary>
    /// A smaller board after a larger one is made as a fresh one would be: the spare player
    /// units and enemies go back to their pools, and the enemies' damage labels with them (the
    /// despawn does not announce an enemy as gone, so its label would stay bound to it and go
    /// on following it every frame).
    /// </summary>
    private void ShrinkTo(int target, int playerUnits)
    {
        var spawner = _game!.SpawnController!;
        while (spawner.HomeCharacters.Count > playerUnits) spawner.DespawnCharacter(spawner.HomeCharacters[^1]);
        var gone = new HashSet<Character>(ReferenceEqualityComparer.Instance);
        while (LiveUnits() > target && spawner.AwayCharacters.Count > 0)
        {
            var enemy = spawner.AwayCharacters[^1];
            gone.Add(enemy);
            spawner.DespawnCharacter(enemy);
        }
        if (gone.Count > 0 && _game.GameplayUI?.HpParentUI is { } overlays) ReleaseLabels(overlays, gone);
    }

    /// <summary>Returns to their pool the damage labels bound to any of <paramref name="units"/>.</summary>
    internal static int ReleaseLabels(HpParentUI overlays, IReadOnlySet<Character> units)
    {
        var released = 0;
        var children = overlays.GameObject.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.GetComponent<DamageUI>() is not { Character: { } unit } || !units.Contains(unit)) continue;
            Pool.Return(child);
            released++;
        }
        return released;
    }

    /// <summary>Keeps the base standing, the board at its size (every enemy gone is replaced on the fog border) and the arrows in flight at their count.</summary>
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
        _arrows.Hold(spawner, ControllerManager.Instance!.GameResources!, _options.Projectiles);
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
        var frames = Math.Max(1, _engine.Frames);
        Results.Add(new BoardResult
        {
            Units = Target,
            Projectiles = _options.Projectiles,
            Draws = Device!.Frame.Calls.Count,
            Sprites = Device.Frame.Of(DrawKind.Texture).Count(),
            EngineMedianMs = _engine.Median,
            EngineP95Ms = _engine.Percentile95,
            ReplayMedianMs = _replay.Median,
            PlainMedianMs = _plain.Median,
            Ratio = _engine.RatioTo(_plain),
            RatioToReplay = _engine.RatioTo(_replay),
            MainThreadCpuMsPerFrame = _engineCpuMs / frames,
            ReplayCpuMsPerFrame = _replayCpuMs / Math.Max(1, _replay.Frames),
            WarmupFrames = _warmupFrames,
            WarmupBytesPerFrame = _warmupBytesPerFrame,
            SteadyBytesPerFrame = _steadyBytes / (double)frames,
        });
        _board++;
    }
}
