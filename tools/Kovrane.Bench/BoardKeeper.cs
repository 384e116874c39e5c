using System.Collections;
using System.Numerics;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Game;

namespace Kovrane.Bench;

/// <summary>
/// Holds a board at its size from inside the game's frame, as the spawner's own waves would: a
/// routine on the spawner keeps the base and the player's units standing, puts an enemy on the fog border for each one
/// fallen and tops the arrows in flight up to their count, once a frame. So the refill's time,
/// CPU and bytes count on the engine's side of the figures. It counts the enemies killed and the
/// enemies it put on the board, and the bytes its refill took (the warm-up's quiet check leaves
/// them out).
/// </summary>
internal sealed class BoardKeeper : IDisposable
{
    private readonly GameController _game;
    private readonly ArrowKeeper _arrows;
    private readonly Random _random;
    private readonly Action<Character> _onDied;
    private readonly Action<Character, Character, BigValue> _onHit;
    private RoutineHandle? _routine;

    public BoardKeeper(GameController game, Random random, ArrowKeeper arrows)
    {
        _game = game;
        _random = random;
        _arrows = arrows;
        _onDied = OnDied;
        _onHit = OnHit;
        Character.CharacterDied += _onDied;
        Character.CharacterReceivedDamage += _onHit;
    }

    /// <summary>Live units the board is held at, the base and the player's units included.</summary>
    public int Target { get; set; }
    public int Projectiles { get; set; }
    /// <summary>Enemies that have died since the keeper was made.</summary>
    public long Kills { get; private set; }
    /// <summary>Enemies the keeper has put on the board.</summary>
    public long Spawns { get; private set; }
    /// <summary>Main-thread bytes the refills have taken.</summary>
    public long RefillBytes { get; private set; }

    /// <summary>Starts the refill routine; its first refill runs at once.</summary>
    public void Start() => _routine ??= _game.SpawnController!.StartRoutine(Refill());

    private IEnumerator Refill()
    {
        while (true)
        {
            Hold();
            yield return null;
        }
    }

    /// <summary>One refill: the base healed, the board back to its size, the arrows to their count.</summary>
    public void Hold()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var spawner = _game.SpawnController!;
        // The player's side stands (see OnHit too): once its units are gone the enemies have nobody
        // left to die against, and a big board falls quiet a few seconds into its fight.
        if (spawner.BaseCharacter is { } home) Heal(home);
        foreach (var unit in spawner.HomeCharacters) Heal(unit);
        var border = _game.MapController?.CachedFogSpawnPositions;
        if (border is { Count: > 0 })
        {
            for (var live = LiveUnits(); live < Target; live++)
            {
                var p = border[_random.Next(border.Count)];
                spawner.SpawnCharacter(false, false, GameResources.EnemyCharacterId, null, new Vector3(p.X, p.Y, 0));
                Spawns++;
            }
            _arrows.Hold(spawner, ControllerManager.Instance!.GameResources!, Projectiles);
        }
        RefillBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void Heal(Character unit)
    {
        if (!unit.IsDead && unit.Health < unit.MaxHealth) unit.SetHealth(unit.MaxHealth);
    }

    public int LiveUnits()
    {
        var spawner = _game.SpawnController!;
        var live = spawner.BaseCharacter is { IsDead: false } ? 1 : 0;
        foreach (var c in spawner.HomeCharacters) if (!c.IsDead) live++;
        foreach (var c in spawner.AwayCharacters) if (!c.IsDead) live++;
        return live;
    }

    private bool IsPlayers(Character unit) => unit.IsHome || ReferenceEquals(unit, _game.SpawnController!.BaseCharacter);

    private void OnDied(Character unit)
    {
        if (!IsPlayers(unit)) Kills++;
    }

    /// <summary>
    /// A lethal hit on the player's side is undone before it lands: on a big board a unit or the
    /// base can take more than its whole health in one frame, and the base's fall ends the run.
    /// </summary>
    private void OnHit(Character unit, Character attacker, BigValue dealt)
    {
        if (unit.Health <= BigValue.Zero && IsPlayers(unit)) unit.SetHealth(unit.MaxHealth);
    }

    public void Dispose()
    {
        Character.CharacterDied -= _onDied;
        Character.CharacterReceivedDamage -= _onHit;
        _routine?.Stop();
        _routine = null;
    }
}
