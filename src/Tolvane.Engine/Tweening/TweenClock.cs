namespace Tolvane.Engine.Tweening;

/// <summary>Which clock drives a tween.</summary>
public enum TweenClock
{
    /// <summary>Game time, in the update phase (stops at time scale 0).</summary>
    Game,
    /// <summary>Real time, in the update phase, ignoring the time scale.</summary>
    Real,
    /// <summary>Each physics step, before the step.</summary>
    Physics,
}
