namespace Tolvane.Game;

/// <summary>How a run starts when there are no menus in front of it (command line, tests, benchmarks).</summary>
public sealed class RunOptions
{
    /// <summary>Level to start at once (ignored in the endless challenge, which starts at 1).</summary>
    public int level = 1;
    public bool endless;
    /// <summary>The autopilot plays.</summary>
    public bool bot;
    /// <summary>Levels to complete before the run ends by itself; 0 plays on.</summary>
    public int levels;
}
