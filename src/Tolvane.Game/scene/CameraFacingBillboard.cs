using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>Keeps the object facing the same way as the main camera.</summary>
public sealed class CameraFacingBillboard : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = RenderSystem.Of(Scene!).MainCamera;
        if (cam == null) return;
        var c = cam.Node;
        Node.Rotation = Euler.LookRotation(c.Forward, c.Up);
    }
}
