using Kovrane.Core;

namespace Kovrane.UI;

/// <summary>The smallest popup: a close button and nothing else. New popups start as a copy of it.</summary>
public sealed class ExamplePopup : Popup
{
    public override void Init(Action? onComplete)
    {
        _callback = onComplete;
        UpdateUI();
    }

    /// <summary>Bound to the close button.</summary>
    public void OnCloseClicked() => ControllerManager.Instance?.PopupController?.CloseActivePopup(_callback);

    private void UpdateUI() { }
}
