using System.Numerics;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>The Archer, a ranged unit that shoots arrows from its bow.</summary>
public static class ArcherTemplate
{
    public const string Key = "archer";
    public const string Sheet = "sprites/unit_archer.png";
    public const string Weapon = "sprites/weapon_bow.png";

    /// <summary>One draw of the bow: the arrow leaves at <see cref="HitTime"/>.</summary>
    public const float AttackLength = 0.5f;
    public const float HitTime = 0.3f;
    public const float BodyRadius = 0.15f;

    public static Template Create() => new(Key, root =>
    {
        var unit = UnitParts.AddUnit<RangeCharacter>(root, Sheet, 1f, BodyRadius);
        UnitParts.AddWeapon(unit, Weapon, new Vector3(0.06f, 0.02f, 0f), 0.7f, AttackLength, HitTime, thrust: 0f);
        CombatParts.AddProjectileSpawn(unit, new Vector3(0f, 0.1f, 0f));
    });
}
