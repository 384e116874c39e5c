using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>
/// The pieces every unit template is made of: the unit component of its kind with its
/// state machine, a "Body" child that holds the sprite (hidden when the unit is handed
/// back), and for player units a "Weapon" child with its relay.
/// </summary>
internal static class UnitParts
{
    /// <summary>Pixels of one cell of a unit's sheet.</summary>
    public const int SheetCell = 128;
    /// <summary>A unit's frame spans one board cell (0.4 world units).</summary>
    public const float PixelsPerUnit = SheetCell / 0.4f;

    /// <summary>Units draw above the island, the bonus tiles and the fog.</summary>
    public const int BodySortingOrder = 10;
    public const int WeaponSortingOrder = 11;

    /// <summary>Adds the unit component <typeparamref name="T"/>, its state machine and its body sprite from the first cell of <paramref name="sheet"/>.</summary>
    public static T AddUnit<T>(GameObject root, string sheet, float bodyScale) where T : Character, new()
    {
        root.AddComponent<StateController>();
        var body = new GameObject("Body", root);
        body.Transform.LocalScale = new Vector3(bodyScale, bodyScale, 1f);
        var renderer = body.AddComponent<SpriteRenderer>();
        renderer.Sprite = Assets.Sprite(sheet, new RectF(0, 0, SheetCell, SheetCell), pixelsPerUnit: PixelsPerUnit);
        renderer.SortingOrder = BodySortingOrder;

        var unit = root.AddComponent<T>();
        unit.CharacterTransform = body.Transform;
        unit.CharacterSpriteRenderer = renderer;
        unit.SpriteRenderers.Add(renderer);
        return unit;
    }

    /// <summary>Adds the weapon child: its picture and the relay of its attack clip's events.</summary>
    public static void AddWeapon(Character unit, string picture, Vector3 localPosition)
    {
        var weapon = new GameObject("Weapon", unit.CharacterTransform!.GameObject);
        weapon.Transform.LocalPosition = localPosition;
        var renderer = weapon.AddComponent<SpriteRenderer>();
        renderer.Sprite = Assets.Sprite(picture, pixelsPerUnit: PixelsPerUnit);
        renderer.SortingOrder = WeaponSortingOrder;
        unit.WeaponTransform = weapon.Transform;
        unit.WeaponAnimator = weapon.AddComponent<WeaponAnimator>();
        unit.SpriteRenderers.Add(renderer);
    }
}
