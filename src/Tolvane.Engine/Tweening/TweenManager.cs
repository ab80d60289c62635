namespace Tolvane.Engine.Tweening;

/// <summary>Owns every running tween and steps them on their clocks.</summary>
public sealed class TweenManager
{
    internal TweenManager(Hosting.Engine engine) { Engine = engine; }

    internal Hosting.Engine Engine { get; }

    /// <summary>Advances every tween driven by <paramref name="clock"/> by <paramref name="dt"/> seconds.</summary>
    internal void Step(TweenClock clock, float dt) { }

    /// <summary>Kills every tween without completing it (scene unload).</summary>
    internal void Clear() { }
}
