using Kovrane.Game;

namespace Kovrane.Core;

/// <summary>
/// Game-wide events that the services listen to. Game code raises them through the
/// raisers below without knowing who listens. A raise calls the listeners present when
/// it starts, in the order they were added; with no listener it does nothing.
/// </summary>
public static class GameEvents
{
    // Nothing in the game raises this one, though analytics listens to it.
#pragma warning disable CS0067
    public static event Action<int>? OnLevelReached;
#pragma warning restore CS0067
    public static event Action? OnSessionEnded;
    public static event Action? OnPlayTime30Seconds;
    /// <summary>highestDay, durationRT, durationGame, playCount.</summary>
    public static event Action<int, int, int, int>? OnPlayHighScore;
    /// <summary>choice, playCount.</summary>
    public static event Action<string, int>? OnChoiceSelected;
    /// <summary>timeElapsed, dragCount.</summary>
    public static event Action<int, int>? OnCharacterDragged;
    /// <summary>gameState, activePopup, baseHP, playCount.</summary>
    public static event Action<GameState, string, int, int>? OnExitGame;
    public static event Action? OnFirstSessionRCFetched;

    public static void SessionEnded() => OnSessionEnded?.Invoke();
    public static void PlayTime30Seconds() => OnPlayTime30Seconds?.Invoke();

    public static void PlayHighScore(int highestDay, int durationRT, int durationGame, int playCount) =>
        OnPlayHighScore?.Invoke(highestDay, durationRT, durationGame, playCount);

    public static void ChoiceSelected(string choice, int playCount) => OnChoiceSelected?.Invoke(choice, playCount);

    public static void CharacterDragged(int timeElapsed, int dragCount) => OnCharacterDragged?.Invoke(timeElapsed, dragCount);

    public static void ExitGame(GameState gameState, string activePopup, int baseHP, int playCount) =>
        OnExitGame?.Invoke(gameState, activePopup, baseHP, playCount);

    public static void FirstSessionRCFetched() => OnFirstSessionRCFetched?.Invoke();
}
