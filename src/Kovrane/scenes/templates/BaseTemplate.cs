using System.Numerics;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>The player's base (unit 1): a ranged unit on cell (0, 0) whose ballista throws shells.</summary>
public static class BaseTemplate
{
    public const string Key = "base";
    public const string Sheet = "sprites/base.png";
    public const string Weapon = "sprites/weapon_ballista.png";

    /// <summary>Slightly smaller than its cell, so the island's sand shows around it.</summary>
    public const float BodyScale = 0.9f;
    public const float BodyRadius = 0.2f;

    /// <summary>One pull of the ballista: the shell leaves at <see cref="HitTime"/>.</summary>
    public const float AttackLength = 0.6f;
    public const float HitTime = 0.35f;

    public static Template Create() => new(Key, root =>
    {
        var unit = UnitParts.AddUnit<RangeCharacter>(root, Sheet, BodyScale, BodyRadius);
        unit.IsBase = true;
        UnitParts.AddWeapon(unit, Weapon, new Vector3(0f, 0.08f, 0f), 0.8f, AttackLength, HitTime, thrust: 0f);
        CombatParts.AddProjectileSpawn(unit, new Vector3(0f, 0.12f, 0f));
    });
}
