using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>Turns the object at creation to a random multiple of a step angle on the chosen axes.</summary>
public sealed class RandomRotation : Behaviour
{
    public Vector3 rotateAxis;
    public Vector3 minAngle = Vector3.One;

    protected override void Start() =>
        Node.EulerAngles = new Vector3(
            Angle(rotateAxis.X, minAngle.X), Angle(rotateAxis.Y, minAngle.Y), Angle(rotateAxis.Z, minAngle.Z));

    private float Angle(float axis, float step)
    {
        if (step == 0) return 0;
        int k = Rng.RoundToInt(Rng.Range(0f, 360f / step));
        return k * step * axis;
    }
}
