namespace Kovrane.Game;

/// <summary>The states of a run, in order.</summary>
public enum GameState
{
    Starter = 0,
    Loading = 1,
    Loaded = 2,
    LevelDataLoaded = 3,
    Playing = 4,
    Choice = 5,
    Drag = 6,
    Paused = 7,
    EndGame = 8,
}
