using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.UI;

namespace Kovrane.UI;

/// <summary>
/// The start screen's loading bar: it fills in timed stages while the start runs (90 % after
/// 2 s, 99 % after 8 s, never full on its own) and jumps to full when the game is ready.
/// </summary>
public sealed class LoadingUI : Component
{
    public const float FullWidth = 365.09f;
    public const float BarHeight = 38.42f;

    /// <summary>The stages of the fill: from, to, seconds.</summary>
    public static readonly (float From, float To, float Duration)[] Stages =
    {
        (0f, 0.9f, 2f),
        (0.9f, 0.95f, 2f),
        (0.95f, 0.99f, 4f),
    };

    public RectNode? Canvas;
    public RectNode? LoadingBar;
    public RectNode? SplashImage;
    public Text? LoadingText;

    private Sequence? _sequence;

    protected override void OnCreate() => StarterSceneController.GameReady += OnGameReady;

    protected override void OnDestroy()
    {
        StarterSceneController.GameReady -= OnGameReady;
        _sequence?.Kill();
    }

    protected override void OnStart()
    {
        UpdateLoadingBar(0f);
        _sequence = Tween.NewSequence(this);
        foreach (var (from, to, duration) in Stages)
            _sequence.Append(Tween.Float(from, to, duration, UpdateLoadingBar, this));
    }

    private void OnGameReady() => LoadingCompleted();

    /// <summary>Stops the staged fill and shows the bar full.</summary>
    public void LoadingCompleted()
    {
        _sequence?.Kill();
        UpdateLoadingBar(1f);
    }

    public void UpdateLoadingBar(float fillAmount)
    {
        if (LoadingBar is not null) LoadingBar.SizeDelta = new Vector2(fillAmount * FullWidth, BarHeight);
    }
}
