using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.Game;

namespace Kovrane.UI;

/// <summary>
/// The root of the gameplay screen: the one place the run reaches its canvas, the day
/// counter, the placement tray, the experience bar and the parent of the per-unit overlays.
/// </summary>
public sealed class GameplayUI : Component
{
    public Canvas? Canvas;
    public DayUI? DayUI;
    public DragUI? DragUI;
    public ExperienceBarUI? ExperienceBarUI;
    public HpParentUI? HpParentUI;

    private CreativeController? _creativeController;
    private readonly Action<Character> _onCharacterDied;

    public GameplayUI() => _onCharacterDied = OnCharacterDied;

    protected override void OnCreate()
    {
        _creativeController = ControllerManager.Instance?.CreativeController;
        Character.CharacterDied += _onCharacterDied;
    }

    protected override void OnDestroy() => Character.CharacterDied -= _onCharacterDied;

    // A fallen keep leaves no empty bar over the grass while the end popup is on its way.
    private void OnCharacterDied(Character unit)
    {
        if (unit.IsBase) HpParentUI?.BaseHpUI?.GameObject.SetActive(false);
    }

    public void Init(GameController gameController)
    {
        DragUI?.Init(gameController);
        ExperienceBarUI?.Init(gameController);
        HpParentUI?.Init(gameController);
        DayUI?.Init(gameController);
        SetCreativeUI();
        // The drag tutorial follows this screen's placement.
        if (gameController.TutorialController is { } tutorial) tutorial.Host = DragUI;
    }

    public void SetCreativeUI()
    {
        if (_creativeController is not { } creative) return;
        if (creative.IsDayUIDisabled()) DayUI?.GameObject.SetActive(false);
        if (creative.IsExperienceUIDisabled()) ExperienceBarUI?.GameObject.SetActive(false);
    }
}
