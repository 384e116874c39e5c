using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.UI;

namespace Kovrane.Scenes.Templates;

/// <summary>The drag tutorial's hand: a layer over the whole screen holding the pointing hand, hidden until it guides.</summary>
public static class DragTutorialUITemplate
{
    public static readonly Template Template = new("DragTutorialUI", Build);

    public static readonly Vector2 HandSize = new(160, 160);

    private static void Build(GameObject root)
    {
        root.AddComponent<RectNode>().Stretch();
        var hand = UiKit.Node(root, "Hand", HandSize);
        hand.Pivot = new Vector2(0.5f, 0.97f); // the fingertip points at the cell
        UiKit.Picture(hand, "ui/drag_hand.png");
        root.AddComponent<DragTutorialUI>().HandTransform = hand;
    }
}
