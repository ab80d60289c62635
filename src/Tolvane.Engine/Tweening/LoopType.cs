namespace Tolvane.Engine.Tweening;

/// <summary>What a tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value and plays again.</summary>
    Restart,
    /// <summary>Plays back and forth: every pass reverses the one before it.</summary>
    Yoyo,
    /// <summary>Each pass starts where the previous one ended and adds the same change again.</summary>
    Incremental,
}
