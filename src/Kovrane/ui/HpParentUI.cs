using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Game;

namespace Kovrane.UI;

/// <summary>
/// The screen node under which the per-unit overlays live: the base's health bar, and a
/// pooled damage label for every enemy. The player's units get no label: they never show
/// numbers, and a label bound to one would never go back to the pool.
/// </summary>
public sealed class HpParentUI : Component
{
    public Template? DamageUITemplate;
    public Template? BaseHPUITemplate;

    private GameController? _gameController;
    private CreativeController? _creativeController;
    private HpUI? _baseHpUI;

    private readonly Action<Character> _onCharacterSpawned;
    private readonly Action<Character, Character, BigValue> _onCharacterReceivedDamage;
    private readonly Action<Character> _onHealthChanged;

    public HpParentUI()
    {
        _onCharacterSpawned = OnCharacterSpawned;
        _onCharacterReceivedDamage = (receiver, _, _) => OnHealthChanged(receiver);
        _onHealthChanged = OnHealthChanged;
    }

    public HpUI? BaseHpUI => _baseHpUI;

    protected override void OnCreate()
    {
        Character.CharacterSpawned += _onCharacterSpawned;
        Character.CharacterReceivedDamage += _onCharacterReceivedDamage;
        Character.HealthChanged += _onHealthChanged;
    }

    protected override void OnDestroy()
    {
        Character.CharacterSpawned -= _onCharacterSpawned;
        Character.CharacterReceivedDamage -= _onCharacterReceivedDamage;
        Character.HealthChanged -= _onHealthChanged;
    }

    public void Init(GameController gameController)
    {
        _gameController = gameController;
        _creativeController = ControllerManager.Instance?.CreativeController;
    }

    private void OnCharacterSpawned(Character unit)
    {
        if (_gameController is not { } game) return;
        if (unit.IsBase)
        {
            if (BaseHPUITemplate is null) return;
            var bar = Pool.Get<HpUI>(BaseHPUITemplate, default, 0, GameObject);
            bar.GameObject.SetSiblingIndex(0); // behind the other overlays
            bar.Init(game);
            _baseHpUI = bar;
            var target = game.SpawnController?.BaseCharacter ?? unit;
            bar.SetTransform(target.Transform);
            return;
        }
        if (unit.IsHome) return;
        ReleaseStaleLabel(unit);
        if (DamageUITemplate is null || _creativeController?.IsDamageUIDisabled() == true) return;
        var label = Pool.Get<DamageUI>(DamageUITemplate, default, 0, GameObject);
        label.GameObject.SetSiblingIndex(0);
        label.Init(game);
        label.SetCharacter(unit);
    }

    // A unit returned to its pool without a death or removal being announced still has its
    // old label bound; it is spawned again now, so that label goes back before a new one is bound.
    private void ReleaseStaleLabel(Character unit)
    {
        var children = GameObject.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.ActiveSelf && child.GetComponent<DamageUI>() is { } label && ReferenceEquals(label.Character, unit))
                Pool.Return(child);
        }
    }

    private void OnHealthChanged(Character unit)
    {
        if (!unit.IsBase || _baseHpUI is null) return;
        var max = unit.MaxHealth.ToDouble();
        if (!(max > 0)) return; // no share of nothing
        _baseHpUI.SetHealth((float)(unit.Health.ToDouble() / max));
    }
}
