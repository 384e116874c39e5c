using System.Numerics;
using Kovrane.Content;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.Game;
using Kovrane.UI;

namespace Kovrane.Scenes.Templates;

/// <summary>
/// The recording mode's overlays: the health label that floats over each enemy and the kill
/// counter. A recording file names them by <see cref="EnemyHPKey"/> and <see cref="GoldKey"/>;
/// one that turns an overlay on without naming a template gets these.
/// </summary>
public static class CreativeOverlayTemplates
{
    public const string EnemyHPKey = "creative_enemy_hp";
    public const string GoldKey = "creative_gold";

    public static readonly Vector2 LabelSize = new(200, 60);
    public static readonly Vector2 PlateSize = new(300, 110);

    public static void Register(TemplateCatalog catalog)
    {
        catalog.Register(EnemyHPKey, () => new Template(EnemyHPKey, BuildEnemyHP));
        catalog.Register(GoldKey, () => new Template(GoldKey, BuildGold));
    }

    private static void BuildEnemyHP(GameObject root)
    {
        var rect = root.AddComponent<RectNode>();
        rect.SizeDelta = LabelSize;
        var label = root.AddComponent<CreativeEnemyHPElementUI>();
        var text = UiKit.Node(root, "HpText", LabelSize);
        label.TextRectTransform = text;
        label.HpText = UiKit.Label(text, "", 38);
        label.HpText.WordWrap = false;
    }

    private static void BuildGold(GameObject root)
    {
        // Top left, level with the day counter, clear of the bars and the tray.
        var rect = root.AddComponent<RectNode>();
        rect.SizeDelta = PlateSize;
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.AnchoredPosition = new Vector2(40 + PlateSize.X / 2, -210);
        UiKit.Picture(rect, "ui/panel.png");
        var counter = root.AddComponent<CreativeGoldUI>();

        var caption = UiKit.Node(root, "Caption", new Vector2(140, 80), new Vector2(-70, 0));
        UiKit.Label(caption, "Kills", 40).Color = GameplayScene.HudTextShade;
        var count = UiKit.Node(root, "GoldText", new Vector2(140, 80), new Vector2(70, 0));
        counter.GoldText = UiKit.Label(count, "0", 56);
        counter.GoldText.Color = GameplayScene.HudTextShade;
        counter.GoldText.WordWrap = false;
    }
}
