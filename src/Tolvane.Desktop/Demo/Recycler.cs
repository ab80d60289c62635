using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Desktop.Demo;

/// <summary>
/// When its object drops out of view as the camera passes it (behind, below or beside, close by) it
/// jumps ahead by a loop's length: an endless bridge from a few blocks.
/// </summary>
internal sealed class Recycler : Behaviour
{
    public float LoopLength = 112f;

    protected override void OnBecameInvisible()
    {
        var cam = Camera.Main;
        if (cam == null || Node.Position.Z > cam.Node.Position.Z + 40f) return;
        Node.Position += new Vector3(0, 0, LoopLength);
    }
}
