using System.Numerics;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>The Warrior, a melee unit placed from its card.</summary>
public static class WarriorTemplate
{
    public const string Key = "warrior";
    public const string Sheet = "sprites/unit_warrior.png";
    public const string Weapon = "sprites/weapon_sword.png";

    public const float BodyRadius = 0.16f;

    // The weapon's attack clip: the strike lands at its hit and the weapon is back by its end.
    public const float AttackLength = 0.4f;
    public const float HitTime = 0.2f;
    public const float Thrust = 0.08f;

    public static Template Create() => new(Key, root =>
    {
        var unit = UnitParts.AddUnit<MeleeCharacter>(root, Sheet, 1f, BodyRadius);
        UnitParts.AddWeapon(unit, Weapon, new Vector3(0.06f, 0.02f, 0f), 0.7f, AttackLength, HitTime, Thrust);
    });
}
