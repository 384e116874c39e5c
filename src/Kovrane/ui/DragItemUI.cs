using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.UI;
using Kovrane.Game;

namespace Kovrane.UI;

/// <summary>The chosen unit card waiting in the tray; dragging it out starts the placement.</summary>
public sealed class DragItemUI : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Raised when a drag of the item begins.</summary>
    public event Action? OnDragStarted;

    public Image? ItemImage;
    /// <summary>The card's title under its picture, when the template has a place for it.</summary>
    public Text? TitleText;

    private ChoiceData? _choiceData;
    private Image? _image;
    private CanvasGroup? _canvasGroup;
    private bool _isDragging;

    public ChoiceData? ChoiceData => _choiceData;
    public bool IsDragging => _isDragging;

    protected override void OnCreate()
    {
        _image = GetComponent<Image>() ?? AddComponent<Image>();
        _image.RaycastTarget = true;
        _canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        _canvasGroup.BlocksRaycasts = true;
        _canvasGroup.Interactable = true;
    }

    public void SetData(ChoiceData choiceData)
    {
        _choiceData = choiceData;
        if (ItemImage is not null && choiceData.Sprite.Length > 0) ItemImage.Sprite = Assets.Sprite(choiceData.Sprite);
        if (TitleText is not null) TitleText.Value = choiceData.Title;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _isDragging = true;
        OnDragStarted?.Invoke();
    }

    public void OnDrag(PointerEventData e)
    {
        if (_isDragging && GetComponent<RectNode>() is { } rect) rect.ScreenPosition = e.Position;
    }

    public void OnEndDrag(PointerEventData e) => _isDragging = false;
}
