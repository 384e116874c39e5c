/*
 * Gives UI tests a fixed portrait screen and static builders for a canvas tree. A test makes a
 * canvas, hangs nodes or images under its GameObject, then drives them through Tap, which runs
 * whole engine frames.
 */
using System.Numerics;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.UI;

namespace Kovrane.Engine.Tests;

/// <summary>A 540 x 960 screen (half the reference size) with helpers to build UI.</summary>
public abstract class UiTest : EngineTest
{
    protected readonly RecordingGraphicsDevice Device = new();

    protected UiTest()
    {
        Runtime.Screen.Width = 540;
        Runtime.Screen.Height = 960;
    }

    protected static Canvas MakeCanvas(string name = "canvas", int sortOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    protected static GameObject Node(string name, GameObject parent, Vector2 anchoredPosition, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<RectNode>();
        r.AnchoredPosition = anchoredPosition;
        r.SizeDelta = size;
        return go;
    }

    protected static Image ImageAt(string name, GameObject parent, Vector2 anchoredPosition, Vector2 size) =>
        Node(name, parent, anchoredPosition, size).AddComponent<Image>();

    /// <summary>A full-screen image under a canvas.</summary>
    protected static Image Cover(GameObject parent)
    {
        var img = new GameObject("cover", parent).AddComponent<Image>();
        img.Rect.Stretch();
        return img;
    }

    /// <summary>
    /// Press and release each get a Host.Step of their own, so a frame passes with the pointer down
    /// before it goes up. Each tap therefore moves the engine on by two frames.
    /// </summary>
    protected void Tap(Vector2 screen)
    {
        Host.PointerDown(screen);
        Host.Step();
        Host.PointerUp(screen);
        Host.Step();
    }

    /// <summary>
    /// Half of 540 and half of 960: change it together with the screen size set in the constructor.
    /// </summary>
    protected static readonly Vector2 Center = new(270, 480);
}
