using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class ColorTransitionTests : GameTest
{
    private static List<SpriteRenderer> Sprites(int n) =>
        Enumerable.Range(0, n).Select(i => new GameObject($"s{i}").AddComponent<SpriteRenderer>()).ToList();

    private static float Shown(SpriteRenderer sprite)
    {
        var block = new MaterialPropertyBlock();
        sprite.GetPropertyBlock(block);
        return block.GetFloat(UnitMaterial.Transition, float.NaN);
    }

    [Fact]
    public void A_hit_flashes_at_full_strength_and_a_second_hit_restarts_the_quarter_second_fade()
    {
        var flash = new GameObject("unit").AddComponent<ColorTransition>();
        var sprites = Sprites(2);
        flash.SetSpriteRenderers(sprites);
        Assert.All(sprites, s => Assert.Equal(0, Shown(s)));
        var block = new MaterialPropertyBlock();
        sprites[1].GetPropertyBlock(block);
        Assert.Equal(Color.White, block.GetColor(UnitMaterial.TargetColor, Color.Black));

        flash.Hit();
        Assert.Equal(0, Shown(sprites[0])); // the sprites change at the next step
        flash.Step(0.05f);
        Assert.Equal(0.8f, Shown(sprites[0]), 4);
        flash.Step(0.05f);
        flash.Hit(); // 0.1 s after the first
        flash.Step(0.125f);
        Assert.All(sprites, s => Assert.Equal(0.5f, Shown(s), 4));
        flash.Step(0.124f);
        Assert.True(flash.isTransitioning);
        flash.Step(0.002f); // 0.251 s after the second hit
        Assert.False(flash.isTransitioning);
        Assert.All(sprites, s => Assert.Equal(0, Shown(s)));
    }

    [Fact]
    public void Each_hit_fades_out_over_the_frames_after_it_also_once_an_earlier_flash_has_faded()
    {
        Host.FrameDelta = 0.05f;
        var flash = new GameObject("unit").AddComponent<ColorTransition>();
        var sprites = Sprites(1);
        flash.SetSpriteRenderers(sprites);
        Host.Step(3); // nothing to fade yet
        for (var hit = 0; hit < 2; hit++)
        {
            flash.Hit();
            Host.Step();
            Assert.Equal(0.8f, Shown(sprites[0]), 4);
            Host.Step(5);
            Assert.False(flash.isTransitioning);
            Assert.Equal(0, Shown(sprites[0]));
        }
    }

    [Fact]
    public void Stop_ends_a_flash_at_once_and_later_steps_change_nothing()
    {
        var flash = new GameObject("unit").AddComponent<ColorTransition>();
        var sprites = Sprites(1);
        flash.SetSpriteRenderers(sprites);
        flash.Hit();
        flash.Step(0.1f);
        flash.Stop();
        Assert.Equal(0, Shown(sprites[0]));
        var block = new MaterialPropertyBlock();
        block.SetFloat(UnitMaterial.Transition, 0.7f); // someone else's value: not overwritten by idle steps
        sprites[0].SetPropertyBlock(block);
        flash.Step(0.1f);
        Assert.Equal(0.7f, Shown(sprites[0]));
    }

    [Fact]
    public void A_missing_or_empty_list_keeps_the_sprites_and_warns_each_time()
    {
        var flash = new GameObject("unit").AddComponent<ColorTransition>();
        var sprites = Sprites(2);
        flash.SetSpriteRenderers(sprites);
        var blocks = flash.propertyBlocks.ToList();
        flash.SetSpriteRenderers(new List<SpriteRenderer>());
        Assert.Equal(1, Log.Count(ColorTransition.NoRenderersWarning));
        flash.SetSpriteRenderers(null);
        Assert.Equal(2, Log.Count(ColorTransition.NoRenderersWarning));
        Assert.Equal(sprites, flash.spriteRenderers);
        Assert.Equal(blocks, flash.propertyBlocks);
        flash.Hit();
        flash.Step(0.1f);
        Assert.All(sprites, s => Assert.Equal(0.6f, Shown(s), 4));
    }

    [Fact]
    public void A_flash_leaves_the_animators_sheet_cell_on_the_same_sprite()
    {
        var unit = new GameObject("unit");
        var body = new GameObject("body", unit).AddComponent<SpriteRenderer>();
        var animator = unit.AddComponent<SpriteSheetAnimator>();
        animator.TargetRenderer = body;
        var clip = new SpriteSheetAnimationData { StateName = "Move", SpriteSheet = new Texture("enemy", 1024, 384), SpriteCount = 8, FirstCell = 8, IsLoop = true, FrameRate = 10 };
        clip.OnValidate();
        animator.Animations.Add(clip);
        var flash = unit.AddComponent<ColorTransition>();
        flash.SetSpriteRenderers([body]);
        animator.Play("Move");
        flash.Hit();
        for (var i = 0; i < 10; i++)
        {
            animator.Step(0.05f);
            flash.Step(0.02f);
        }
        var block = new MaterialPropertyBlock();
        body.GetPropertyBlock(block);
        Assert.Equal(animator.CurrentFrame * 0.125f, block.GetVector(UnitMaterial.MainTexST).Z, 4);
        Assert.Equal(0.2f, block.GetFloat(UnitMaterial.Transition), 4);
    }
}
