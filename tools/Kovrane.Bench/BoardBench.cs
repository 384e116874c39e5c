using System.Diagnostics;
using System.Globalization;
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
    public BoardState State { get; init; } = BoardState.Fight;
    public int Projectiles { get; init; }
    public bool Json { get; init; }
    public string? DataDirectory { get; init; }
    public string? ScreenshotPath { get; init; }
}

internal sealed record BoardResult
{
    public int Units { get; init; }
    public BoardState State { get; init; }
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
    /// <summary>Main-thread bytes per timed engine frame, once the pools are warm, the board's refilling included.</summary>
    public double SteadyBytesPerFrame { get; init; }
    /// <summary>Of those, the refill's.</summary>
    public double RefillBytesPerFrame { get; init; }
    /// <summary>Enemies killed, and put on the board by the refill, per timed engine frame.</summary>
    public double KillsPerFrame { get; init; }
    public double SpawnsPerFrame { get; init; }
    /// <summary>Live units when the timed frames start and when they end.</summary>
    public int UnitsAtStart { get; init; }
    public int UnitsAtEnd { get; init; }
    /// <summary>Draws (quads, rectangles, texts) per timed engine frame, and per replayed frame.</summary>
    public double DrawCallsPerFrame { get; init; }
    public double ReplayDrawCallsPerFrame { get; init; }
    /// <summary>The machine's one-minute load average when the timed frames start and end (-1: unreadable).</summary>
    public double LoadAverageStart { get; init; }
    public double LoadAverageEnd { get; init; }
    /// <summary>Why the board was not timed in its state (null when it was): its figures are then not a measurement of that state.</summary>
    public string? Failure { get; init; }
}

/// <summary>The two sides the engine is timed against, drawing the frame recorded from it.</summary>
internal interface IBaselines
{
    /// <summary>A frame has just been recorded on <paramref name="device"/>: what the sides draw is taken from it.</summary>
    void Prepare(CapturingDevice device);

    /// <summary>Each side draws its frame once per entry of <paramref name="times"/>, writing there each frame's milliseconds.</summary>
    void Replay(Span<double> times);
    void Plain(Span<double> times);
}

/// <summary>The window's own baselines: the recorded stream replayed call for call, and its textured quads in the plain Raylib loop.</summary>
internal sealed class WindowBaselines : IBaselines
{
    private CapturingDevice? _device;
    private PlainSpriteLoop? _plain;

    public void Prepare(CapturingDevice device)
    {
        _device = device;
        _plain = new PlainSpriteLoop(device.Sprites());
    }

    public void Replay(Span<double> times) => DrawStreamReplay.Run(_device!.Frame, (RaylibGraphicsDevice)_device.Inner, times);
    public void Plain(Span<double> times) => _plain!.Run(times);
}

/// <summary>
/// Drives the real game in its window, board after board: once a run is playing, its own
/// waves are stopped and the board is filled to the chosen number of live units (the base,
/// a ring of the player's units, enemies for the rest) and held there from inside the game's
/// frame (<see cref="BoardKeeper"/>: each fallen enemy replaced on the fog border, as many
/// arrows in flight as asked). The warm-up lasts until the board is in its state: a steady
/// fight, or calm before its first kill (a calm board's enemies walk in afresh from the fog border
/// before each turn, see <see cref="CalmLeadFrames"/>). Then one untimed engine frame is recorded call by
/// call, and the three sides take turns in short blocks: the engine's own frames, the recorded
/// frame replayed through the window's device, and its textured quads drawn by the plain
/// Raylib loop, in the same window. Every side is timed the same way, from the end of one shown
/// frame to the end of the next; the engine's frames hold the refill, as a real game's do.
/// </summary>
internal sealed class BoardBench
{
    /// <summary>Frames of each side in one turn: short, so the sides share whatever load the machine has.</summary>
    public const int BlockFrames = 20;

