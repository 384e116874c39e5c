using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Engine.UI;
using Kovrane.Game;
using Kovrane.Scenes.Templates;
using Kovrane.UI;

namespace Kovrane.Tests.UI;

/// <summary>
/// The damage label and the health bar replay tweens they made once: every hit must still
/// play as a fresh one, whatever the hit before it left behind.
/// </summary>
public sealed class HitOverlayTests : GameTest
{
    [Fact]
    public void Each_hit_pops_from_the_start_and_ends_as_its_own_kind_whatever_came_before()
    {
        var label = Runtime.Instantiate(DamageLabelTemplate.Template).GetComponent<DamageUI>()!;
        var text = label.DamageText!;
        var scale = () => label.TextRectTransform!.Transform.LocalScale.X;

        label.ShowDamage(new BigValue(1500), false);
        Host.StepSeconds(0.6f); // popped, holding
        Assert.Equal(1f, scale(), 3);
        Assert.Equal("-" + new BigValue(1500).NotateInt(2), text.Value);

        label.ShowDamage(new BigValue(7), true); // a critical hit in the middle of the first one
        Assert.Equal(DamageUI.StartScale, scale(), 3);
        Assert.Equal(label.CriticalDamageColor.WithAlpha(1), text.Color);
        Assert.Equal("-7", text.Value);
        Host.StepSeconds(2f);
        Assert.Equal(DamageUI.CriticalScale, scale(), 3);
        Assert.False(label.IsShowing);
        Assert.False(text.GameObject.ActiveSelf);

        label.ShowDamage(new BigValue(7), false); // the critical grow must not carry over
        Host.StepSeconds(0.1f);
        Assert.Equal(label.NormalDamageColor.R, text.Color.R, 3);
        Assert.True(text.Color.A > 0.99f);
        Host.StepSeconds(2f);
        Assert.Equal(1f, scale(), 3);
        Assert.Equal(0f, text.Color.A, 3);
        Assert.Equal(new Vector2(0, label.FloatDistance), label.TextRectTransform!.AnchoredPosition);
    }

    [Fact]
    public void A_showing_number_lets_the_pointer_through_to_what_lies_under_it()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var under = UiKit.Fill(canvas.GameObject, "Board").AddComponent<Image>();
        var label = Runtime.Instantiate(DamageLabelTemplate.Template, canvas.GameObject).GetComponent<DamageUI>()!;
        label.ShowDamage(new BigValue(5), false);
        Host.StepSeconds(0.3f); // full size

        var rect = label.TextRectTransform!.ScreenRect;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Assert.Same(under, UiRenderer.Raycast(Runtime, centre));
    }

    [Fact]
    public void A_label_at_rest_shows_a_hit_and_goes_back_to_rest_without_allocating()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var label = Pool.Get<DamageUI>(DamageLabelTemplate.Template, default, 0, canvas.GameObject);
        Assert.False(label.GameObject.ActiveSelf); // handed out at rest
        for (var warm = 0; warm < 2; warm++)
        {
            label.ShowDamage(new BigValue(5), warm == 1);
            Host.StepSeconds(1.6f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        label.ShowDamage(new BigValue(5), false);
        Host.StepSeconds(1.6f);
        label.ShowDamage(new BigValue(5), true);
        Host.StepSeconds(1.6f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(label.GameObject.ActiveSelf); // at rest again
    }

    [Theory]
    [InlineData(12.0)]
    [InlineData(1234.0)]
    [InlineData(5.6e9)]
    [InlineData(0.4)]
    public void A_damage_text_is_made_once_per_value_and_reads_as_the_notation(double damage)
    {
        var value = new BigValue(damage);
        var text = DamageLabels.Text(value);
        Assert.Equal("-" + value.NotateInt(2), text);
        Assert.Same(text, DamageLabels.Text(value));
        // Many other values later (evicting it, perhaps), it still reads right.
        for (var i = 0; i < 2000; i++) DamageLabels.Text(new BigValue(i * 3.5));
        Assert.Equal(text, DamageLabels.Text(value));
    }

    [Fact]
    public void The_damages_of_a_fight_keep_their_texts_made_however_their_hashes_fall()
    {
        // Hashes differ from process to process: with this many values some would share a
        // slot of a table indexed by hash, and take turns remaking their texts.
        var damages = Enumerable.Range(1, 100).Select(i => new BigValue(i * 6.5)).ToArray();
        var texts = new string[damages.Length];
        // Twice: a cache that other tests on this thread filled may start afresh in the first pass.
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < damages.Length; i++) texts[i] = DamageLabels.Text(damages[i]);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var remade = 0;
        for (var round = 0; round < 3; round++)
            for (var i = 0; i < damages.Length; i++)
                if (!ReferenceEquals(texts[i], DamageLabels.Text(damages[i]))) remade++;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, remade);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_bar_under_repeated_hits_follows_each_new_share_and_its_lag_fill_catches_up()
    {
        var bar = Runtime.Instantiate(BaseHpBarTemplate.Template).GetComponent<HpUI>()!;
        var hp = bar.HPSlider!;
        var white = bar.WhiteSlider!;

        bar.SetHealth(0.8f);
        Host.StepSeconds(0.1f);
        bar.SetHealth(0.5f); // a second hit while the first still slides
        Host.StepSeconds(0.3f);
        Assert.Equal(0.5f, hp.Value, 3);
        Assert.True(white.Value > 0.79f, $"the lag fill waits, at {white.Value}");
        Host.StepSeconds(1.2f);
        Assert.Equal(0.5f, white.Value, 3);

        bar.SetHealth(0.3f); // the lag fill plays its wait and slide again, to the new end
        Host.StepSeconds(0.3f);
        Assert.Equal(0.3f, hp.Value, 3);
        Assert.Equal(0.5f, white.Value, 3);
        Host.StepSeconds(1.2f);
        Assert.Equal(0.3f, white.Value, 3);

        bar.SetHealth(0.9f); // a gain: the lag fill jumps, the health fill slides up
        Assert.Equal(0.9f, white.Value, 3);
        Host.StepSeconds(0.3f);
        Assert.Equal(0.9f, hp.Value, 3);
    }
}
