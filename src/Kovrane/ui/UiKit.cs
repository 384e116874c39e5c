using System.Numerics;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.UI;
using Kovrane.Game;

namespace Kovrane.UI;

/// <summary>
/// Pieces the screens and popup templates are built from: rectangles, pictures of the
/// interface art (sliced where the art says so) and labels in the game's font.
/// </summary>
public static class UiKit
{
    public const string FontPath = "fonts/DejaVuSans-Bold.ttf";

    public static readonly Color TextColor = new(1f, 0.97f, 0.88f, 1f);

    private static UiSlices Slices => ControllerManager.Instance?.GameResources?.UiSlices ?? UiSlices.Empty;

    /// <summary>A child rectangle of <paramref name="parent"/>, centred, of <paramref name="size"/> canvas units.</summary>
    public static RectNode Node(GameObject parent, string name, Vector2 size, Vector2 position = default)
    {
        var rect = new GameObject(name, parent).AddComponent<RectNode>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>A rectangle covering its parent.</summary>
    public static RectNode Fill(GameObject parent, string name)
    {
        var rect = new GameObject(name, parent).AddComponent<RectNode>();
        rect.Stretch();
        return rect;
    }

    /// <summary>An interface picture ("ui/panel.png") on <paramref name="rect"/>; pictures with a 9-slice border stretch by it.</summary>
    public static Image Picture(RectNode rect, string picture)
    {
        var image = rect.AddComponent<Image>();
        image.RaycastTarget = false;
        if (ControllerManager.Instance?.GameResources is { } resources) ApplyArt(image, picture, resources.UiSlices);
        else
        {
            // Built with the registry itself: the borders are known once the content has loaded.
            image.Sprite = Assets.Sprite(picture);
            rect.AddComponent<PictureBorder>().Picture = picture;
        }
        return image;
    }

    internal static void ApplyArt(Image image, string picture, UiSlices slices)
    {
        image.Sprite = slices.Sprite(picture);
        if (slices.TryGet(picture, out _)) image.Type = ImageType.Sliced;
    }

    /// <summary>A label in the game's font; <paramref name="size"/> in canvas units.</summary>
    public static Text Label(RectNode rect, string value, float size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = rect.AddComponent<Text>();
        text.Font = Font(size);
        text.FontSize = size;
        text.Value = value;
        text.Alignment = alignment;
        text.Color = TextColor;
        return text;
    }

    /// <summary>The game's font with an atlas at least as large as the text is drawn, so it never blurs by enlarging.</summary>
    public static FontHandle? Font(float size) => Assets.Font(FontPath, size <= 48 ? 48 : size <= 96 ? 96 : 160);
}

/// <summary>Gives a picture built before the content loaded its 9-slice border, once the content is in.</summary>
internal sealed class PictureBorder : Component
{
    public string Picture = "";

    protected override void OnCreate()
    {
        if (GetComponent<Image>() is { } image && ControllerManager.Instance?.GameResources is { } resources)
            UiKit.ApplyArt(image, Picture, resources.UiSlices);
    }
}
