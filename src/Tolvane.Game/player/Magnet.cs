using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Pulls what stays inside its trigger volume towards itself, every physics step, unless it is
/// already close. Its node carries its own kinematic body, so the ship does not take the volume's
/// reports for its own.
/// </summary>
public sealed class Magnet : Behaviour
{
    public int attractLayer = Layers.Pickup;
    public float attractPower = 10;
    public float minDistance = 2;

    protected override void OnTriggerStay(Collider other)
    {
        var n = other.Node;
        if (n.Layer != attractLayer || n.IsDestroyed) return;
        var here = Node.Position;
        var to = here - n.Position;
        float dist = to.Length();
        if (dist <= minDistance) return;
        n.Position += to / dist * (attractPower * Time.DeltaTime);
    }
}
