namespace Tolvane.Engine.Rendering;

public enum ParticleSimulationSpace
{
    /// <summary>Particles stay where they were born when the node moves.</summary>
    World,
    /// <summary>Particles move with the node.</summary>
    Local,
}
