namespace Tolvane.Engine.Physics;

/// <summary>Discrete tests contacts at the end of each step; continuous also sweeps fast bodies so they cannot pass through thin walls.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}
