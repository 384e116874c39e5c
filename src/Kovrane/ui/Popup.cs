using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.UI;

namespace Kovrane.UI;

/// <summary>
/// A popup of the popup frame. Each instance is made from a template when it is shown,
/// filled by <see cref="Init"/>, and destroyed when it closes. The popup's object must
/// carry a <see cref="CanvasGroup"/>: the close fades it out.
/// </summary>
public abstract class Popup : Component
{
    public const float HideDuration = 0.2f;
    public const float PulseScale = 1.02f;
    public const float PulseDuration = 0.12f;

    /// <summary>A tap on the backdrop closes this popup.</summary>
    public bool CloseOnClickDark = true;

    protected CanvasGroup? _canvasGroup;
    protected Action? _callback;

    /// <summary>The completion callback handed to <see cref="Init"/>.</summary>
    public Action? Callback => _callback;

    /// <summary>Shows the popup at full alpha and size; with <paramref name="scale"/> it grows a little and settles back.</summary>
    public void Show(bool scale)
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        if (_canvasGroup is not null) _canvasGroup.Alpha = 1f;
        Transform.LocalScale = Vector3.One;
        if (scale)
            Transform.TweenLocalScale(PulseScale, PulseDuration).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
    }

    /// <summary>
    /// Vanishes at once (scale 0, so it takes no more taps), then fades out and calls
    /// <paramref name="onComplete"/>; with <paramref name="destroy"/> the popup's object goes too.
    /// </summary>
    public virtual void Hide(Action onComplete, bool destroy)
    {
        Transform.KillTweens(); // a show pulse still running would bring the popup back
        Transform.LocalScale = Vector3.Zero;
        OnHide();
        _canvasGroup ??= GetComponent<CanvasGroup>();
        if (_canvasGroup is null)
        {
            Log.Error("Popup", $"{GameObject.Name} has no canvas group; closing it at once.");
            Finish();
            return;
        }
        _canvasGroup.TweenAlpha(0f, HideDuration).SetEase(Ease.InQuad).OnComplete(Finish);

        void Finish()
        {
            onComplete();
            if (destroy) GameObject.Destroy(GameObject);
        }
    }

    /// <summary>Called by <see cref="Hide"/> once the popup has vanished.</summary>
    public virtual void OnHide() { }

    /// <summary>Stores <paramref name="onComplete"/> and fills the popup; called once, before <see cref="Show"/>.</summary>
    public abstract void Init(Action? onComplete);

    /// <summary>Removes the popup at once, with no fade.</summary>
    public void Kill()
    {
        if (_canvasGroup is not null) _canvasGroup.Alpha = 0f;
        GameObject.Destroy(GameObject);
    }
}