    /// <summary>
    /// The warm-up goes on past its frames until this many frames in a row allocated nothing
    /// (the refill left out): a big board's pools, contact tables and free lists reach their
    /// highs for a while after it is filled, and that growth is not a steady frame's. Past
    /// <see cref="MaxExtraWarmupFrames"/> more the timing starts anyway, so garbage made every
    /// frame shows in the steady figure and does not stall the run.
    /// </summary>
    public const int SettledFrames = 300;
    public const int MaxExtraWarmupFrames = 1800;

    /// <summary>
    /// A fight board not yet in a steady fight after this much game time past its warm-up frames is
    /// timed anyway, as a failed measurement. Game time: a small board's frames are short.
    /// </summary>
    public const float MaxFightWaitSeconds = 60;

    /// <summary>
    /// A calm board's enemies reach the player's units within a few seconds (a couple of hundred
    /// frames at 3,000 units), so they are sent back to the fog border before each of its turns
    /// and walk in again: this many frames go by untimed first, the fresh enemies' first frames.
    /// </summary>
    public const int CalmLeadFrames = 5;

    /// <summary>Calm turns with a kill in their engine block that are dropped and run again, per board; past them a kill is kept, and fails the board.</summary>
    public const int MaxDroppedTurns = 10;

    /// <summary>
    /// Spare enemies put in the pool once the warm-up is over: the board is filled past its size by
    /// this many for <see cref="ReserveFrames"/> frames, then shrunk back. A burst of kills (shells
    /// over a crowd: a seventh of an 800-unit board in one frame) otherwise needs more units dying and
    /// standing at once than the warm-up ever had, and the pool grows inside the timed frames.
    /// </summary>
    internal static int ReserveOf(int target) => target / 4 + 32;
    /// <summary>Spare shots of each kind the board's units fire, on top of one for each player's unit.</summary>
    public const int SpareShots = 8;

    /// <summary>Frames the spare enemies stand on the board: they start and take their first steps, as a reused unit has.</summary>
    public const int ReserveFrames = 3;

    /// <summary>Player units per 10 live units, up to the cells the island offers next to the base.</summary>
    private const int UnitsPerTen = 1;
    private const int MaxPlayerUnits = 40;

    private enum Phase { WaitingForRun, Warmup, Reserve, Capture, Lead, Engine, Done }

    /// <summary>Sums over timed engine frames: the main thread's CPU and bytes (the refill's among them), kills, spawns and draws.</summary>
    private struct EngineSums
    {
        public double CpuMs;
        public long Bytes, RefillBytes, Kills, Spawns, Draws;

        public void Add(in EngineSums o)
        {
            CpuMs += o.CpuMs;
            Bytes += o.Bytes;
            RefillBytes += o.RefillBytes;
            Kills += o.Kills;
            Spawns += o.Spawns;
            Draws += o.Draws;
        }
    }

    private readonly BenchOptions _options;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Random _random = new(1);
    private readonly BlockTimes _engine = new(), _replay = new(), _plain = new();
    private readonly double[] _block = new double[BlockFrames];
    private readonly FightWatch _fight = new();
    private readonly List<long> _blockKills = new();
    private Phase _phase = Phase.WaitingForRun;
    private int _board;
    private int _framesInPhase;
    private int _blockFrames;
    private GameController? _game;
    private BoardKeeper? _keeper;
    private List<int>? _kinds;
    private readonly IBaselines _baselines;

    // Where the last frame ended: the end of the benchmark's own work after it.
    private double _exitMs, _exitCpuMs;
    private long _exitBytes, _exitRefillBytes, _exitKills, _exitSpawns, _exitDraws;
    // Sums over the board's timed engine frames.
    private EngineSums _sums, _blockSums;
    private double _replayCpuMs;
    private long _warmupStartBytes;
    private int _droppedTurns;
    private bool _captured;
    private long _approachKills;
    private int _quietFrames;
    private double _warmupBytesPerFrame, _loadStart;
    private float _fightWaitSeconds;
    private double _timedSeconds; // game time of the engine's timed frames
    private int _warmupFrames, _unitsAtStart;
    private string? _failure;

