namespace Tolvane.Engine.Tweening;

/// <summary>What a text change shows in the characters it has not reached yet.</summary>
public enum ScrambleMode
{
    /// <summary>The old text's characters at those places.</summary>
    None,
    /// <summary>Random digits, redrawn every step (counters rolling to a new value).</summary>
    Digits,
}
