namespace Tolvane.Engine.Rendering;

/// <summary>Where particles are born and which way they start.</summary>
public enum ParticleShape
{
    /// <summary>Inside a sphere of the shape radius, flying outwards.</summary>
    Sphere,
    /// <summary>From a disc of the shape radius, flying within the cone angle around the node's +Z.</summary>
    Cone,
    /// <summary>From the node's position, along +Z.</summary>
    Point,
}
