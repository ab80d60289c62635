using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Desktop.Demo;

/// <summary>Keeps the camera behind the target, easing sideways so the weaving reads on screen.</summary>
internal sealed class Follower : Behaviour
{
    public Node? Target;
    public Vector3 Offset = new(0, 5.5f, -9f);
    public Vector3 LookAhead = new(0, -0.5f, 10f);

    protected override void LateUpdate()
    {
        if (Target == null) return;
        var t = Target.Position;
        var pos = new Vector3(t.X * 0.35f, 0, t.Z) + Offset;
        Node.Position = pos;
        Node.LookAt(new Vector3(t.X * 0.2f, 0, t.Z) + Offset + LookAhead - new Vector3(0, Offset.Y, Offset.Z));
    }
}
