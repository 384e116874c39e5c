using Kovrane.Engine;
using Kovrane.Engine.Rendering;

namespace Kovrane.Game;

/// <summary>
/// A unit's hit flash: <see cref="Hit"/> turns its sprites to the target colour (white) at full
/// strength, and the flash fades back linearly over 1 / <see cref="transitionSpeed"/> seconds
/// of game time. It writes "_Transition" and "_TargetColor" into each sprite's per-renderer
/// overrides, never into the shared material.
/// </summary>
public sealed class ColorTransition : Component
{
    public const string NoRenderersWarning = "SetSpriteRenderers called with no SpriteRenderers.";

    public readonly List<SpriteRenderer> spriteRenderers = new();
    public readonly List<MaterialPropertyBlock> propertyBlocks = new();

    /// <summary>Strength of the flash: 1 the full target colour, 0 none.</summary>
    public float transition;

    /// <summary>Strength lost per second.</summary>
    public float transitionSpeed = 4f;

    public float timer;
    public bool isTransitioning;

    // No flash yet: nothing to step.
    public ColorTransition() => UpdateAsleep = true;

    // Blocks of earlier sprite sets, kept so a pooled unit set up again makes none.
    private readonly List<MaterialPropertyBlock> _spareBlocks = new();

    /// <summary>Replaces the flashing sprites; each starts unflashed. A missing or empty list logs a warning and changes nothing.</summary>
    public void SetSpriteRenderers(List<SpriteRenderer>? newSpriteRenderers)
    {
        if (newSpriteRenderers is null || newSpriteRenderers.Count == 0)
        {
            Log.Warning("ColorTransition", NoRenderersWarning);
            return;
        }
        _spareBlocks.AddRange(propertyBlocks);
        propertyBlocks.Clear();
        if (!ReferenceEquals(newSpriteRenderers, spriteRenderers)) // the same list again: keep its sprites
        {
            spriteRenderers.Clear();
            spriteRenderers.AddRange(newSpriteRenderers);
        }
        foreach (var sprite in spriteRenderers)
        {
            MaterialPropertyBlock block;
            if (_spareBlocks.Count > 0)
            {
                block = _spareBlocks[^1];
                _spareBlocks.RemoveAt(_spareBlocks.Count - 1);
            }
            else block = new MaterialPropertyBlock();
            sprite.GetPropertyBlock(block);
            block.SetFloat(UnitMaterial.Transition, 1);
            block.SetColor(UnitMaterial.TargetColor, Color.White);
            sprite.SetPropertyBlock(block);
            propertyBlocks.Add(block);
        }
        Stop();
    }

    /// <summary>Starts a flash at full strength, or restarts a running one; the sprites change at the next frame step.</summary>
    public void Hit()
    {
        timer = 0;
        transition = 1;
        isTransitioning = true;
        UpdateAsleep = false;
    }

    /// <summary>Ends any flash at once and shows every sprite plain.</summary>
    public void Stop()
    {
        timer = 0;
        transition = 0;
        isTransitioning = false;
        UpdateAsleep = true;
        Write();
    }

    protected override void OnUpdate() => Step(Time.DeltaTime);

    /// <summary>One frame's step of <paramref name="deltaTime"/> seconds of game time (the update pass calls it).</summary>
    public void Step(float deltaTime)
    {
        if (!isTransitioning) return;
        timer += deltaTime * transitionSpeed;
        transition = Math.Clamp(1 - timer, 0, 1);
        Write();
        if (transition <= 0) isTransitioning = false;
        UpdateAsleep = !isTransitioning; // a flash that has faded sleeps until the next hit
    }

    private void Write()
    {
        for (var i = 0; i < propertyBlocks.Count && i < spriteRenderers.Count; i++)
        {
            // Read first: the sprite's other overrides (its sheet cell, the boss overlay) change too.
            var block = propertyBlocks[i];
            var sprite = spriteRenderers[i];
            sprite.GetPropertyBlock(block);
            block.SetFloat(UnitMaterial.Transition, transition);
            sprite.SetPropertyBlock(block);
        }
    }
}
