/*
 * Builds the node tree of the rating popup on a root object and wires its clicks. Build sizes the
 * root, adds the RateUsPopup component, then lays the panel, the labels, the stars and the two
 * buttons over it. The popup component has to exist before the stars and buttons, since each star
 * joins its Stars list and both buttons call its methods.
 */
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.UI;

namespace Kovrane.Scenes.Templates;

/// <summary>The rate-us popup: a panel with a question, five stars in a row, and the rate and later buttons.</summary>
public static class RateUsPopupTemplate
{
    public static readonly Template Template = new("RateUsPopup", Build);

    public static readonly Vector2 PanelSize = new(860, 680);
    public const string TitleText = "Enjoying Kovrane?";
    public const string InfoText = "Tap a star to rate us";
    public const int StarCount = 5;
    public const float StarSize = 128;
    /// <summary>
    /// Measured from centre to centre: 148 leaves a gap of 20 between stars 128 wide, and the row
    /// spans 4 * 148 + 128 = 720 of the panel's 860.
    /// </summary>
    public const float StarSpacing = 148;
    public static readonly Vector2 ButtonSize = new(312, 120);
    /// <summary>Dark ink: the panel is a light parchment, where the game's usual light text would not read.</summary>
    public static readonly Color InkColor = new(0.16f, 0.12f, 0.2f, 1f);

    private static void Build(GameObject root)
    {
        var rect = root.AddComponent<RectNode>();
        rect.SizeDelta = PanelSize;
        root.AddComponent<CanvasGroup>();
        var popup = root.AddComponent<RateUsPopup>();

        var panel = UiKit.Fill(root, "Panel");
        UiKit.Picture(panel, "ui/panel.png").RaycastTarget = true; // taps on the panel stay off the backdrop

        UiKit.Label(UiKit.Node(root, "TitleText", new Vector2(780, 110), new Vector2(0, 220)), TitleText, 72).Color = InkColor;
        UiKit.Label(UiKit.Node(root, "InfoText", new Vector2(780, 70), new Vector2(0, 135)), InfoText, 44).Color = InkColor;

        for (var i = 0; i < StarCount; i++)
        {
            // Centres the row on the panel: with five stars, i = 0, 2 and 4 give x = -296, 0 and
            // 296.
            var x = (i - (StarCount - 1) / 2f) * StarSpacing;
            var starRect = UiKit.Node(root, $"Star{i + 1}", new Vector2(StarSize, StarSize), new Vector2(x, 10));
            UiKit.Picture(starRect, "ui/star_off.png").RaycastTarget = true;
            var lit = UiKit.Fill(starRect.GameObject, "Lit");
            UiKit.Picture(lit, "ui/star_on.png");
            // The lit picture covers the unlit one, so it starts hidden; the star keeps it as
            // LitStar.
            lit.GameObject.SetActive(false);

            var star = starRect.AddComponent<RateUsStarBehaviour>();
            // Star ids count from 1 while i counts from 0, so the last star's id equals StarCount.
            star.StarId = i + 1;
            star.LitStar = lit.GameObject;
            starRect.AddComponent<Button>().OnClick.AddListener(star.OnStarClicked);
            starRect.AddComponent<ScaleButtonUI>();
            popup.Stars.Add(star);
        }

        // The rate button hands over StarCount, that is 5, and reads no star's state.
        AddButton(root, "RateButton", "ui/button_rate.png", new Vector2(-180, -190), () => popup.OnRateButtonClicked(StarCount));
        AddButton(root, "LaterButton", "ui/button_later.png", new Vector2(180, -190), popup.OnLaterButtonClicked);
    }

    private static void AddButton(GameObject root, string name, string picture, Vector2 position, Action onClick)
    {
        var node = UiKit.Node(root, name, ButtonSize, position);
        UiKit.Picture(node, picture).RaycastTarget = true;
        node.AddComponent<Button>().OnClick.AddListener(onClick);
        node.AddComponent<ScaleButtonUI>();
    }
}
