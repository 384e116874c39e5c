namespace Kovrane.Engine;

/// <summary>The screen the game draws to, in pixels, and app-wide display settings.</summary>
public sealed class ScreenInfo
{
    private int _windowWidth, _windowHeight;

    /// <summary>The virtual screen the game draws to (letterboxed into the window by the host).</summary>
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;

    /// <summary>The window's drawable area in pixels, kept current by the host; without a window, the screen's size.</summary>
    public int WindowWidth { get => _windowWidth > 0 ? _windowWidth : Width; set => _windowWidth = value; }
    public int WindowHeight { get => _windowHeight > 0 ? _windowHeight : Height; set => _windowHeight = value; }

    public int TargetFrameRate { get; set; } = -1;
    public bool NeverSleep { get; set; }
    public bool RunInBackground { get; set; } = true;
    public float Aspect => Height == 0 ? 1 : (float)Width / Height;
}
