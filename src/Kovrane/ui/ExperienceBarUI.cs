using System.Globalization;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.Game;

namespace Kovrane.UI;

/// <summary>
/// The level number and the progress inside the level. Experience that brings a level fills
/// the bar to the end, bumps the number, asks for the level's cards and starts again from
/// empty; then the bar fills to the share reached in the new level. News that arrives while
/// the bar animates is dropped; the next news measures from the last total taken in.
/// </summary>
public sealed class ExperienceBarUI : Component
{
    public const float FillDuration = 0.5f;

    public enum ExperienceBarState { Idle = 0, Animation = 1 }

    public Text? ExperienceLevelText;
    public Slider? ExperienceSlider;

    private int _currentExperience;
    private GameController? _gameController;
    private ExperienceController? _experienceController;
    private ExperienceBarState _state = ExperienceBarState.Idle;
    private readonly Action<int> _onExperienceChanged;
    // One fill tween, replayed with a new end: a kill in a fight makes no garbage.
    private ValueTween<float>? _fill;
    private Action? _afterFill;
    private readonly Action _onFilled;
    private readonly Action _becomeIdle;
    // The level-up under way, kept here for the one cached callback: a closure per level-up
    // would be garbage in the middle of a fight.
    private int _levelUpFrom, _levelUpTo, _levelUpTotal;
    private readonly Action _afterLevelFill;

    public ExperienceBarUI()
    {
        _onExperienceChanged = OnExperienceChanged;
        _onFilled = OnFilled;
        _becomeIdle = () => _state = ExperienceBarState.Idle;
        _afterLevelFill = AfterLevelFill;
    }

    public ExperienceBarState State => _state;

    protected override void OnCreate() => ExperienceController.ExperienceChanged += _onExperienceChanged;
    protected override void OnDestroy() => ExperienceController.ExperienceChanged -= _onExperienceChanged;

    public void Init(GameController gameController)
    {
        _gameController = gameController;
        _experienceController = gameController.ExperienceController;
        if (ExperienceSlider is not null) ExperienceSlider.Value = 0;
        _currentExperience = 0;
        SetLevelText(Level(0));
    }

    public void OnExperienceChanged(int experience)
    {
        if (_state == ExperienceBarState.Animation) return;
        _state = ExperienceBarState.Animation;
        AnimateMeatProgress(Level(_currentExperience), Level(experience), experience);
        _currentExperience = experience;
    }

    public void AnimateMeatProgress(int currentLevel, int targetLevel, int totalExperience)
    {
        if (currentLevel < targetLevel)
        {
            FillToNextLevel(currentLevel, targetLevel, totalExperience);
            return;
        }
        var required = Required(currentLevel);
        var share = required <= 0 ? 0f : Math.Clamp(GetExperienceInCurrentLevel(totalExperience, currentLevel) / (float)required, 0f, 1f);
        FillTo(share, _becomeIdle);
    }

    private void FillToNextLevel(int currentLevel, int targetLevel, int totalExperience)
    {
        _levelUpFrom = currentLevel;
        _levelUpTo = targetLevel;
        _levelUpTotal = totalExperience;
        FillTo(1f, _afterLevelFill);
    }

    private void AfterLevelFill()
    {
        var level = _levelUpFrom + 1;
        SetLevelText(level);
        _gameController?.ChoiceController?.ShowChoicePopup();
        if (ExperienceSlider is not null) ExperienceSlider.Value = 0;
        AnimateMeatProgress(level, _levelUpTo, _levelUpTotal);
    }

    /// <summary>The experience earned since <paramref name="level"/> was reached.</summary>
    public int GetExperienceInCurrentLevel(int totalExperience, int level)
    {
        var spent = 0;
        for (var l = 1; l < level; l++) spent += Required(l);
        return totalExperience - spent;
    }

    private void FillTo(float value, Action onComplete)
    {
        if (ExperienceSlider is null) { onComplete(); return; }
        _afterFill = onComplete;
        if (_fill is null) _fill = ExperienceSlider.TweenValue(value, FillDuration).OnComplete(_onFilled);
        else _fill.SetEnd(value).Restart();
    }

    private void OnFilled()
    {
        var next = _afterFill;
        _afterFill = null;
        next?.Invoke();
    }

    private int Level(int experience) => _experienceController?.GetExperienceLevel(experience) ?? 1;
    private int Required(int level) => _experienceController?.GetRequiredExperienceForLevel(level) ?? 2 * level + 1;

    // The number is written only when a level changes, never per frame.
    private void SetLevelText(int level)
    {
        if (ExperienceLevelText is not null) ExperienceLevelText.Value = level.ToString(CultureInfo.InvariantCulture);
    }
}
