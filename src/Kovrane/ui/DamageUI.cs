using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.UI;
using Kovrane.Game;

namespace Kovrane.UI;

/// <summary>
/// A floating damage number bound to one enemy: each hit shows "-" and the damage in the
/// game's notation, popping up, holding, then rising and fading (a critical hit in red,
/// growing a little). When its enemy dies the label lets go of it and stays at the place of
/// death until the number has played out, then goes back to the pool. Runs on unscaled time.
/// The overlay parent (<see cref="HpParentUI"/>) binds it and passes it its own unit's hits,
/// so a label hears nothing of the others.
/// A label with no number to show is switched off, so the UI's walks pass over it and it does
/// not follow its enemy: a board of thousands costs only its hits. A hit switches it on where
/// the enemy stands, and it follows the enemy until the number has played out.
/// </summary>
public sealed class DamageUI : Component, IPoolable
{
    public const float StartScale = 0.3f;
    public const float CriticalScale = 1.2f;

    public Text? DamageText;
    public RectNode? TextRectTransform;
    public float ScaleUpDuration = 0.2f;
    public float HoldDuration = 0.3f;
    public float FadeOutDuration = 0.5f;
    public float FloatDistance = 40f;
    public float FloatDuration = 1f;
    public Vector3 WorldOffset = new(0, 0.2f, 0);
    public Color NormalDamageColor = Color.White;
    public Color CriticalDamageColor = new(1, 0, 0, 1);

    private Character? _character;
    private bool _isCharacterDead;
    private bool _useFrozenPos;
    private Sequence? _seq;
    // Built when the label is first handed out and replayed on every hit: a fight's hits make no garbage.
    private Sequence? _normalSeq;
    private Sequence? _criticalSeq;
    private readonly Action _onSequenceComplete;
    private Canvas? _canvas;
    private RectNode? _canvasRect;
    private Camera? _camera;
    private RectNode? _rootRect;
    private Vector3 _frozenWorldPos;

    public DamageUI()
    {
        _onSequenceComplete = OnSequenceComplete;
    }

    public Character? Character => _character;
    public bool IsShowing => _seq is { IsActive: true };

    protected override void OnCreate() => _rootRect = GetComponent<RectNode>();

    protected override void OnDestroy()
    {
        _seq?.Kill();
        _normalSeq?.Kill();
        _criticalSeq?.Kill();
    }

    public void Init(GameController gameController)
    {
        _canvas = gameController.GameplayUI?.Canvas;
        _canvasRect = _canvas?.Rect;
        _camera = gameController.CameraController?.Camera;
        HideText();
        BuildSequences();
    }

    public void SetCharacter(Character character)
    {
        _character = character;
        _isCharacterDead = _useFrozenPos = false;
        if (TextRectTransform is not null) TextRectTransform.AnchoredPosition = Vector2.Zero;
        UpdatePositionFromWorld(character.Position + WorldOffset);
    }

    public void OnTakenFromPool()
    {
        _isCharacterDead = _useFrozenPos = false;
        if (DamageText is not null) DamageText.Color = NormalDamageColor.WithAlpha(0);
        if (TextRectTransform is not null)
        {
            TextRectTransform.Transform.LocalScale = new Vector3(StartScale);
            TextRectTransform.AnchoredPosition = Vector2.Zero;
        }
        Rest();
    }

    public void OnReturnedToPool()
    {
        _seq?.Kill();
        _seq = null;
        _character = null;
        _isCharacterDead = _useFrozenPos = false;
        HideText();
        if (TextRectTransform is not null) TextRectTransform.AnchoredPosition = Vector2.Zero;
    }

    private void HideText()
    {
        if (DamageText is null) return;
        DamageText.Color = DamageText.Color.WithAlpha(0);
        DamageText.GameObject.SetActive(false);
    }

    // Nothing to show: hidden and switched off until the next hit.
    private void Rest()
    {
        HideText();
        GameObject.SetActive(false);
    }

    // Runs only while switched on, that is while a number shows.
    protected override void OnLateUpdate() => Follow();

    private void Follow()
    {
        if (_useFrozenPos) UpdatePositionFromWorld(_frozenWorldPos);
        else if (_character is { Exists: true } unit && !_isCharacterDead) UpdatePositionFromWorld(unit.Position + WorldOffset);
    }

