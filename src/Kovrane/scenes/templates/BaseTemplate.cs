using System.Numerics;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>The player's base (unit 1): a melee unit on cell (0, 0) that strikes with its ballista arm.</summary>
public static class BaseTemplate
{
    public const string Key = "base";
    public const string Sheet = "sprites/base.png";
    public const string Weapon = "sprites/weapon_ballista.png";

    /// <summary>Slightly smaller than its cell, so the island's sand shows around it.</summary>
    public const float BodyScale = 0.9f;

    public static Template Create() => new(Key, root =>
    {
        var unit = UnitParts.AddUnit<MeleeCharacter>(root, Sheet, BodyScale);
        unit.IsBase = true;
        UnitParts.AddWeapon(unit, Weapon, new Vector3(0f, 0.08f, 0f));
    });
}
