/*
 * Turns the node in proportion to frame time and, unless BobHeight is zero, sets its position from
 * a sine around the place stored in Start.
 */
using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Desktop.Demo;

/// <summary>Turns its node at a steady rate and bobs it up and down.</summary>
internal sealed class Spinner : Behaviour
{
    public Vector3 DegreesPerSecond = new(0, 90, 0);
    public float BobHeight;
    public float BobSpeed = 2f;
    private Vector3 _home;
    private float _phase;

    protected override void Start()
    {
        _home = Node.LocalPosition;
        // Taking the phase from the position keeps neighbours from bobbing in step.
        _phase = _home.X * 0.7f + _home.Z * 0.3f;
    }

    protected override void Update()
    {
        Node.Rotate(DegreesPerSecond * Time.DeltaTime);
        if (BobHeight != 0) Node.LocalPosition = _home + new Vector3(0, MathF.Sin(Time.Now * BobSpeed + _phase) * BobHeight, 0);
    }
}
