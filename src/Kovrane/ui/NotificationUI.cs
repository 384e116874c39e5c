using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.UI;

namespace Kovrane.UI;

/// <summary>
/// A badge on a button: it pops in and then pulses to draw the eye, and shrinks away when
/// switched off. One look for an advertisement reward, one for a general notification.
/// Nothing in the game drives it yet; a button or screen calls it.
/// </summary>
public sealed class NotificationUI : Component
{
    public enum NotificationType { Ad = 0, Notification = 1 }
    public enum NotificationState { Active = 0, NotActive = 1 }

    public const float PopInDuration = 0.3f;
    public const float PulseScale = 1.2f;
    public const float PulseDuration = 0.5f;
    public const float HideDuration = 0.2f;

    public RectNode? ImageRectTransform;
    public Sprite? AdSprite;
    public Sprite? NotificationSprite;
    public Image? Image;

    private NotificationState currentState = NotificationState.NotActive;
    private Tween? activeTween;
    // The pop-in and the shrink, kept too: a switch during either must stop it, or a pop-in
    // finishing after a disable would start the pulse on a hidden badge.
    private Tween? _scaleTween;

    public NotificationState CurrentState => currentState;

    private Transform? Badge => ImageRectTransform?.Transform;

    protected override void OnCreate()
    {
        if (Badge is { } badge) badge.LocalScale = System.Numerics.Vector3.Zero;
    }

    public void SetType(NotificationType type)
    {
        if (Image is null) return;
        Image.Sprite = type == NotificationType.Notification ? NotificationSprite : AdSprite;
    }

    public void EnableNotification(bool isEnabled)
    {
        var wanted = isEnabled ? NotificationState.Active : NotificationState.NotActive;
        if (wanted == currentState || Badge is not { } badge) return;
        currentState = wanted;
        activeTween?.Kill();
        activeTween = null;
        _scaleTween?.Kill();

        if (isEnabled)
        {
            _scaleTween = badge.TweenLocalScale(1f, PopInDuration).OnComplete(() =>
            {
                _scaleTween = null;
                activeTween = badge.TweenLocalScale(PulseScale, PulseDuration).SetLoops(-1, LoopType.Yoyo);
            });
        }
        else
        {
            _scaleTween = badge.TweenLocalScale(0f, HideDuration).OnComplete(() => _scaleTween = null);
        }
    }
}
