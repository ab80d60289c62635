namespace Tolvane.Engine.Physics;

/// <summary>The local axis along which a capsule collider's height runs.</summary>
public enum CapsuleAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}
