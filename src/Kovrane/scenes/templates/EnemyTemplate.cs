using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>
/// The enemy of every wave (unit 901): a walker that crawls from the fog to the base,
/// showing its spawn effect whenever the pool hands it out. The recording mode's variant
/// (<see cref="CreativeKey"/>) flashes white when hit.
/// </summary>
public static class EnemyTemplate
{
    public const string Key = "enemy";
    public const string CreativeKey = "enemy_creative";
    public const string Sheet = "sprites/enemy.png";
    public const float BodyScale = 0.8f;
    public const float BodyRadius = 0.14f;

    public static Template Create() => new(Key, root => Build<EnemyCharacter>(root));

    public static Template CreateCreative() => new(CreativeKey, root => Build<CreativeEnemyCharacter>(root));

    private static void Build<T>(GameObject root) where T : EnemyCharacter, new()
    {
        var unit = UnitParts.AddUnit<T>(root, Sheet, BodyScale, BodyRadius);
        unit.IsBase = false;
        UnitParts.AddWalker(unit);
        unit.SpawnParticleSystem!.PlayOnEnable = true;
    }
}
