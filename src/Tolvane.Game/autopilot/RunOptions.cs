namespace Tolvane.Game;

/// <summary>How a run starts: straight into a level (command line, tests, benchmarks) or through the menus.</summary>
public sealed class RunOptions
{
    /// <summary>Level to start at once (ignored in the endless challenge, which starts at 1).</summary>
    public int level = 1;
    public bool endless;
    /// <summary>The autopilot plays.</summary>
    public bool bot;
    /// <summary>Levels to complete before the run ends by itself; 0 plays on.</summary>
    public int levels;
    /// <summary>The run begins on the home screen and reaches a level through the menus (the bot clicks its way in).</summary>
    public bool menus;
    /// <summary>The ship's power level for the run (its armor follows); -1 keeps the stored one.</summary>
    public int powerLevel = -1;
    /// <summary>The ship's armor at the start, over what the power level gives (a ride that must not end: 9999); -1 leaves it.</summary>
    public int armor = -1;
    /// <summary>The ship has the shield upgrade for the run.</summary>
    public bool shield;
    /// <summary>Name of a weapon to load at the start (into the slot its kind belongs to); empty keeps the ship's.</summary>
    public string weapon = "";
    /// <summary>Index into the interface's difficulties (0 the first); -1 keeps the chosen one.</summary>
    public int difficulty = -1;
    /// <summary>End-of-run screen to show a moment after the level starts (one of <see cref="ResultsPreview.Screens"/>); empty shows none.</summary>
    public string preview = "";

    /// <summary>
    /// A scripted run (tests, benchmarks, the autopilot, a count of levels, headless): the director ends
    /// it when it cannot finish. A person's game (false) ends only when the person quits it, and once its
    /// first level has started, going back to the menus opens the menus.
    /// </summary>
    public bool scripted = true;
}
