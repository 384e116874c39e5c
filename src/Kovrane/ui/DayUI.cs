/*
 * Shows the day number with two text labels, driven by the level's wave-completed event. OnCreate
 * subscribes and records both labels' starting positions, from which later moves are measured.
 * Each event reaches SetDay, which either writes both labels in place or slides them, then swaps
 * the label references so the fields again name the visible and the waiting label.
 */
using System.Globalization;
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.Game;

namespace Kovrane.UI;

/// <summary>
/// The day (the wave) as a counter wheel: at each wave's end the current number slides down
/// out of its slot while the next slides down into it. Two labels take turns; the one waiting
/// above always already shows the next day, so a roll writes no text until it ends.
/// </summary>
public sealed class DayUI : Component
{
    public const float ANIMATION_DURATION = 0.5f;
    public const float MOVE_DISTANCE = 130f;

    public RectNode? DefaultDayTextRectTransform;
    public RectNode? NextDayTextRectTransform;
    public Text? DefaultDayText;
    public Text? NextDayText;

    private Vector2 _defaultInitialPosition;
    private Vector2 _nextInitialPosition;
    private int _currentDay = 1;
    private GameController? _gameController;
    private readonly Action<int> _onWaveCompleted;

    public DayUI() => _onWaveCompleted = OnWaveCompleted;

    public int CurrentDay => _currentDay;

    protected override void OnCreate()
    {
        LevelController.WaveCompleted += _onWaveCompleted;
        _defaultInitialPosition = DefaultDayTextRectTransform?.AnchoredPosition ?? Vector2.Zero;
        _nextInitialPosition = NextDayTextRectTransform?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void OnDestroy() => LevelController.WaveCompleted -= _onWaveCompleted;

    public void Init(GameController gameController) => _gameController = gameController;

    /// <summary>
    /// Wave 1 has no earlier number to roll away, so it writes 1 and 2 straight into the labels.
    /// </summary>
    private void OnWaveCompleted(int wave) => SetDay(wave, wave != 1);

    /// <summary>
    /// An animated call never writes the given day: it slides in the text already waiting, so days
    /// must advance by one. With 4 showing, SetDay(5, true) brings down the waiting 5, then writes
    /// 6.
    /// </summary>
    public void SetDay(int day, bool playAnimation)
    {
        _currentDay = day;
        if (DefaultDayTextRectTransform is not { } current || NextDayTextRectTransform is not { } next) return;
        if (!playAnimation)
        {
            if (DefaultDayText is not null) DefaultDayText.Value = Format(day);
            if (NextDayText is not null) NextDayText.Value = Format(_currentDay + 1);
            current.AnchoredPosition = _defaultInitialPosition;
            next.AnchoredPosition = _nextInitialPosition;
            return;
        }
        var sequence = Tween.NewSequence(this);
        sequence.Append(current.TweenAnchoredPosition(current.AnchoredPosition with { Y = _defaultInitialPosition.Y - MOVE_DISTANCE }, ANIMATION_DURATION).SetEase(Ease.InOutBack));
        // Lands 130 below its recorded start, which matches the visible slot only if the labels
        // are laid out that far apart.
        sequence.Join(next.TweenAnchoredPosition(next.AnchoredPosition with { Y = _nextInitialPosition.Y - MOVE_DISTANCE }, ANIMATION_DURATION).SetEase(Ease.InOutBack));
        sequence.OnComplete(() =>
        {
            current.AnchoredPosition = _nextInitialPosition;
            (DefaultDayTextRectTransform, NextDayTextRectTransform) = (next, current);
            (DefaultDayText, NextDayText) = (NextDayText, DefaultDayText);
            // Must follow the swap, when NextDayText names the label just sent back up.
            if (NextDayText is not null) NextDayText.Value = Format(_currentDay + 1);
        });
    }

    private static string Format(int day) => string.Format(CultureInfo.InvariantCulture, "{0}", day);
}
