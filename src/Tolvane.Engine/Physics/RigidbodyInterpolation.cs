namespace Tolvane.Engine.Physics;

/// <summary>
/// Smoothing of a body's drawn pose between physics steps. Accepted for content compatibility;
/// nodes always show the pose of the last step.
/// </summary>
public enum RigidbodyInterpolation
{
    None,
    Interpolate,
    Extrapolate,
}
