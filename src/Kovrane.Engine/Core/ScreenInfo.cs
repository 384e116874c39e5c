namespace Kovrane.Engine;

/// <summary>The screen the game draws to, in pixels, and app-wide display settings.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public int TargetFrameRate { get; set; } = -1;
    public bool NeverSleep { get; set; }
    public bool RunInBackground { get; set; } = true;
    public float Aspect => Height == 0 ? 1 : (float)Width / Height;
}
