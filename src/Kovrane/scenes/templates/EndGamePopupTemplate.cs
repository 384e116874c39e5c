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
    public const string DayCaption = "days";
    public static readonly Color DayColor = new(1f, 0.82f, 0.3f, 1f);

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

        popup.LongestSurvivedInfoText = UiKit.Label(UiKit.Node(root, "LongestSurvivedInfoText", new Vector2(760, 110), new Vector2(0, 240)), "", 72);

        var day = UiKit.Label(UiKit.Node(root, "DayText", new Vector2(600, 220), new Vector2(0, 40)), "0", 180);
        day.Color = DayColor;
        popup.DayText = day;

        popup.DayInfoText = UiKit.Label(UiKit.Node(root, "DayInfoText", new Vector2(600, 80), new Vector2(0, -100)), DayCaption, 56);

        var play = UiKit.Node(root, "PlayButton", new Vector2(416, 160), new Vector2(0, -290));
        var playImage = UiKit.Picture(play, "ui/button_play.png");
        playImage.RaycastTarget = true;
        play.AddComponent<Button>().OnClick.AddListener(popup.PlayButtonClicked);
        popup.PlayButtonRectTransform = play;
    }
}
