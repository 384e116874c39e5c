using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Game;

namespace Kovrane.UI;

/// <summary>
/// The screen node under which the per-unit overlays live: the base's health bar, and a
/// pooled damage label for every enemy. The player's units get no label: they never show
/// numbers, and a label bound to one would never go back to the pool. It keeps each enemy's
/// label and hands it that enemy's hits and death, so a hit costs one look-up however many
/// labels there are; a label goes back when its enemy leaves the board by any path.
/// </summary>
public sealed class HpParentUI : Component
{
    public Template? DamageUITemplate;
    public Template? BaseHPUITemplate;

    private GameController? _gameController;
    private CreativeController? _creativeController;
    private HpUI? _baseHpUI;
    // The label of each enemy on the board; a dying enemy's label is dropped from it at the death.
    private readonly Dictionary<Character, DamageUI> _labels = new(ReferenceEqualityComparer.Instance);

    private readonly Action<Character> _onCharacterSpawned;
    private readonly Action<Character, Character, BigValue> _onCharacterReceivedDamage;
    private readonly Action<Character> _onHealthChanged;
    private readonly Action<Character, Character, BigValue, bool> _onCharacterDealtDamage;
    private readonly Action<Character> _onCharacterDied;
    private readonly Action<Character> _onCharacterGone;

    public HpParentUI()
    {
        _onCharacterSpawned = OnCharacterSpawned;
        _onCharacterReceivedDamage = (receiver, _, _) => OnHealthChanged(receiver);
        _onHealthChanged = OnHealthChanged;
        _onCharacterDealtDamage = OnCharacterDealtDamage;
        _onCharacterDied = OnCharacterDied;
        _onCharacterGone = ReleaseLabel;
    }

    public HpUI? BaseHpUI => _baseHpUI;

    protected override void OnCreate()
    {
        Character.CharacterSpawned += _onCharacterSpawned;
        Character.CharacterReceivedDamage += _onCharacterReceivedDamage;
        Character.HealthChanged += _onHealthChanged;
        Character.CharacterDealtDamage += _onCharacterDealtDamage;
        Character.CharacterDied += _onCharacterDied;
        Character.CharacterRemoved += _onCharacterGone;
        Character.CharacterLeftBoard += _onCharacterGone;
    }

    protected override void OnDestroy()
    {
        Character.CharacterSpawned -= _onCharacterSpawned;
        Character.CharacterReceivedDamage -= _onCharacterReceivedDamage;
        Character.HealthChanged -= _onHealthChanged;
        Character.CharacterDealtDamage -= _onCharacterDealtDamage;
        Character.CharacterDied -= _onCharacterDied;
        Character.CharacterRemoved -= _onCharacterGone;
        Character.CharacterLeftBoard -= _onCharacterGone;
        _labels.Clear();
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
        ReleaseLabel(unit); // a unit initialised again where it stands keeps one label, not two
        if (DamageUITemplate is null || _creativeController?.IsDamageUIDisabled() == true) return;
        var label = Pool.Get<DamageUI>(DamageUITemplate, default, 0, GameObject);
        label.GameObject.SetSiblingIndex(0);
        label.Init(game);
        label.SetCharacter(unit);
        _labels[unit] = label;
    }

    private void OnCharacterDealtDamage(Character receiver, Character dealer, BigValue damage, bool isCritical)
    {
        if (_labels.TryGetValue(receiver, out var label)) label.OnCharacterDealtDamage(receiver, dealer, damage, isCritical);
    }

    // The label lets go of its enemy and plays its last number out where it died.
    private void OnCharacterDied(Character unit)
    {
        if (_labels.Remove(unit, out var label)) label.OnCharacterDied(unit);
    }

    private void ReleaseLabel(Character unit)
    {
        if (_labels.Remove(unit, out var label)) label.Release();
    }

    private void OnHealthChanged(Character unit)
    {
        if (!unit.IsBase || _baseHpUI is null) return;
        var max = unit.MaxHealth.ToDouble();
        if (!(max > 0)) return; // no share of nothing
        _baseHpUI.SetHealth((float)(unit.Health.ToDouble() / max));
    }
}
