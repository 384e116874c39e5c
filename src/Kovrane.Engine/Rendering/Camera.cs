using System.Numerics;

namespace Kovrane.Engine.Rendering;

/// <summary>
/// An orthographic camera looking along +z at the xy plane. <see cref="OrthographicSize"/>
/// is half the view's height in world units; the width follows the virtual screen's aspect.
/// The view is centred on the object's position; its rotation is not used. Screen points
/// are pixels with y up (as the input reports them) and a depth: the world z distance in
/// front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    private static ScreenInfo Screen => Runtime.Current.Screen;

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;
    public float Aspect => Screen.Aspect;

    /// <summary>Screen pixels per world unit (the same on both axes).</summary>
    public float PixelsPerUnit => PixelHeight / (2f * MathF.Max(OrthographicSize, 1e-6f));

    /// <summary>
    /// The scene's main camera: the first enabled camera tagged "MainCamera", otherwise the
    /// first enabled camera. Null when there is none.
    /// </summary>
    public static Camera? Main
    {
        get => Runtime.HasCurrent ? RenderRegistry.Current.MainCamera() : null;
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var p = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3(PixelWidth * 0.5f + (world.X - p.X) * ppu, PixelHeight * 0.5f + (world.Y - p.Y) * ppu, world.Z - p.Z);
    }

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var p = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3(p.X + (screen.X - PixelWidth * 0.5f) / ppu, p.Y + (screen.Y - PixelHeight * 0.5f) / ppu, p.Z + screen.Z);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var w = ScreenToWorld(new Vector3(screen, NearClip));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>The world rectangle the camera sees: min corner and size.</summary>
    public (Vector2 Min, Vector2 Size) ViewBounds
    {
        get
        {
            var p = Transform.Position;
            var h = OrthographicSize * 2;
            var w = h * Aspect;
            return (new Vector2(p.X - w / 2, p.Y - h / 2), new Vector2(w, h));
        }
    }

    internal WorldView View() => new(Transform.Position, PixelsPerUnit, PixelWidth, PixelHeight);

    protected override void OnEnable() => RenderRegistry.Current.Cameras.Add(this);
    protected override void OnDisable() => RenderRegistry.Current.Cameras.Remove(this);
}

/// <summary>A camera's mapping from world units to device pixels (y down), fixed for one frame.</summary>
public readonly struct WorldView
{
    public WorldView(Vector3 cameraPosition, float pixelsPerUnit, int width, int height)
    {
        CameraPosition = cameraPosition;
        PixelsPerUnit = pixelsPerUnit;
        Width = width;
        Height = height;
    }

    public Vector3 CameraPosition { get; }
    public float PixelsPerUnit { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>World point to device pixels, y down.</summary>
    public Vector2 ToDevice(float x, float y) =>
        new(Width * 0.5f + (x - CameraPosition.X) * PixelsPerUnit, Height * 0.5f - (y - CameraPosition.Y) * PixelsPerUnit);

    /// <summary>True when a device-space rectangle (any rotation within its bounding radius) can touch the screen.</summary>
    public bool MayShow(Vector2 center, float radius) =>
        center.X + radius >= 0 && center.X - radius <= Width && center.Y + radius >= 0 && center.Y - radius <= Height;

    public bool Equals(in WorldView o) =>
        CameraPosition == o.CameraPosition && PixelsPerUnit == o.PixelsPerUnit && Width == o.Width && Height == o.Height;
}
