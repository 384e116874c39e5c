using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.UI;

namespace Kovrane.Scenes.Templates;

/// <summary>The choice popup: three card views side by side on a panel; a card is its own button.</summary>
public static class ChoicePopupTemplate
{
    /// <summary>Card views in each choice popup; the recording mode's fixed list may hold no more.</summary>
    public const int CardViewCount = ChoicePopup.ChoiceCount;

    public static readonly Template Template = new("ChoicePopup", Build);
    public static readonly Template CreativeTemplate = new("CreativeChoicePopup", Build);

    public static readonly Vector2 PanelSize = new(1060, 900);
    public static readonly Vector2 CardSize = new(320, 640);
    public static readonly Vector2 FrameSize = new(320, 416); // the card art at twice its size
    public const float DescriptionHeight = 208;
    public const string Heading = "Choose a card";
    public static readonly Color GivesColor = new(1f, 0.82f, 0.3f, 1f);
    /// <summary>Dark text for the light panel.</summary>
    public static readonly Color HeadingColor = new(0.13f, 0.16f, 0.3f, 1f);

    private static void Build(GameObject root)
    {
        var rect = root.AddComponent<RectNode>();
        rect.SizeDelta = PanelSize;
        root.AddComponent<CanvasGroup>();
        var popup = root.AddComponent<ChoicePopup>();

        var panel = UiKit.Fill(root, "Panel");
        UiKit.Picture(panel, "ui/panel.png").RaycastTarget = true; // taps between the cards stay off the backdrop

        var heading = UiKit.Label(UiKit.Node(root, "Heading", new Vector2(PanelSize.X - 80, 96), new Vector2(0, PanelSize.Y / 2 - 92)), Heading, 60);
        heading.Color = HeadingColor;

        var row = UiKit.Node(root, "Cards", new Vector2(PanelSize.X - 60, CardSize.Y), new Vector2(0, -40));
        var layout = row.AddComponent<RowLayout>();
        layout.Spacing = 20;
        popup.RowLayout = layout;

        for (var i = 0; i < CardViewCount; i++) popup.ChoiceUIs.Add(BuildCard(row.GameObject, i));
    }

    // The title plate of the card art (160 x 208): 120 x 32 inside its outline, centred 68 below the middle.
    private static readonly Vector2 ArtSize = new(160, 208);
    private static readonly Vector2 ArtPlate = new(120, 32);
    private const float ArtPlateBelowMiddle = 68;

    /// <summary>The card art's title plate inside a frame of <paramref name="frame"/> canvas units, less a margin on each side.</summary>
    internal static Vector2 TitlePlate(Vector2 frame, float margin) => ArtPlate * (frame.X / ArtSize.X) - new Vector2(2 * margin, margin);

    internal static Vector2 TitlePlateCentre(Vector2 frame) => new(0, -ArtPlateBelowMiddle * frame.Y / ArtSize.Y);

    private static ChoiceUI BuildCard(GameObject parent, int index)
    {
        var card = UiKit.Node(parent, $"Choice{index}", CardSize);
        var view = card.AddComponent<ChoiceUI>();

        var frame = UiKit.Node(card.GameObject, "Frame", FrameSize, new Vector2(0, (CardSize.Y - FrameSize.Y) / 2));
        UiKit.Picture(frame, "ui/card_frame.png").RaycastTarget = true;
        card.AddComponent<Button>().OnClick.AddListener(view.OnChoiceButtonClicked);
        card.GetComponent<Button>()!.TargetGraphic = frame.GetComponent<Image>();

        var picture = UiKit.Node(frame.GameObject, "ChoiceImage", new Vector2(224, 224), new Vector2(0, 56));
        view.ChoiceImage = UiKit.Picture(picture, "ui/icons/unit_warrior.png");
        view.ChoiceImage.PreserveAspect = true;

        var title = UiKit.Node(frame.GameObject, "TitleText", TitlePlate(FrameSize, 8), TitlePlateCentre(FrameSize));
        view.TitleText = UiKit.Label(title, "", 34);
        view.TitleText.WordWrap = false;
        view.TitleText.ShrinkToFit = true; // "Brighter Beacon" fits the plate, centred in it

        // The description is white by its own markup: it sits on a dark plate, never on the light panel.
        var plate = UiKit.Node(card.GameObject, "DescriptionPlate", new Vector2(CardSize.X, DescriptionHeight), new Vector2(0, -(CardSize.Y - DescriptionHeight) / 2));
        UiKit.Picture(plate, "ui/drag_tray.png").RaycastTarget = true; // part of the card: a tap on it takes the card too
        var description = UiKit.Node(plate.GameObject, "DescriptionText", new Vector2(CardSize.X - 28, DescriptionHeight - 24));
        view.DescriptionText = UiKit.Label(description, "", 32);
        view.DescriptionText.Color = GivesColor;
        return view;
    }
}

