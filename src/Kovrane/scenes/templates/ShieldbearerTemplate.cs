using System.Numerics;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>The Shieldbearer, a melee unit placed from its card.</summary>
public static class ShieldbearerTemplate
{
    public const string Key = "shield";
    public const string Sheet = "sprites/unit_shield.png";
    public const string Weapon = "sprites/weapon_shield.png";

    public const float BodyRadius = 0.17f;

    // The weapon's attack clip: the strike lands at its hit and the weapon is back by its end.
    public const float AttackLength = 0.45f;
    public const float HitTime = 0.25f;
    public const float Thrust = 0.05f;

    public static Template Create() => new(Key, root =>
    {
        var unit = UnitParts.AddUnit<MeleeCharacter>(root, Sheet, 1f, BodyRadius);
        UnitParts.AddWeapon(unit, Weapon, new Vector3(0.06f, 0.02f, 0f), 0.7f, AttackLength, HitTime, Thrust);
    });
}
