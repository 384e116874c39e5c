using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.UI;

namespace Kovrane.Scenes.Templates;

/// <summary>The end-of-run popup: a panel with the crown over its top edge, the title, the day reached and the play button.</summary>
public static class EndGamePopupTemplate
{
    public static readonly Template Template = new("EndGamePopup", Build);

    public static readonly Vector2 PanelSize = new(820, 900);
    public const string DayCaption = "day reached";
    public static readonly Color DayColor = new(1f, 0.82f, 0.3f, 1f);
    /// <summary>Dark text for the light panel; the gold day number sits on a dark plate of its own.</summary>
    public static readonly Color InkColor = new(0.13f, 0.16f, 0.3f, 1f);

    private static void Build(GameObject root)
    {
        var rect = root.AddComponent<RectNode>();
        rect.SizeDelta = PanelSize;
        root.AddComponent<CanvasGroup>();
        var popup = root.AddComponent<EndGamePopup>();

        var panel = UiKit.Fill(root, "Panel");
        var panelImage = UiKit.Picture(panel, "ui/panel.png");
        panelImage.RaycastTarget = true; // taps on the panel stay off the backdrop

        var crown = UiKit.Node(root, "Crown", new Vector2(240, 240), new Vector2(0, PanelSize.Y / 2));
        UiKit.Picture(crown, "ui/crown.png");
        popup.CrownRectTransform = crown;

        var title = UiKit.Label(UiKit.Node(root, "LongestSurvivedInfoText", new Vector2(760, 110), new Vector2(0, 250)), "", 72);
        title.Color = InkColor;
        popup.LongestSurvivedInfoText = title;

        // The plate is the day label's own picture, so it shows and hides with the number.
        var plate = UiKit.Node(root, "DayText", new Vector2(440, 230), new Vector2(0, 60));
        UiKit.Picture(plate, "ui/day_plate.png");
        var day = UiKit.Label(plate, "0", 160);
        day.Color = DayColor;
        popup.DayText = day;

        var caption = UiKit.Label(UiKit.Node(root, "DayInfoText", new Vector2(700, 70), new Vector2(0, -100)), DayCaption, 52);
        caption.Color = InkColor;
        popup.DayInfoText = caption;

        var best = UiKit.Label(UiKit.Node(root, "BestDayText", new Vector2(700, 60), new Vector2(0, -165)), "", 40);
        best.Color = InkColor;
        popup.BestDayText = best;

        var play = UiKit.Node(root, "PlayButton", new Vector2(416, 160), new Vector2(0, -315));
        var playImage = UiKit.Picture(play, "ui/button_play.png");
        playImage.RaycastTarget = true;
        play.AddComponent<Button>().OnClick.AddListener(popup.PlayButtonClicked);
        popup.PlayButtonRectTransform = play;
    }
}
