using Kovrane.Game;

namespace Kovrane.Core;

/// <summary>
/// Game-wide events that the services listen to. Game code raises them through the
/// raisers below without knowing who listens. A raise calls the listeners present when
/// it starts, in the order they were added; with no listener it does nothing. A listener
/// that throws is logged and the later ones still run.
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

    public static void SessionEnded() => Listeners.Raise(OnSessionEnded, "GameEvents.OnSessionEnded");
    public static void PlayTime30Seconds() => Listeners.Raise(OnPlayTime30Seconds, "GameEvents.OnPlayTime30Seconds");

    public static void PlayHighScore(int highestDay, int durationRT, int durationGame, int playCount) =>
        Listeners.Raise(OnPlayHighScore, highestDay, durationRT, durationGame, playCount, "GameEvents.OnPlayHighScore");

    public static void ChoiceSelected(string choice, int playCount) =>
        Listeners.Raise(OnChoiceSelected, choice, playCount, "GameEvents.OnChoiceSelected");

    public static void CharacterDragged(int timeElapsed, int dragCount) =>
        Listeners.Raise(OnCharacterDragged, timeElapsed, dragCount, "GameEvents.OnCharacterDragged");

    public static void ExitGame(GameState gameState, string activePopup, int baseHP, int playCount) =>
        Listeners.Raise(OnExitGame, gameState, activePopup, baseHP, playCount, "GameEvents.OnExitGame");

    public static void FirstSessionRCFetched() => Listeners.Raise(OnFirstSessionRCFetched, "GameEvents.OnFirstSessionRCFetched");
}
