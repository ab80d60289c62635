namespace Tolvane.Game;

/// <summary>State of a play-through; the names are also sent as text to analytics.</summary>
public enum GameState
{
    Ready = 0,
    Paused = 1,
    LevelComplete = 2,
    GameOver = 3,
}
