using System.Numerics;
using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.UI;

/// <summary>
/// The root of a screen-space UI. Its children are laid out in reference units
/// (<see cref="ReferenceResolution"/>, 1080 x 1920 by default) scaled to the virtual screen:
/// the scale blends matching the width and matching the height by
/// <see cref="MatchWidthOrHeight"/> (0 width, 1 height) on a log scale, so a portrait screen
/// of the reference aspect scales exactly. Canvases draw after the world, by
/// <see cref="SortOrder"/>, and the higher one takes the pointer first. A canvas under
/// another canvas is part of it unless <see cref="OverrideSorting"/> is on.
/// </summary>
public sealed class Canvas : Component
{
    private long _sequence;
    private RectNode? _rect;

    private Vector2 _referenceResolution = new(1080, 1920);
    private float _match = 0.5f;
    private int _sortOrder;
    private bool _overrideSorting;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set { if (_referenceResolution != value) { _referenceResolution = value; ForgetScale(); UiChanges.Touch(); } }
    }

    public float MatchWidthOrHeight
    {
        get => _match;
        set { if (_match != value) { _match = value; ForgetScale(); UiChanges.Touch(); } }
    }

    public int SortOrder
    {
        get => _sortOrder;
        set { if (_sortOrder != value) { _sortOrder = value; UiChanges.TouchLayers(); } }
    }

    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting != value) { _overrideSorting = value; UiChanges.TouchLayers(); } }
    }

    public RectNode Rect => _rect ??= GetComponent<RectNode>() ?? AddComponent<RectNode>();

    internal long Sequence => _sequence;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = GameObject.Parent; p is not null; p = p.Parent)
                if (UiNode.CanvasOf(p) is not null) return false;
            return true;
        }
    }

    /// <summary>Drawn as its own layer: a root canvas, or a nested one that sorts itself.</summary>
    public bool IsLayer => OverrideSorting || IsRoot;

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor => ScaleFor(Runtime.Current.Screen);

    internal float ScaleFor(ScreenInfo screen)
    {
        // Every layout up to this canvas asks, many times a frame; the answer changes only with
        // the screen or these settings, so the last one is kept.
        if (screen.Width == _scaleWidth && screen.Height == _scaleHeight) return _scale;
        var ref_ = ReferenceResolution;
        var scale = 1f;
        if (ref_.X > 0 && ref_.Y > 0 && screen.Width > 0 && screen.Height > 0)
        {
            var lw = MathF.Log2(screen.Width / ref_.X);
            var lh = MathF.Log2(screen.Height / ref_.Y);
            scale = MathF.Pow(2, MathUtil.Lerp(lw, lh, MathUtil.Clamp01(MatchWidthOrHeight)));
        }
        (_scaleWidth, _scaleHeight, _scale) = (screen.Width, screen.Height, scale);
        return scale;
    }

    private int _scaleWidth = -1, _scaleHeight = -1; // the screen _scale was worked out for
    private float _scale;

    private void ForgetScale() => _scaleWidth = -1;

    /// <summary>The layout of a root canvas: the whole screen, in reference units.</summary>
    internal UiLayout RootLayout()
    {
        var screen = Runtime.Current.Screen;
        var f = ScaleFor(screen);
        return new UiLayout(new Vector2(screen.Width * 0.5f, screen.Height * 0.5f), new Vector2(f, f),
            new Vector2(screen.Width / f, screen.Height / f), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The canvas's own size in reference units.</summary>
    public Vector2 Size => Rect.ComputeLayout().Size;

    protected override void OnCreate()
    {
        _ = Rect;
        UiInput.Install(Runtime.Current);
    }

    protected override void OnEnable()
    {
        if (_sequence == 0) _sequence = RenderRegistry.NextSequence();
        RenderRegistry.Current.Canvases.Add(this);
        UiChanges.TouchLayers();
    }

    protected override void OnDisable()
    {
        RenderRegistry.Current.Canvases.Remove(this);
        UiChanges.TouchLayers();
    }
}

/// <summary>
/// Fades and gates a UI subtree: <see cref="Alpha"/> multiplies every graphic under it,
/// <see cref="BlocksRaycasts"/> off lets the pointer pass through the subtree, and
/// <see cref="Interactable"/> off disables buttons under it (they still take the pointer).
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = MathUtil.Clamp01(value); }
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set { if (_blocksRaycasts != value) { _blocksRaycasts = value; UiChanges.Touch(); } }
    }

    /// <summary>When on, groups above this one do not affect it.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; UiChanges.Touch(); } }
    }

    /// <summary>Product of the alphas of the enabled groups on and above <paramref name="obj"/>.</summary>
    public static float AlphaOf(GameObject obj)
    {
        var a = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (UiNode.Of(o).Group is not { IsActiveAndEnabled: true } g) continue;
            a *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when an enabled group on or above <paramref name="obj"/> is not interactable.</summary>
    public static bool AllowsInteraction(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (UiNode.Of(o).Group is not { IsActiveAndEnabled: true } g) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when an enabled group on or above <paramref name="obj"/> lets the pointer through.</summary>
    public static bool AllowsRaycasts(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (UiNode.Of(o).Group is not { IsActiveAndEnabled: true } g) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
