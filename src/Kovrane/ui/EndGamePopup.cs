using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.Game;

namespace Kovrane.UI;

/// <summary>
/// The end of a run: the days survived, a crown and "Longest Survived!" for a new best day
/// (stored in the profile), and a play button that starts a fresh run. The profile is
/// written once, in <see cref="Init"/>, before any animation.
/// </summary>
public sealed class EndGamePopup : Popup
{
    public const string RecordTitle = "Longest Survived!";
    public const string Title = "Survived";

    /// <summary>Days survived: the wave the run reached. Set before <see cref="Init"/>.</summary>
    public int Day;

    public RectNode? CrownRectTransform;
    public Text? LongestSurvivedInfoText;
    public Text? DayText;
    public Text? DayInfoText;
    public RectNode? PlayButtonRectTransform;
    /// <summary>The best day after this run, shown with the day reached.</summary>
    public Text? BestDayText;

    private UserController? _userController;
    private float _typingSpeed = 0.07f;
    private bool _isHighscore;

    public bool IsHighscore => _isHighscore;

    /// <summary>Seconds the title takes to type.</summary>
    public float TypingTime => _typingSpeed * (_isHighscore ? RecordTitle : Title).Length;

    /// <summary>Seconds the day number takes to count up: a week a second.</summary>
    public float CountTime => Day / 7f;

    public override void Init(Action? onComplete)
    {
        CloseOnClickDark = false;
        _callback = onComplete;
        _userController = ControllerManager.Instance?.UserController;

        SetShown(LongestSurvivedInfoText, false);
        SetShown(DayText, false);
        SetShown(DayInfoText, false);
        SetShown(BestDayText, false);
        if (PlayButtonRectTransform is not null) PlayButtonRectTransform.Transform.LocalScale = System.Numerics.Vector3.Zero;

        var best = _userController?.GetLongestSurvivedDay() ?? 0;
        if (Day > best)
        {
            _isHighscore = true;
            _userController?.SetLongestSurvivedDay(Day);
            best = Day;
        }
        if (BestDayText is not null) BestDayText.Value = BestDayLine(best);
        Log.Info("EndGamePopup", $"Run over on day {Day}; best day {best}{(_isHighscore ? ", a new record" : "")}.");

        var playCount = _userController?.GetPlayCount() ?? 0;
        var game = GameController.Instance;
        var realSeconds = game is null ? 0 : Util.GetUTCNow() - game.GameStartTime;
        var gameSeconds = game is null ? 0 : (int)game.GameDuration;
        GameEvents.PlayHighScore(Day, realSeconds, gameSeconds, playCount);
        // The count stops at its maximum rather than wrapping to a negative number.
        _userController?.SetPlayCount(playCount == int.MaxValue ? playCount : playCount + 1);

        AnimateUI();
    }

    private void AnimateUI()
    {
        if (LongestSurvivedInfoText is not null)
        {
            SetShown(LongestSurvivedInfoText, true);
            LongestSurvivedInfoText.Value = "";
        }
        if (CrownRectTransform is not null)
        {
            CrownRectTransform.GameObject.SetActive(_isHighscore);
            if (_isHighscore) CrownRectTransform.Transform.LocalScale = System.Numerics.Vector3.Zero;
        }
        SetShown(DayText, false);
        SetShown(DayInfoText, false);
        SetShown(BestDayText, false);
        if (DayText is not null) DayText.Value = "0";

        var title = _isHighscore ? RecordTitle : Title;
        var typingTime = TypingTime;
        var countTime = CountTime;

        var sequence = Tween.NewSequence(this);
        if (_isHighscore && CrownRectTransform is not null)
        {
            sequence.Append(CrownRectTransform.Transform.TweenLocalScale(1.3f, 0.5f).SetEase(Ease.OutBack));
            sequence.Append(CrownRectTransform.Transform.TweenLocalScale(1f, 0.3f).SetEase(Ease.InOutQuad));
        }
        sequence.AppendCallback(() => Tween.Int(0, title.Length, typingTime, n =>
        {
            if (LongestSurvivedInfoText is not null) LongestSurvivedInfoText.Value = title[..Math.Min(n, title.Length)];
        }, this).SetEase(Ease.Linear));
        sequence.AppendInterval(typingTime + 0.3f);
        sequence.AppendCallback(() =>
        {
            SetShown(DayText, true);
            SetShown(DayInfoText, true);
            SetShown(BestDayText, true);
            Tween.Int(0, Day, countTime, n =>
            {
                if (DayText is not null) DayText.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }, this).SetEase(Ease.Linear);
        });
        sequence.AppendInterval(countTime + 0.3f);
        if (PlayButtonRectTransform is not null)
        {
            var button = PlayButtonRectTransform.Transform;
            sequence.Append(button.TweenLocalScale(1.1f, 0.3f).SetEase(Ease.OutBack));
            sequence.Append(button.TweenLocalScale(1f, 0.2f).SetEase(Ease.InOutQuad));
            sequence.AppendCallback(() => button.TweenLocalScale(1.05f, 1.2f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo));
        }
    }

    /// <summary>Bound to the play button: a fresh run behind the black fade, and this popup closes.</summary>
    public void PlayButtonClicked()
    {
        App.OpenScene(App.GameplayScene);
        ControllerManager.Instance?.PopupController?.CloseActivePopup(_callback);
    }

    /// <summary>The line under the day reached.</summary>
    public static string BestDayLine(int bestDay) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Best: day {bestDay}");

    private static void SetShown(Component? c, bool shown) => c?.GameObject.SetActive(shown);
}
