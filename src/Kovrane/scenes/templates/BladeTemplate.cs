using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>The Bladespinner, a rotator unit whose blade whirls around it.</summary>
public static class BladeTemplate
{
    public const string Key = "blade";
    public const string Sheet = "sprites/unit_blade.png";
    public const string Weapon = "sprites/weapon_blade.png";

    /// <summary>World units from the unit's centre to a blade tip.</summary>
    public const float BladeRadius = 0.4f;
    public const float BodyRadius = 0.15f;

    /// <summary>The blade turns behind the unit's body.</summary>
    public const int BladeSortingOrder = UnitParts.BodySortingOrder - 1;

    public static Template Create() => new(Key, root =>
    {
        var unit = UnitParts.AddUnit<RotatorCharacter>(root, Sheet, 1f, BodyRadius);
        var blade = CombatParts.AddBlade(unit.CharacterTransform!.GameObject, Weapon, BladeRadius, BladeSortingOrder);
        unit.RotatorWeapon = blade;
        unit.SpriteRenderers.Add(blade.GetComponent<Kovrane.Engine.Rendering.SpriteRenderer>()!);
    });
}
