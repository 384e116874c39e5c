using Kovrane.Content;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Bench;

/// <summary>Keeps a count of arrows in flight on the board, the units' own shots included.</summary>
internal sealed class ArrowKeeper(Random random)
{
    private readonly ProjectileContext _shot = new();
    private Template? _arrow;
    private float _speed;

    /// <summary>Arrows flying on the board now: taken from the pool and not yet back.</summary>
    public static int InFlight(SpawnController spawner)
    {
        if (spawner.GameplayTransform is not { } board) return 0;
        var count = 0;
        foreach (var child in board.Children)
            if (child.ActiveSelf && child.GetComponent<ProjectileArrow>() is { IsDespawned: false }) count++;
        return count;
    }

    /// <summary>
    /// Tops the arrows in flight up to <paramref name="count"/>: each more is shot by one of the
    /// player's units (the base when there is none), in its name, at a random living enemy.
    /// </summary>
    public void Hold(SpawnController spawner, GameResources resources, int count)
    {
        if (count <= 0 || spawner.AwayCharacters.Count == 0) return;
        if (_arrow is null)
        {
            if (resources.CharacterDatas.FirstOrDefault(d => d.ProjectileTemplate is not null && d.AreaDamageRadius <= 0) is not { } archer)
                throw new InvalidOperationException("--projectiles: no unit of the game fires arrows");
            _arrow = archer.ProjectileTemplate!;
            _speed = archer.ProjectileSpeed > 0 ? archer.ProjectileSpeed : 10f;
        }
        var shooters = spawner.HomeCharacters;
        var enemies = spawner.AwayCharacters;
        // A bounded number of tries: a board whose units are all dead gets no arrows, not a hang.
        for (int flying = InFlight(spawner), tries = 0; flying < count && tries < 4 * count; tries++)
        {
            var shooter = shooters.Count > 0 ? shooters[random.Next(shooters.Count)] : spawner.BaseCharacter;
            var target = enemies[random.Next(enemies.Count)];
            if (shooter is not { IsDead: false } || target.IsDead) continue;
            _shot.Shooter = shooter;
            _shot.SpawnPoint = shooter.Transform;
            _shot.Target = target.Transform;
            _shot.AttackPower = shooter.AttackPower;
            _shot.ProjectileSpeed = _speed;
            _shot.Radius = 0;
            _shot.IsAreaDamage = false;
            spawner.SpawnProjectile(_arrow).Shoot(_shot);
            flying++;
        }
    }
}
