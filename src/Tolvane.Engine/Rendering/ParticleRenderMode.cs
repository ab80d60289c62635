namespace Tolvane.Engine.Rendering;

public enum ParticleRenderMode
{
    /// <summary>Each particle faces the camera.</summary>
    Billboard,
    /// <summary>Each particle is the mesh, tumbling with its spin.</summary>
    Mesh,
}