    private void UpdatePositionFromWorld(Vector3 world)
    {
        if (_camera is null || _canvasRect is null || _rootRect is null) return;
        if (!UiPoints.WorldToLocal(_camera, _canvasRect, world, out var local)) return;
        _rootRect.PositionInParent = local;
    }

    public void OnCharacterDealtDamage(Character receiver, Character dealer, BigValue damage, bool isCritical)
    {
        if (receiver.IsHome || !ReferenceEquals(receiver, _character)) return;
        ShowDamage(damage, isCritical);
    }

    public void ShowDamage(BigValue damage, bool isCritical)
    {
        if (DamageText is null || TextRectTransform is null) return;
        GameObject.SetActive(true);
        DamageText.GameObject.SetActive(true);
        Follow(); // where the enemy stands now: a label at rest did not follow it
        DamageText.Value = DamageLabels.Text(damage);
        DamageText.Color = (isCritical ? CriticalDamageColor : NormalDamageColor).WithAlpha(1);
        var node = TextRectTransform;
        node.Transform.LocalScale = new Vector3(StartScale);
        node.AnchoredPosition = Vector2.Zero;

        _seq?.Kill(); // every hit starts over from the pop
        BuildSequences();
        _seq = isCritical ? _criticalSeq : _normalSeq;
        _seq!.Restart();
    }

    private void BuildSequences()
    {
        if (_normalSeq is not null || DamageText is null || TextRectTransform is null) return;
        _normalSeq = BuildSequence(DamageText, TextRectTransform, false);
        _criticalSeq = BuildSequence(DamageText, TextRectTransform, true);
    }

    /// <summary>A hit's pop, hold, rise and fade; made stopped, for <see cref="Tween.Restart"/>.</summary>
    private Sequence BuildSequence(Text text, RectNode node, bool isCritical)
    {
        var seq = Tween.NewSequence(this).SetUpdate(true);
        seq.Append(node.Transform.TweenLocalScale(1f, ScaleUpDuration).SetEase(Ease.OutBack));
        seq.AppendInterval(HoldDuration);
        seq.Append(node.TweenAnchoredPosition(new Vector2(0, FloatDistance), FloatDuration).SetEase(Ease.OutQuad));
        seq.Join(text.TweenAlpha(0f, FadeOutDuration).SetEase(Ease.InQuad));
        if (isCritical) seq.Join(node.Transform.TweenLocalScale(CriticalScale, FadeOutDuration).SetEase(Ease.OutQuad));
        seq.OnComplete(_onSequenceComplete);
        seq.Kill();
        return seq;
    }

    private void OnSequenceComplete()
    {
        _seq = null;
        // A label whose enemy has died goes back now; a living enemy's label stays bound for its next hit.
        if (_isCharacterDead) Pool.Return(GameObject);
        else Rest();
    }

    public void OnCharacterDied(Character unit)
    {
        if (unit.IsHome || !ReferenceEquals(unit, _character)) return;
        _isCharacterDead = _useFrozenPos = true;
        _frozenWorldPos = unit.Position + WorldOffset;
        // The pool may hand the body out again before the number has played out: the label
        // stays where the enemy died and no longer follows that body.
        _character = null;
        if (_seq is not { IsActive: true }) Pool.Return(GameObject);
    }

    /// <summary>Its unit left the board without a death: the label goes back at once.</summary>
    public void Release()
    {
        _seq?.Kill();
        _seq = null;
        Pool.Return(GameObject);
    }
}

/// <summary>
/// The labels' texts ("-" and the damage in the game's notation), kept by value: a fight
/// hits with the same few damages again and again, so most hits find their text made.
/// Bounded: once it holds <see cref="Capacity"/> values it starts afresh. Until then no value
/// pushes another out, whatever their hashes (a value's hash differs from process to
/// process), so two damages of one fight can never take turns remaking their texts.
/// </summary>
public static class DamageLabels
{
    internal const int Capacity = 256;

    // Per thread: the simulator may play runs side by side.
    [ThreadStatic] private static Dictionary<BigValue, string>? _texts;

    public static string Text(BigValue damage)
    {
        var texts = _texts ??= new Dictionary<BigValue, string>(Capacity);
        if (texts.TryGetValue(damage, out var made)) return made;
        if (texts.Count >= Capacity) texts.Clear(); // keeps its storage: filling it again makes no new arrays
        var text = "-" + damage.NotateInt(2);
        texts[damage] = text;
        return text;
    }
}
