using System.Numerics;
using Tolvane.Engine.Physics;

namespace Tolvane.Game;

/// <summary>What lies under a point of the stage: bridge deck a ship can fly over, or not.</summary>
public static class BridgeDeck
{
    /// <summary>
    /// A ray straight down from <paramref name="origin"/> (within 40 units) meets deck: not the
    /// energy surface, and inside the stage's walls.
    /// </summary>
    public static bool IsBelow(PhysicsWorld physics, Vector3 origin, int layers = 1 << Layers.Default) =>
        MathF.Abs(origin.X) < StageContent.WallX - 1f
        && physics.Raycast(origin, -Vector3.UnitY, out var hit, 40f, layers, QueryTriggerInteraction.Ignore)
        && hit.Node.Name != Breakable.EnergyName;
}