/// <summary>The unit card in the placement tray: the card art with the unit's picture; it takes the drag.</summary>
public static class DragItemTemplate
{
    public static readonly Template Template = new("DragItem", Build);
    // The card art at 1.3 times its size: as tall as the tray allows.
    public static readonly Vector2 Size = new(208, 270);

    private static void Build(GameObject root)
    {
        var rect = root.AddComponent<RectNode>();
        rect.SizeDelta = Size;
        var frame = UiKit.Picture(rect, "ui/card_frame.png");
        frame.RaycastTarget = true;
        var item = root.AddComponent<DragItemUI>();
        var picture = UiKit.Node(root, "ItemImage", new Vector2(146, 146), new Vector2(0, 36));
        item.ItemImage = UiKit.Picture(picture, "ui/icons/unit_warrior.png");
        item.ItemImage.PreserveAspect = true;
        // In the card art's title plate, as on the choice card.
        var title = UiKit.Node(root, "TitleText", ChoicePopupTemplate.TitlePlate(Size, 6), ChoicePopupTemplate.TitlePlateCentre(Size));
        item.TitleText = UiKit.Label(title, "", 30);
        item.TitleText.WordWrap = false;
        item.TitleText.ShrinkToFit = true;
    }
}

/// <summary>The base's health bar: the back, the white lag fill behind, the health fill in front.</summary>
public static class BaseHpBarTemplate
{
    public static readonly Template Template = new("BaseHPUI", Build);
    // Thin and on the keep's top edge: a unit placed in the cell above stays in sight.
    public static readonly Vector2 Size = new(128, 20);

    private static void Build(GameObject root)
    {
        var rect = root.AddComponent<RectNode>();
        rect.SizeDelta = Size;
        UiKit.Picture(rect, "ui/bar_health_back.png");
        var bar = root.AddComponent<HpUI>();
        bar.Offset = new Vector3(0, 0.2f, 0);
        bar.WhiteSlider = Fill(root, "WhiteSlider", "ui/bar_health_lag.png");
        bar.HPSlider = Fill(root, "HPSlider", "ui/bar_health_fill.png");
    }

    private static Slider Fill(GameObject root, string name, string picture)
    {
        var area = UiKit.Fill(root, name);
        var fill = UiKit.Fill(area.GameObject, "Fill");
        UiKit.Picture(fill, picture);
        var slider = area.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Value = 1f;
        return slider;
    }
}

/// <summary>A floating damage number.</summary>
public static class DamageLabelTemplate
{
    public static readonly Template Template = new("DamageUI", Build);

    private static void Build(GameObject root)
    {
        var rect = root.AddComponent<RectNode>();
        rect.SizeDelta = new Vector2(240, 80);
        var label = root.AddComponent<DamageUI>();
        var text = UiKit.Node(root, "DamageText", new Vector2(240, 80));
        label.TextRectTransform = text;
        label.DamageText = UiKit.Label(text, "", 46);
        label.DamageText.WordWrap = false;
    }
}
