/*
 * Holds a ray's result in plain fields; Node, Transform and Rigidbody are read through Collider,
 * so it must be set first.
 */
using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Physics;

/// <summary>What a ray struck.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Node Node => Collider.Node;
    public readonly Node Transform => Collider.Node;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
