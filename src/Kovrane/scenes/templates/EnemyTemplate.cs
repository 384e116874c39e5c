using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>The enemy of every wave (unit 901): a walker that crawls from the fog to the base.</summary>
public static class EnemyTemplate
{
    public const string Key = "enemy";
    public const string Sheet = "sprites/enemy.png";
    public const float BodyScale = 0.8f;

    public static Template Create() => new(Key, root =>
    {
        var unit = UnitParts.AddUnit<EnemyCharacter>(root, Sheet, BodyScale);
        unit.IsBase = false;
    });
}
