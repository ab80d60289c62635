namespace Tolvane.Game;

/// <summary>Facts about this build of the game.</summary>
public static class GameInfo
{
    public const string Title = "Tolvane";
    public const string Version = "0.1.0";
}
