/*
 * Points the unit's ColorTransition at its body sprite whenever it is initialised as an enemy,
 * then triggers it after the base class handles a hit that names a dealer.
 */
namespace Kovrane.Game;

/// <summary>The recording mode's enemy: flashes white on every hit, even one that finds it dead.</summary>
public sealed class CreativeEnemyCharacter : EnemyCharacter
{
    private readonly List<Engine.Rendering.SpriteRenderer> _flashSprites = new(1);

    public override void InitializeCharacter(bool isHome, bool fromPool)
    {
        base.InitializeCharacter(isHome, fromPool);
        if (isHome || ColorTransition is not { } flash) return;
        // The list outlives one initialisation; uncleared, a second would add the body sprite
        // twice.
        _flashSprites.Clear();
        if (CharacterSpriteRenderer is { } body) _flashSprites.Add(body);
        flash.SetSpriteRenderers(_flashSprites);
        flash.Stop();
    }

    public override void TakeDamage(Character character, Engine.Numerics.BigValue damage, bool isCritical)
    {
        base.TakeDamage(character, damage, isCritical);
        ColorTransition?.Hit();
    }
}
