using System.Numerics;
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Rendering;

/// <summary>One live particle, as the backend draws it.</summary>
public struct Particle
{
    /// <summary>In world space, or in the node's space when the system simulates locally.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public Vector3 SpinAxis;
    public float Angle;
    public float AngularVelocity;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
