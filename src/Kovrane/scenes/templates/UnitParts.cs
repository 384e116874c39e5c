using System.Numerics;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Animation;
using Kovrane.Engine.Particles;
using Kovrane.Engine.Physics;
using Kovrane.Engine.Rendering;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>
/// The pieces every unit template is made of: the unit component of its kind with its
/// state machine, its sprite-sheet player and hit flash, its body collider, a "Body" child
/// that holds the sprite (hidden when the unit is handed back), the spawn effect, and for
/// player units a "Weapon" child with its engine animator and relay.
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
    public const int EffectSortingOrder = 12;

    /// <summary>The spawn effect's flipbook cell covers a little more than the unit's cell.</summary>
    public const float SpawnEffectSize = 0.6f;
    public const string SpawnEffectSheet = "fx_spawn";

    /// <summary>
    /// Adds the unit component <typeparamref name="T"/>, its state machine, its body sprite
    /// with the clips of <paramref name="sheet"/> (from data/animations.json), its hit flash,
    /// a body collider of <paramref name="bodyRadius"/> and its spawn effect.
    /// </summary>
    public static T AddUnit<T>(GameObject root, string sheet, float bodyScale, float bodyRadius) where T : Character, new()
    {
        root.AddComponent<StateController>();
        var body = new GameObject("Body", root);
        body.Transform.LocalScale = new Vector3(bodyScale, bodyScale, 1f);
        var renderer = body.AddComponent<SpriteRenderer>();
        renderer.Sprite = Assets.Sprite(sheet, new RectF(0, 0, SheetCell, SheetCell), pixelsPerUnit: PixelsPerUnit);
        renderer.Material = UnitMaterial.Shared;
        renderer.SortingOrder = BodySortingOrder;

        var library = Library;
        var animator = root.AddComponent<SpriteSheetAnimator>();
        animator.TargetRenderer = renderer;
        if (library.FindSheetByFile(sheet) is { } sheetRecord) animator.Animations.AddRange(SpriteSheetClips.For(library, sheetRecord.Name));
        else Log.Error("UnitParts", $"{ContentReader.FileLabel(AnimationLibrary.FileName)}: no sheet is drawn from \"{sheet}\"");

        root.AddComponent<ColorTransition>();
        // On the unit's own object, so it carries the unit's layer: arrows, blades and blasts find units by it.
        root.AddComponent<CircleCollider2D>().Radius = bodyRadius;

        var effectObject = new GameObject("SpawnEffect", root);
        var effect = effectObject.AddComponent<ParticleEffect>();
        effect.SortingOrder = EffectSortingOrder;
        SpriteSheetClips.ConfigureEffect(effect, library, SpawnEffectSheet, SpawnEffectSize);

        var unit = root.AddComponent<T>();
        unit.CharacterTransform = body.Transform;
        unit.CharacterSpriteRenderer = renderer;
        unit.SpriteRenderers.Add(renderer);
        unit.SpawnParticleSystem = effect;
        return unit;
    }

    /// <summary>
    /// Adds the weapon child: a node the unit turns towards its target, holding the picture
    /// that the attack clip thrusts out by <paramref name="thrust"/>, the weapon's engine
    /// animator (the turret controller: an attack of <paramref name="attackLength"/> seconds
    /// whose hit comes at <paramref name="hitTime"/>) and the relay of its events.
    /// </summary>
    public static void AddWeapon(Character unit, string picture, Vector3 localPosition, float scale,
        float attackLength, float hitTime, float thrust)
    {
        var weapon = new GameObject("Weapon", unit.CharacterTransform!.GameObject);
        weapon.Transform.LocalPosition = localPosition;
        var image = new GameObject("Picture", weapon);
        image.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var renderer = image.AddComponent<SpriteRenderer>();
        renderer.Sprite = Assets.Sprite(picture, pixelsPerUnit: PixelsPerUnit);
        renderer.Material = UnitMaterial.Shared;
        renderer.SortingOrder = WeaponSortingOrder;

        var animator = weapon.AddComponent<Animator>();
        animator.Controller = WeaponAnimator.CreateTurretController(attackLength, hitTime,
            WeaponAnimator.ThrustPose(thrust, hitTime, attackLength));
        unit.WeaponTransform = weapon.Transform;
        unit.WeaponAnimator = weapon.AddComponent<WeaponAnimator>();
        unit.WeaponAnimator.Animator = animator;
        unit.SpriteRenderers.Add(renderer);
    }

    /// <summary>Makes the unit an enemy walker: a movement agent over the board's flow field and the holder of its destination.</summary>
    public static void AddWalker(EnemyCharacter enemy)
    {
        var agent = enemy.GameObject.AddComponent<Engine.Navigation.MovementAgent>();
        agent.MaxSpeed = 0f; // the move state gives it the record's speed
        enemy.MovementAgent = agent;
        enemy.DestinationSetter = enemy.GameObject.AddComponent<Engine.Navigation.DestinationSetter>();
        enemy.SpriteSheetAnimator = enemy.GameObject.GetComponent<SpriteSheetAnimator>();
    }

    // The clips come with the content, read and checked at start.
    private static AnimationLibrary Library => ControllerManager.Instance?.GameResources?.Animations ?? AnimationLibrary.Empty;
}
