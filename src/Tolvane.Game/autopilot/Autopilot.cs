using System.Numerics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Plays the game through the input snapshot, as a person would: it holds fire and steers to stay
/// over the bridge, away from the energy surface, by looking at what lies ahead of the ship.
/// </summary>
public sealed class Autopilot : Behaviour
{
    public ScriptedInput? input;
    /// <summary>How far ahead of the ship the bot looks for bridge.</summary>
    public float lookAhead = 6f;
    public float deadBand = 0.25f;
    public float searchHalfWidth = 8f;
    public float searchStep = 0.5f;

    public float targetX;

    protected override void Update()
    {
        var ship = GameManager.GM?.player;
        if (input == null || ship == null || !ship.Node.ActiveInHierarchy)
        {
            input?.ReleaseAll();
            return;
        }
        input.Hold(Key.LeftControl);
        var pos = ship.Node.Position;
        targetX = FindBridgeX(pos);
        float dx = targetX - pos.X;
        input.Release(Key.A);
        input.Release(Key.D);
        if (dx > deadBand) input.Hold(Key.D);
        else if (dx < -deadBand) input.Hold(Key.A);
    }

    /// <summary>The x nearest the ship at which a bridge block (not the energy surface) lies ahead.</summary>
    private float FindBridgeX(Vector3 ship)
    {
        var physics = Scene!.GetSystem<PhysicsWorld>();
        float z = ship.Z + lookAhead;
        float best = 0;
        float bestCost = float.MaxValue;
        for (float x = -searchHalfWidth; x <= searchHalfWidth + 1e-3f; x += searchStep)
        {
            var origin = new Vector3(x, ship.Y + 5f, z);
            if (!physics.Raycast(origin, -Vector3.UnitY, out var hit, 40f, 1 << 0, QueryTriggerInteraction.Ignore)) continue;
            if (hit.Node.Name == "Energy") continue;
            // Prefer staying put, and the middle of the bridge over its edges.
            float cost = MathF.Abs(x - ship.X) + 0.3f * MathF.Abs(x);
            if (cost < bestCost) { bestCost = cost; best = x; }
        }
        return bestCost < float.MaxValue ? best : ship.X;
    }
}
