using Kovrane.Engine;
using Kovrane.Engine.UI;

namespace Kovrane.UI;

/// <summary>
/// Shows at most one popup at a time over a full-screen dimming backdrop. A popup is made
/// from its template on every show and destroyed on its close; showing a popup first closes
/// the one that is up and waits for that close (0.2 s) to finish.
/// </summary>
public class PopupController : Component
{
    public const float BackdropFadeDuration = 0.2f;

    /// <summary>Popup instances are created under this canvas.</summary>
    public Canvas? PopupCanvas;
    /// <summary>The full-screen backdrop; its object is shown while a popup is up, and a tap on it calls <see cref="OnDarkImageClicked"/>.</summary>
    public Image? DarkImage;

    private Popup? _activePopup;
    // Set from the start of a close to its end; closes asked for meanwhile wait for the same end.
    private bool _closing;
    private Action? _afterClose;

    /// <summary>Raised by <see cref="TriggerOpenStore"/>.</summary>
    public event Action? OnOpenStoreTriggered;

    /// <summary>The popup on screen, still set while it is closing.</summary>
    public Popup? ActivePopup => _activePopup;

    public bool IsPopupActive() => _activePopup is not null;

    /// <summary>Closes the popup that is up, then shows <paramref name="popup"/> over the backdrop at <paramref name="darkImageAlpha"/>.</summary>
    public void ShowPopup(Template popup, float darkImageAlpha, Action? onComplete = null) =>
        Show<Popup>(popup, darkImageAlpha, null, onComplete);

    /// <summary>
    /// The show sequence every show operation uses; <paramref name="setup"/> sets values on
    /// the new instance before its <see cref="Popup.Init"/>.
    /// </summary>
    protected void Show<T>(Template? template, float darkImageAlpha, Action<T>? setup, Action? onComplete) where T : Popup =>
        CloseActivePopup(() =>
        {
            // Another show may have won the wait for the same close: close that one first too.
            if (_activePopup is not null) Show(template, darkImageAlpha, setup, onComplete);
            else Open(template, darkImageAlpha, setup, onComplete);
        });

    private void Open<T>(Template? template, float darkImageAlpha, Action<T>? setup, Action? onComplete) where T : Popup
    {
        if (template is null || PopupCanvas is null)
        {
            Log.Error("PopupController", $"Cannot show a {typeof(T).Name}: {(template is null ? "its template" : "PopupCanvas")} is not set.");
            return;
        }
        if (DarkImage is not null)
        {
            DarkImage.GameObject.SetActive(true);
            DarkImage.KillTweens();
            DarkImage.TweenAlpha(darkImageAlpha, BackdropFadeDuration);
        }
        var obj = template.Instantiate(PopupCanvas.GameObject);
        if (obj.GetComponent<T>() is not { } popup)
        {
            Log.Error("PopupController", $"Template '{template}' has no {typeof(T).Name}.");
            GameObject.Destroy(obj);
            return;
        }
        setup?.Invoke(popup);
        popup.Init(onComplete);
        _activePopup = popup;
        popup.Show(true);
    }

    /// <summary>Closes the popup that is up and calls <paramref name="onComplete"/> once it has gone; at once when none is up.</summary>
    public void CloseActivePopup(Action? onComplete = null)
    {
        if (_activePopup is null || _activePopup.IsDestroyed)
        {
            _activePopup = null;
            onComplete?.Invoke();
            return;
        }
        if (_closing)
        {
            _afterClose += onComplete;
            return;
        }
        _closing = true;
        _afterClose = onComplete;

        // The backdrop's fade starts first, so its completion (hiding it) runs before the
        // popup's, which may at once show the next popup and the backdrop with it.
        if (DarkImage is not null)
        {
            var backdrop = DarkImage;
            backdrop.KillTweens();
            backdrop.TweenAlpha(0f, BackdropFadeDuration).OnComplete(() => backdrop.GameObject.SetActive(false));
        }
        _activePopup.Hide(() =>
        {
            _activePopup = null;
            _closing = false;
            var after = _afterClose;
            _afterClose = null;
            after?.Invoke();
        }, destroy: true);
    }

    /// <summary>
    /// Takes every popup off the screen at once, with no fade and no completion run: a show
    /// waiting for a close is dropped too. A fresh run opens with nothing of the last one over it,
    /// and no card of the last run can be clicked into it.
    /// </summary>
    public void DismissAll()
    {
        var popup = _activePopup;
        _activePopup = null;
        _closing = false;
        _afterClose = null;
        // Destroying the popup stops its fade-out, so the close's completion never runs.
        if (popup is { IsDestroyed: false }) GameObject.Destroy(popup.GameObject);
        if (PopupCanvas is not null)
            foreach (var stray in PopupCanvas.GameObject.GetComponentsInChildren<Popup>(includeInactive: true))
                GameObject.Destroy(stray.GameObject);
        if (DarkImage is not null)
        {
            DarkImage.KillTweens();
            DarkImage.Alpha = 0f;
            DarkImage.GameObject.SetActive(false);
        }
    }

    /// <summary>Bound to the backdrop's tap: closes the popup that is up when it allows it.</summary>
    public void OnDarkImageClicked()
    {
        if (_closing || _activePopup is not { CloseOnClickDark: true } popup) return;
        CloseActivePopup(popup.Callback);
    }

    public void TriggerOpenStore() => OnOpenStoreTriggered?.Invoke();
}