    public BoardBench(BenchOptions options, IBaselines? baselines = null)
    {
        _options = options;
        _baselines = baselines ?? new WindowBaselines();
    }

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
        var kills = _keeper is null ? 0 : _keeper.Kills - _exitKills;
        if (_phase == Phase.Engine)
        {
            var frameMs = _clock.Elapsed.TotalMilliseconds - _exitMs;
            _blockSums.CpuMs += ThreadClock.Milliseconds() - _exitCpuMs;
            _blockSums.Bytes += GC.GetAllocatedBytesForCurrentThread() - _exitBytes;
            _blockSums.RefillBytes += _keeper!.RefillBytes - _exitRefillBytes;
            _blockSums.Kills += kills;
            _timedSeconds += runtime.Clock.DeltaTime;
            _blockSums.Spawns += _keeper.Spawns - _exitSpawns;
            _blockSums.Draws += Device!.Draws - _exitDraws;
            _block[_blockFrames++] = frameMs;
        }
        else if (_phase == Phase.Warmup)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread() - _exitBytes - (_keeper!.RefillBytes - _exitRefillBytes);
            _quietFrames = bytes == 0 ? _quietFrames + 1 : 0;
            _fight.Add(kills, runtime.Clock.DeltaTime);
            if (_framesInPhase >= _options.Warmup) _fightWaitSeconds += runtime.Clock.DeltaTime;
        }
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
                    _keeper = new BoardKeeper(game, _random, new ArrowKeeper(new Random(2))) { Projectiles = _options.Projectiles };
                    StartBoard();
                }
                else if (_framesInPhase > 3000) throw new TimeoutException("No run started within 3000 frames.");
                break;
            case Phase.Warmup:
                if (_options.State == BoardState.Calm && _keeper!.Kills > _approachKills)
                {
                    // Too late for this approach: the enemies walk in again from the fog border.
                    SendEnemiesBack();
                    _quietFrames = 0;
                    break;
                }
                if (WarmupDone())
                {
                    _warmupFrames = _framesInPhase;
                    _warmupBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - _warmupStartBytes) / (double)_framesInPhase;
                    _keeper!.Target = Target + ReserveOf(Target);
                    _keeper.Hold();
                    ReserveShots();
                    Enter(Phase.Reserve);
                }
                break;
            case Phase.Reserve:
                if (_framesInPhase < ReserveFrames) break;
                ShrinkTo(Target, _game!.SpawnController!.HomeCharacters.Count);
                _keeper!.Target = Target;
                // A calm board records its frame at the end of its first turn's lead, as its turns will look.
                if (_options.State == BoardState.Calm) NextBlock();
                else StartCapture();
                break;
            case Phase.Capture:
                Device!.Capturing = false;
                _baselines.Prepare(Device);
                // The recording's garbage is collected now, not in the middle of a timed block.
                GC.Collect();
                _loadStart = LoadAverage();
                BeginBlock();
                break;
            case Phase.Lead:
                if (!_captured && _framesInPhase >= CalmLeadFrames - 1) StartCapture();
                else if (_framesInPhase >= CalmLeadFrames) BeginBlock();
                break;
            case Phase.Engine:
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

    /// <summary>Whether a board <paramref name="frames"/> into its warm-up, the last <paramref name="quiet"/> of them allocating nothing, has settled.</summary>
    internal static bool WarmupOver(int frames, int quiet, int warmup) =>
        frames >= warmup && (quiet >= SettledFrames || frames >= warmup + MaxExtraWarmupFrames);

    /// <summary>
    /// The board has settled and is in its state (a calm board's enemies are sent back whenever
    /// one dies). A fight board that has not found a steady fight long after is timed all the
    /// same, marked failed.
    /// </summary>
    private bool WarmupDone()
    {
        _failure = null;
        var settled = WarmupOver(_framesInPhase, _quietFrames, _options.Warmup);
        if (_options.State == BoardState.Calm) return settled;
        if (settled && _fight.Steady) return true;
        if (_fightWaitSeconds < MaxFightWaitSeconds) return false;
        _failure = $"no steady fight within {_framesInPhase} frames of warm-up ({MaxFightWaitSeconds:0} s of play past its {_options.Warmup})";
        return true;
    }

    private void MarkFrameEnd()
    {
        _exitBytes = GC.GetAllocatedBytesForCurrentThread();
        _exitCpuMs = ThreadClock.Milliseconds();
        if (_keeper is not null)
        {
            _exitRefillBytes = _keeper.RefillBytes;
            _exitKills = _keeper.Kills;
            _exitSpawns = _keeper.Spawns;
        }
        _exitDraws = Device?.Draws ?? 0;
        _exitMs = _clock.Elapsed.TotalMilliseconds;
    }

    private int BlockLength => Math.Min(BlockFrames, _options.Frames - _engine.Frames);

    private void Enter(Phase phase)
    {
        _phase = phase;
        _framesInPhase = 0;
    }

    /// <summary>The next frame is recorded call by call for the baselines, and not timed.</summary>
    private void StartCapture()
    {
        Device!.ClearCapture();
        Device.Capturing = true;
        _captured = true;
        Enter(Phase.Capture);
    }

    /// <summary>The next turn's engine block; a calm board's enemies first go back to the fog border.</summary>
    private void NextBlock()
    {
        if (_options.State == BoardState.Fight)
        {
            BeginBlock();
            return;
        }
        SendEnemiesBack();
        // The fresh enemies' garbage is collected now, not in the middle of a timed block.
        GC.Collect();
        Enter(Phase.Lead);
    }

    private void BeginBlock()
    {
        if (_engine.Frames == 0) _unitsAtStart = _keeper!.LiveUnits();
        Enter(Phase.Engine);
        _blockFrames = 0;
        _blockSums = default;
    }

    /// <summary>The engine's block is done: the two baselines draw the recorded frame for as many frames.</summary>
    private void EndRound(Runtime runtime)
    {
        var n = _blockFrames;
        if (_options.State == BoardState.Calm && _blockSums.Kills > 0 && _droppedTurns < MaxDroppedTurns)
        {
            // A few of a big board's fresh enemies can land within reach of the player's units:
            // a turn with a kill is no calm turn, and is run again.
            _droppedTurns++;
            NextBlock();
            return;
        }
        _engine.Add(_block.AsSpan(0, n));
        _sums.Add(_blockSums);
        _blockKills.Add(_blockSums.Kills);

        var cpu = ThreadClock.Milliseconds();
        _baselines.Replay(_block.AsSpan(0, n));
        _replayCpuMs += ThreadClock.Milliseconds() - cpu;
        _replay.Add(_block.AsSpan(0, n));

        _baselines.Plain(_block.AsSpan(0, n));
        _plain.Add(_block.AsSpan(0, n));

        if (_engine.Frames < _options.Frames)
        {
            NextBlock();
            return;
        }
        FinishBoard();
        if (_board < _options.Boards.Length) StartBoard();
        else
        {
            Enter(Phase.Done);
            _keeper!.Dispose();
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
        _blockKills.Clear();
        _timedSeconds = 0;
        _sums = default;
        _replayCpuMs = 0;
        _droppedTurns = 0;
        _captured = false;
        _approachKills = _keeper!.Kills;
        _fight.Clear();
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
        _keeper!.Target = Target;
        _keeper.Hold();
        _keeper.Start();
        _warmupStartBytes = GC.GetAllocatedBytesForCurrentThread();
        _quietFrames = 0;
        _fightWaitSeconds = 0;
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
        while (_keeper!.LiveUnits() > target && spawner.AwayCharacters.Count > 0)
        {
            var enemy = spawner.AwayCharacters[^1];
            gone.Add(enemy);
            spawner.DespawnCharacter(enemy);
        }
        if (gone.Count > 0 && _game.GameplayUI?.HpParentUI is { } overlays) ReleaseLabels(overlays, gone);
    }

    /// <summary>
    /// Puts spare shots in the pool for each kind of shot the board's units fire: the most in
    /// flight at once can go on rising well into a board's play, one new shot at a time.
    /// </summary>
    private void ReserveShots()
    {
        var spawner = _game!.SpawnController!;
        var resources = ControllerManager.Instance!.GameResources!;
        var templates = new HashSet<Template>();
        foreach (var unit in spawner.HomeCharacters)
            if (unit.CharacterData?.ProjectileTemplate is { } shot) templates.Add(shot);
        if (resources.GetCharacterData(GameResources.EnemyCharacterId).ProjectileTemplate is { } enemyShot) templates.Add(enemyShot);
        var taken = new List<GameObject>();
        foreach (var template in templates)
        {
            for (var i = 0; i < spawner.HomeCharacters.Count + SpareShots; i++)
                taken.Add(Pool.Get(template, Vector3.Zero, 0f, spawner.GameplayTransform));
            foreach (var shot in taken) Pool.Return(shot);
            taken.Clear();
        }
    }

    /// <summary>Every enemy goes back to its pool and the board is filled again from the fog border: a fresh approach.</summary>
    private void SendEnemiesBack()
    {
        var spawner = _game!.SpawnController!;
        ShrinkTo(_keeper!.LiveUnits() - CountLive(spawner.AwayCharacters), spawner.HomeCharacters.Count);
        _keeper.Hold();
        _approachKills = _keeper.Kills;
    }

    private static int CountLive(List<Character> units)
    {
        var live = 0;
        foreach (var c in units) if (!c.IsDead) live++;
        return live;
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

    /// <summary>The one-minute load average from /proc/loadavg; -1 where it cannot be read.</summary>
    internal static double LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            var end = text.IndexOf(' ');
            return double.TryParse(end < 0 ? text : text[..end], NumberStyles.Float, CultureInfo.InvariantCulture, out var load) ? load : -1;
        }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    private void FinishBoard()
    {
        var frames = Math.Max(1, _engine.Frames);
        var draws = 0;
        foreach (var call in Device!.Frame.Calls) if (CapturingDevice.IsDraw(call.Kind)) draws++;
        var failure = _failure ?? FightWatch.TimedFailure(_options.State, _blockKills, _timedSeconds);
        Results.Add(new BoardResult
        {
            Units = Target,
            State = _options.State,
            Projectiles = _options.Projectiles,
            Draws = Device.Frame.Calls.Count,
            Sprites = Device.Frame.Of(DrawKind.Texture).Count(),
            EngineMedianMs = _engine.Median,
            EngineP95Ms = _engine.Percentile95,
            ReplayMedianMs = _replay.Median,
            PlainMedianMs = _plain.Median,
            Ratio = _engine.RatioTo(_plain),
            RatioToReplay = _engine.RatioTo(_replay),
            MainThreadCpuMsPerFrame = _sums.CpuMs / frames,
            ReplayCpuMsPerFrame = _replayCpuMs / Math.Max(1, _replay.Frames),
            WarmupFrames = _warmupFrames,
            WarmupBytesPerFrame = _warmupBytesPerFrame,
            SteadyBytesPerFrame = _sums.Bytes / (double)frames,
            RefillBytesPerFrame = _sums.RefillBytes / (double)frames,
            KillsPerFrame = _sums.Kills / (double)frames,
            SpawnsPerFrame = _sums.Spawns / (double)frames,
            UnitsAtStart = _unitsAtStart,
            UnitsAtEnd = _keeper!.LiveUnits(),
            DrawCallsPerFrame = _sums.Draws / (double)frames,
            ReplayDrawCallsPerFrame = draws,
            LoadAverageStart = _loadStart,
            LoadAverageEnd = LoadAverage(),
            Failure = failure,
        });
        _board++;
    }
}
