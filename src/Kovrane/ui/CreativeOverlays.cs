using System.Globalization;
using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.UI;
using Kovrane.Game;

namespace Kovrane.UI;

/// <summary>
/// Recording mode: a health label over every enemy, from its spawn to its death. The labels
/// come from the pool, as the first children of this component's node.
/// </summary>
public sealed class CreativeEnemyHPUI : Component
{
    private readonly Dictionary<long, CreativeEnemyHPElementUI> _enemyHPElementUIs = new();
    private readonly Action<Character> _onCharacterSpawned;
    private readonly Action<Character> _onCharacterDied;

    public CreativeEnemyHPUI()
    {
        _onCharacterSpawned = OnCharacterSpawned;
        _onCharacterDied = OnCharacterDied;
    }

    public IReadOnlyDictionary<long, CreativeEnemyHPElementUI> Labels => _enemyHPElementUIs;

    protected override void OnCreate()
    {
        Character.CharacterSpawned += _onCharacterSpawned;
        Character.CharacterDied += _onCharacterDied;
        // A unit taken off the board without dying goes back to the pool all the same; its label must not follow it there.
        Character.CharacterRemoved += _onCharacterDied;
    }

    protected override void OnDestroy()
    {
        Character.CharacterSpawned -= _onCharacterSpawned;
        Character.CharacterDied -= _onCharacterDied;
        Character.CharacterRemoved -= _onCharacterDied;
    }

    private void OnCharacterSpawned(Character unit)
    {
        if (unit.IsHome) return;
        DropStaleLabel(unit);
        if (ControllerManager.Instance?.CreativeController?.EnemyHPUITemplate is not { } template || GameController.Instance is not { } game) return;
        var obj = Pool.Get(template, Vector3.Zero, 0f, GameObject);
        obj.SetSiblingIndex(0);
        if (obj.GetComponent<CreativeEnemyHPElementUI>() is not { } element)
        {
            Log.Error("CreativeEnemyHPUI", $"The label template '{template}' has no {nameof(CreativeEnemyHPElementUI)}.");
            Pool.Return(obj);
            return;
        }
        element.ResetForHandOut();
        element.Init(game);
        element.SetCharacter(unit);
        _enemyHPElementUIs[unit.CharacterId] = element;
    }

    // A unit sent back to the pool without a death or removal event still holds a label under its
    // old id; handed out again it gets a new id, and the old label must not follow it as well.
    private void DropStaleLabel(Character unit)
    {
        long staleId = 0;
        var found = false;
        foreach (var (id, label) in _enemyHPElementUIs)
        {
            if (!ReferenceEquals(label.BoundCharacter, unit)) continue;
            staleId = id;
            found = true;
            break;
        }
        if (found && _enemyHPElementUIs.Remove(staleId, out var stale)) Release(stale);
    }

    private void OnCharacterDied(Character unit)
    {
        if (!_enemyHPElementUIs.Remove(unit.CharacterId, out var element)) return;
        Release(element);
    }

    private static void Release(CreativeEnemyHPElementUI element)
    {
        element.ResetForTakeBack();
        Pool.Return(element.GameObject);
    }
}

/// <summary>One enemy's health label: the health left in the game's notation, kept above the enemy on screen.</summary>
public sealed class CreativeEnemyHPElementUI : Component
{
    public Text? HpText;
    public RectNode? TextRectTransform;
    public Vector3 WorldOffset = new(0, 0.2f, 0);

    private Character? _character;
    private Canvas? _canvas;
    private RectNode? _canvasRect;
    private Camera? _camera;
    private RectNode? _rootRect;
    private readonly Action<Character, Character, BigValue> _onCharacterReceivedDamage;

    public CreativeEnemyHPElementUI() => _onCharacterReceivedDamage = OnCharacterReceivedDamage;

    public Character? BoundCharacter => _character;

    protected override void OnCreate()
    {
        _rootRect = GetComponent<RectNode>();
        Character.CharacterReceivedDamage += _onCharacterReceivedDamage;
    }

    protected override void OnDestroy() => Character.CharacterReceivedDamage -= _onCharacterReceivedDamage;

    /// <summary>Takes the gameplay camera and the canvas the label is drawn on.</summary>
    public void Init(GameController gameController)
    {
        _canvas = gameController.GameplayUI?.Canvas;
        _canvasRect = _canvas?.Rect;
        _camera = gameController.CameraController?.Camera;
    }

    public void SetCharacter(Character character)
    {
        _character = character;
        if (TextRectTransform is not null) TextRectTransform.AnchoredPosition = Vector2.Zero;
        if (HpText is not null) HpText.Value = character.Health.NotateInt(2);
        UpdatePosition(character.Position + WorldOffset);
    }

    /// <summary>Readies a label taken from the pool: text shown at full alpha, in place.</summary>
    public void ResetForHandOut()
    {
        if (HpText is not null)
        {
            HpText.Color = HpText.Color.WithAlpha(1f);
            HpText.GameObject.SetActive(true);
        }
        if (TextRectTransform is not null) TextRectTransform.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Readies a label going back to the pool: no enemy, text hidden.</summary>
    public void ResetForTakeBack()
    {
        _character = null;
        if (HpText is not null)
        {
            HpText.Color = HpText.Color.WithAlpha(0f);
            HpText.GameObject.SetActive(false);
        }
        if (TextRectTransform is not null) TextRectTransform.AnchoredPosition = Vector2.Zero;
    }

    private void OnCharacterReceivedDamage(Character receiver, Character dealer, BigValue dealt)
    {
        if (_character is null || !ReferenceEquals(receiver, _character) || HpText is null) return;
        HpText.Value = receiver.Health.NotateInt(2);
    }

    protected override void OnLateUpdate()
    {
        if (_character is { Exists: true } unit) UpdatePosition(unit.Position + WorldOffset);
    }

    private void UpdatePosition(Vector3 world)
    {
        if (_camera is null || _canvasRect is null || _rootRect is null) return;
        if (!UiPoints.WorldToLocal(_camera, _canvasRect, world, out var local)) return;
        _rootRect.PositionInParent = local;
    }
}

/// <summary>Recording mode: counts the enemies killed in the run. Enemies that go any other way are not counted.</summary>
public sealed class CreativeGoldUI : Component
{
    public Text? GoldText;

    private int _gold;
    private readonly Action<Character> _onCharacterKilled;

    public CreativeGoldUI() => _onCharacterKilled = OnCharacterKilled;

    public int Gold => _gold;

    protected override void OnCreate() => Character.CharacterKilled += _onCharacterKilled;
    protected override void OnDestroy() => Character.CharacterKilled -= _onCharacterKilled;

    private void OnCharacterKilled(Character unit)
    {
        if (unit.IsHome) return;
        _gold++;
        if (GoldText is not null) GoldText.Value = _gold.ToString(CultureInfo.InvariantCulture);
    }
}
