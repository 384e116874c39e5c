/*
 * Takes health as a share from 0 to 1 and drives two sliders from it, while placing the bar over a
 * world target. Init supplies the canvas and camera and SetTransform the target; until all three
 * are there, the bar isn't moved. SetHealth starts the quick fill, then hands the same share to
 * HandleWhiteSliderAnimation, which compares it with _previousHealth to choose between a delayed
 * fall and a jump. Creation and pool reuse both go through ResetFull, so a bar starts full.
 */
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.UI;
using Kovrane.Game;

namespace Kovrane.UI;

/// <summary>
/// A health bar that follows its unit on screen: the health fill moves quickly to the new
/// share, and a white lag fill behind it waits and then follows slowly, so a recent loss
/// stays visible for a moment.
/// </summary>
public sealed class HpUI : Component, IPoolable
{
    public Slider? HPSlider;
    public Slider? WhiteSlider;
    /// <summary>
    /// The three timings are read when the tweens are first built; changing them later doesn't
    /// alter a tween that is being replayed.
    /// </summary>
    public float HPAnimationDuration = 0.2f;
    public float WhiteSliderDelay = 0.5f;
    public float WhiteAnimationDuration = 0.5f;
    public Vector3 Offset = new(0, 1.5f, 0);

    /// <summary>
    /// The share the lag fill is measured against; during a run of hits it stays at the value
    /// before the first one.
    /// </summary>
    private float _previousHealth = 1f;
    private float _currentHealth = 1f;
    // Made on first use and replayed with a new end each time, so a bar under fire makes no garbage.
    private ValueTween<float>? _hpTween;
    private ValueTween<float>? _whiteTween;
    private Sequence? _whiteSequence;
    private readonly Action _onWhiteComplete;
    private bool _isWhiteAnimating;
    private Transform? _targetTransform;
    private Canvas? _canvas;
    private Camera? _camera;

    public HpUI() => _onWhiteComplete = OnWhiteComplete;

    public float CurrentHealth => _currentHealth;

    protected override void OnCreate() => ResetFull();

    public void OnTakenFromPool() => ResetFull();
    /// <summary>
    /// Dropping the target stops OnLateUpdate from moving a pooled bar after its old unit.
    /// </summary>
    public void OnReturnedToPool() { KillSequences(); _targetTransform = null; }

    private void ResetFull()
    {
        KillSequences();
        _previousHealth = _currentHealth = 1f;
        _isWhiteAnimating = false;
        if (HPSlider is not null) HPSlider.Value = 1f;
        if (WhiteSlider is not null) WhiteSlider.Value = 1f;
    }

    protected override void OnDestroy() => KillSequences();

    public void Init(GameController gameController)
    {
        _canvas = gameController.GameplayUI?.Canvas;
        _camera = gameController.CameraController?.Camera;
    }

    public void SetTransform(Transform target)
    {
        _targetTransform = target;
        UpdatePosition();
    }

    public void ClearTransform() => _targetTransform = null;

    public void SetHealth(float percentage)
    {
        var end = Math.Clamp(percentage, 0f, 1f);
        // A repeated report of the same health must not restart the fills or the lag's wait.
        if (GameUtilities.Approximately(end, _currentHealth)) return;
        if (!_isWhiteAnimating) _previousHealth = _currentHealth;
        else if (end > _currentHealth)
        {
            // A gain while the lag fill is busy: it stops where it is.
            _previousHealth = end;
            _whiteSequence?.Kill();
            _isWhiteAnimating = false;
        }
        _currentHealth = end;
        if (HPSlider is { } hp)
        {
            if (_hpTween is null) _hpTween = hp.TweenValue(end, HPAnimationDuration).SetEase(Ease.OutQuad);
            else _hpTween.SetEnd(end).Restart();
        }
        HandleWhiteSliderAnimation(end);
    }

    public void SetHealthInstant(float percentage)
    {
        var v = Math.Clamp(percentage, 0f, 1f);
        _previousHealth = _currentHealth = v;
        // Running tweens must stop first, or they would overwrite the values set below.
        KillSequences();
        _isWhiteAnimating = false;
        if (HPSlider is not null) HPSlider.Value = v;
        if (WhiteSlider is not null) WhiteSlider.Value = v;
    }

    private void HandleWhiteSliderAnimation(float target)
    {
        // From 1, a hit to 0.7 starts the wait; a second to 0.4 before the lag ends still compares
        // with 1, so the wait begins again and the end becomes 0.4. A gain during the lag arrives
        // with both values equal and takes neither branch.
        if (target < _previousHealth)
        {
            _isWhiteAnimating = true;
            if (_whiteSequence is null)
            {
                _whiteSequence = Tween.NewSequence(this).AppendInterval(WhiteSliderDelay);
                if (WhiteSlider is { } white)
                {
                    _whiteTween = white.TweenValue(target, WhiteAnimationDuration).SetEase(Ease.InOutQuad);
                    _whiteSequence.Append(_whiteTween);
                }
                _whiteSequence.OnComplete(_onWhiteComplete);
            }
            else
            {
                _whiteTween?.SetEnd(target);
                _whiteSequence.Restart();
            }
        }
        else if (target > _previousHealth)
        {
            // A gain with no lag running moves the white fill at once, keeping it from trailing
            // below the new health.
            _whiteSequence?.Kill();
            _isWhiteAnimating = false;
            if (WhiteSlider is not null) WhiteSlider.Value = target;
            _previousHealth = target;
        }
    }

    private void OnWhiteComplete()
    {
        _isWhiteAnimating = false;
        _previousHealth = _currentHealth;
    }

    private void KillSequences()
    {
        _hpTween?.Kill();
        _whiteSequence?.Kill();
    }

    protected override void OnLateUpdate()
    {
        if (_targetTransform is not null) UpdatePosition();
    }

    private void UpdatePosition()
    {
        if (_targetTransform is not { GameObject.IsDestroyed: false } target || _camera is null || _canvas is null) return;
        // Without a screen point the bar keeps its last position.
        if (!UiPoints.WorldToLocal(_camera, _canvas.Rect, target.Position + Offset, out var local)) return;
        if (GetComponent<RectNode>() is { } rect) rect.PositionInParent = local;
    }
}
