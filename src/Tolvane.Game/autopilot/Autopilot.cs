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
    /// <summary>Seconds ahead at which the bot looks for bridge; nearer looks weigh more, farther ones let it steer early.</summary>
    public float[] lookTimes = [0.2f, 0.45f, 0.75f, 1.1f];
    public float[] lookWeights = [8f, 4f, 2f, 1f];
    /// <summary>Least distance of the first look, so a slow ship still looks past its own nose.</summary>
    public float minLookAhead = 3f;
    public float deadBand = 0.25f;
    public float searchHalfWidth = 8f;
    public float searchStep = 0.5f;
    /// <summary>Lane samples each side that must be bridge too: the steering overshoots a little.</summary>
    public int margin = 2;

    public float targetX;

    // Per look distance and lane sample: is there bridge (not energy) there? Reused every frame.
    private bool[,] _bridge = new bool[0, 0];
    private bool[] _near = [], _here = [];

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
        targetX = FindBridgeX(ship, pos);
        float dx = targetX - pos.X;
        input.Release(Key.A);
        input.Release(Key.D);
        if (dx > deadBand) input.Hold(Key.D);
        else if (dx < -deadBand) input.Hold(Key.A);
    }

    /// <summary>
    /// The x to steer for: the lane sample that keeps the ship over bridge at every look distance
    /// (its collider is wider than one sample, so the neighbours must be bridge too), nearest first,
    /// then the one that needs least steering, then the middle.
    /// </summary>
    private float FindBridgeX(Player ship, Vector3 pos)
    {
        var physics = Scene!.GetSystem<PhysicsWorld>();
        int samples = (int)MathF.Round(searchHalfWidth * 2 / searchStep) + 1;
        int looks = Math.Min(lookTimes.Length, lookWeights.Length);
        if (_bridge.GetLength(0) != looks || _bridge.GetLength(1) != samples) _bridge = new bool[looks, samples];
        float speed = MathF.Max(1f, ship.moveSpeed * ship.speedMulti);
        if (_near.Length != samples) { _near = new bool[samples]; _here = new bool[samples]; }
        bool any = false;
        // Just ahead of the nose: the way across to another lane must be bridge too.
        for (int i = 0; i < samples; i++)
        {
            float x = -searchHalfWidth + i * searchStep;
            _here[i] = IsBridge(physics, new Vector3(x, pos.Y + 5f, pos.Z + 0.3f));
            _near[i] = IsBridge(physics, new Vector3(x, pos.Y + 5f, pos.Z + 1.5f));
        }
        for (int k = 0; k < looks; k++)
        {
            float z = pos.Z + MathF.Max(minLookAhead * (k + 1), speed * lookTimes[k]);
            for (int i = 0; i < samples; i++)
            {
                bool b = IsBridge(physics, new Vector3(-searchHalfWidth + i * searchStep, pos.Y + 5f, z));
                _bridge[k, i] = b;
                any |= b;
            }
        }
        if (!any) return pos.X;

        int here = Math.Clamp((int)MathF.Round((pos.X + searchHalfWidth) / searchStep), 0, samples - 1);
        float best = pos.X, bestCost = float.MaxValue;
        for (int i = 0; i < samples; i++)
        {
            float x = -searchHalfWidth + i * searchStep;
            float cost = 0.15f * MathF.Abs(x - pos.X) + 0.05f * MathF.Abs(x);
            // Crossing energy to get there would burn: wait until the way across is bridge.
            for (int j = Math.Min(here, i); j <= Math.Max(here, i); j++)
                if (!_here[j] || !_near[j] || !_bridge[0, j]) { cost += 30f; break; }
            for (int k = 0; k < looks; k++)
            {
                bool safe = true;
                for (int j = Math.Max(0, i - margin); j <= Math.Min(samples - 1, i + margin) && safe; j++) safe = _bridge[k, j];
                if (!safe) cost += lookWeights[k] * (_bridge[k, i] ? 0.5f : 1f);
            }
            if (cost < bestCost) { bestCost = cost; best = x; }
        }
        return best;
    }

    private static bool IsBridge(PhysicsWorld physics, Vector3 origin) =>
        physics.Raycast(origin, -Vector3.UnitY, out var hit, 40f, 1 << 0, QueryTriggerInteraction.Ignore)
        && hit.Node.Name != "Energy" && MathF.Abs(origin.X) < StageContent.WallX - 1f;
}
