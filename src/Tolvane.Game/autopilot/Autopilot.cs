using System.Numerics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Plays the game through the input snapshot, as a person would: it holds fire and steers to stay
/// over the bridge, away from the energy surface, by looking at what lies ahead of the ship; it also
/// keeps out of the way of enemy shots coming at it and of targets it is about to run into.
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

    /// <summary>Seconds ahead in which a target in the ship's path or an enemy shot's crossing point counts as a threat.</summary>
    public float threatTime = 1.0f;
    /// <summary>Sideways room kept from a threat, beyond its own half width and the ship's.</summary>
    public float threatMargin = 0.4f;
    public float threatWeight = 8f;
    private const float ShipHalfWidth = 0.8f;

    // Threats of this frame: x of their middle, half width, and how soon they arrive (0..1 of the horizon).
    private readonly Collider[] _found = new Collider[256];
    private readonly float[] _threatX = new float[64], _threatHalf = new float[64], _threatSoon = new float[64];
    private int _threats;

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
        var here = Row(physics, pos.Z + 0.3f, pos.Y, samples);
        var near = Row(physics, pos.Z + 1.5f, pos.Y, samples);
        for (int i = 0; i < samples; i++) { _here[i] = here[i]; _near[i] = near[i]; }
        for (int k = 0; k < looks; k++)
        {
            float z = pos.Z + MathF.Max(minLookAhead * (k + 1), speed * lookTimes[k]);
            var row = Row(physics, z, pos.Y, samples);
            for (int i = 0; i < samples; i++)
            {
                _bridge[k, i] = row[i];
                any |= row[i];
            }
        }
        if (!any) return pos.X;
        FindThreats(physics, ship, pos);
        WatchBoss(pos);
        if (_aimX == null) FindPrey(physics, ship, pos);

        int hereIndex = Math.Clamp((int)MathF.Round((pos.X + searchHalfWidth) / searchStep), 0, samples - 1);
        float best = pos.X, bestCost = float.MaxValue;
        for (int i = 0; i < samples; i++)
        {
            float x = -searchHalfWidth + i * searchStep;
            float cost = 0.15f * MathF.Abs(x - pos.X) + 0.05f * MathF.Abs(x);
            // Crossing energy to get there would burn: wait until the way across is bridge.
            for (int j = Math.Min(hereIndex, i); j <= Math.Max(hereIndex, i); j++)
                if (!_here[j] || !_near[j] || !_bridge[0, j]) { cost += 30f; break; }
            for (int k = 0; k < looks; k++)
            {
                bool safe = true;
                for (int j = Math.Max(0, i - margin); j <= Math.Min(samples - 1, i + margin) && safe; j++) safe = _bridge[k, j];
                if (!safe) cost += lookWeights[k] * (_bridge[k, i] ? 0.5f : 1f);
            }
            // No threat is worth leaving the bridge for: over the energy surface the ship burns. The
            // steering overshoots, so a lane on the very edge is as bad as one off it.
            if (!Firm(0, i, samples) || (looks > 1 && !Firm(1, i, samples))) cost += 40f;
            cost += ThreatCost(x) + CrossingCost(pos.X, x);
            if (_aimX is { } aim) cost += aimWeight * MathF.Abs(x - aim);
            else if (_preyX is { } prey) cost += preyWeight * MathF.Abs(x - prey);
            if (cost < bestCost) { bestCost = cost; best = x; }
        }
        return best;
    }

    /// <summary>The lane sample and its two neighbours are bridge at that look distance.</summary>
    private bool Firm(int look, int i, int samples) =>
        _bridge[look, i] && (i == 0 || _bridge[look, i - 1]) && (i == samples - 1 || _bridge[look, i + 1]);

    /// <summary>
    /// Targets close ahead in the ship's way (it fires at those further off), damage strips, and enemy
    /// shots whose path crosses the ship's line soon: each marks a band of x to keep out of.
    /// </summary>
    private void FindThreats(PhysicsWorld physics, Player ship, Vector3 pos)
    {
        _threats = 0;
        float speed = MathF.Max(1f, ship.currentSpeed);
        float reach = speed * threatTime + 3f;
        var centre = pos + new Vector3(0, 0, reach * 0.5f);
        int n = physics.OverlapSphere(centre, reach * 0.5f + searchHalfWidth, _found, (1 << Layers.Target) | (1 << Layers.Projectile) | (1 << Layers.Zone),
            QueryTriggerInteraction.Collide);
        for (int i = 0; i < n && _threats < _threatX.Length; i++)
        {
            var c = _found[i];
            _found[i] = null!;
            var node = c.Node;
            var b = c.Bounds;
            float half = b.Extents.X, x = b.Center.X, dz = b.Center.Z - pos.Z, soon;
            if (node.Layer == Layers.Zone)
            {
                // Of the zones only the damage strips can be steered around.
                if (node.Name != "damage" || !c.Enabled || dz + b.Extents.Z < -1.5f || dz - b.Extents.Z > reach) continue;
                soon = MathF.Max(0f, dz - b.Extents.Z) / reach;
            }
            else if (node.Layer == Layers.Projectile)
            {
                if (!node.Name.Contains("Bullet-Enemy", StringComparison.Ordinal)) continue;
                var v = c.AttachedRigidbody?.Velocity ?? Vector3.Zero;
                float closing = speed - v.Z;
                if (MathF.Abs(dz) < 1.5f) soon = 0f;
                else if (dz > 0 && closing > 0.1f && dz / closing <= threatTime * 1.5f)
                {
                    float t = dz / closing;
                    x += v.X * t;
                    soon = t / (threatTime * 1.5f);
                }
                // A shot just ahead that flies nearly as fast as the ship (fired by an enemy behind
                // it): the ship creeps up on it, or it drifts across the ship's way.
                else if (dz > 0 && dz < 6f) soon = dz / reach;
                // A shot from behind (an enemy the ship has passed) that is catching up, in the
                // lower edge of the view.
                else if (dz < 0 && dz > -8f && closing < -0.1f)
                {
                    float t = dz / closing;
                    if (t > threatTime) continue;
                    x += v.X * t;
                    soon = t / (threatTime * 1.5f);
                }
                else continue;
            }
            else
            {
                // What the shots can still break further ahead is left to them.
                if (dz < -1.5f || dz > reach) continue;
                soon = MathF.Max(0f, dz) / reach;
            }
            _threatX[_threats] = x;
            _threatHalf[_threats] = half;
            _threatSoon[_threats] = soon;
            _threats++;
        }
    }

    /// <summary>How much the bot wants to line up with a boss's part it can shoot, per unit of x away from it.</summary>
    public float aimWeight = 1.2f;

    // The x of the boss part to line up with this frame, if a boss is fighting.
    private float? _aimX;
    private Boss? _boss;
    private BossDroid? _droid;
    private float _bossLookedAt = float.NegativeInfinity;
    private Node? _eye;
    private float? _lockedX;
    private float _eyeLast = 1f, _eyeMoved;
    private bool _eyeStretching;

    /// <summary>
    /// In a boss fight: lines up with the standing part nearest to the ship's line, and keeps off
    /// the spot the droid's guns are locked onto while they charge (the stretched eye tells).
    /// </summary>
    private void WatchBoss(Vector3 pos)
    {
        _aimX = null;
        float now = Time.Now;
        if (now - _bossLookedAt > 0.5f)
        {
            _bossLookedAt = now;
            _boss = Scene!.FindComponent<Boss>();
            var droid = _boss == null ? Scene!.FindComponent<BossDroid>() : null;
            if (droid != _droid)
            {
                _eye = null;
                _eyeLast = 1f;
                _eyeStretching = false;
                _lockedX = null;
            }
            _droid = droid;
        }
        if (_boss is { IsDestroyed: false } boss)
        {
            float best = float.MaxValue;
            var parts = boss.parts;
            for (int i = 0; i < parts.Count; i++)
            {
                var b = parts[i];
                if (b == null || b.isDead || b.Node.IsDestroyed) continue;
                float x = b.Node.Position.X;
                if (MathF.Abs(x - pos.X) < best) { best = MathF.Abs(x - pos.X); _aimX = x; }
            }
        }
        else if (_droid is { IsDestroyed: false } droid && droid.phase < 2)
        {
            _aimX = 0;
            // The eye stretching tells a charge, its shrinking the shot, which lands where the ship
            // was when the stretch began. An eye left stretched by a charge cut short holds still.
            _eye ??= droid.Node.Find("upper_body/body/front light");
            float eye = _eye?.LocalScale.Y ?? 1f;
            if (eye > _eyeLast + 1e-3f)
            {
                if (!_eyeStretching) _lockedX = pos.X;
                _eyeStretching = true;
                _eyeMoved = now;
            }
            else if (eye < _eyeLast - 1e-3f || now - _eyeMoved > 2.6f)
            {
                _eyeStretching = false;
                _lockedX = null;
            }
            _eyeLast = eye;
            if (_lockedX is { } locked && _threats < _threatX.Length)
            {
                _threatX[_threats] = locked;
                _threatHalf[_threats] = 1.5f;
                _threatSoon[_threats] = 0;
                _threats++;
            }
        }
    }

    /// <summary>Share of the threat horizon within which the bot no longer steers across a threat.</summary>
    public float crossingSoon = 0.3f;

    /// <summary>
    /// Steering through a threat that is nearly on the ship to reach its far side: a rammer that
    /// homes in on the ship's lane is met halfway, and a shot is flown into.
    /// </summary>
    private float CrossingCost(float from, float to)
    {
        float cost = 0;
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        for (int i = 0; i < _threats; i++)
        {
            // Further off, the ship is across before the threat gets there.
            if (_threatSoon[i] > crossingSoon) continue;
            float x = _threatX[i];
            // A threat already over the ship is not crossed by leaving it: any way out goes through
            // its middle or away from it, and staying is what hurts.
            if (MathF.Abs(from - x) < _threatHalf[i] + ShipHalfWidth) continue;
            if (x > lo && x < hi) cost += threatWeight * 2f;
        }
        return cost;
    }

    /// <summary>How much the bot wants to line up with an enemy further ahead, to shoot it before it comes near.</summary>
    public float preyWeight = 0.5f;
    /// <summary>How far ahead, beyond the threat horizon, the bot looks for enemies to line up with.</summary>
    public float preyRange = 30f;
    private float? _preyX;

    /// <summary>
    /// The enemy further ahead that is nearest to the ship's line: a person lines up with what comes
    /// at them while it is still far, and leaves the dodging for when it is close.
    /// </summary>
    private void FindPrey(PhysicsWorld physics, Player ship, Vector3 pos)
    {
        _preyX = null;
        float speed = MathF.Max(1f, ship.currentSpeed);
        float near = speed * threatTime + 3f;
        var centre = pos + new Vector3(0, 0, near + preyRange * 0.5f);
        int n = physics.OverlapSphere(centre, preyRange * 0.5f + searchHalfWidth, _found, 1 << Layers.Target, QueryTriggerInteraction.Ignore);
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var c = _found[i];
            _found[i] = null!;
            var b = c.Bounds;
            float dz = b.Center.Z - pos.Z;
            if (dz < near || dz > near + preyRange || MathF.Abs(b.Center.Y - pos.Y) > 2.5f) continue;
            if (c.Node.GetComponentInParent<Enemy>() is not { isDead: false }) continue;
            float score = dz + 4f * MathF.Abs(b.Center.X - pos.X);
            if (score < best) { best = score; _preyX = b.Center.X; }
        }
    }

    private float ThreatCost(float x)
    {
        float cost = 0;
        for (int i = 0; i < _threats; i++)
        {
            float room = _threatHalf[i] + ShipHalfWidth + threatMargin;
            float gap = MathF.Abs(x - _threatX[i]);
            if (gap < room) cost += threatWeight * (1.5f - _threatSoon[i]) * (1f - 0.5f * gap / room);
        }
        return cost;
    }

    // The bridge does not move under a row of samples, so a row looked at in the last moments is
    // reused: the looks ahead of consecutive frames fall into the same thin slices of z.
    private const float RowSlice = 0.25f;
    private const float RowLifetime = 0.3f;
    private const int RowSlots = 512;
    private readonly bool[][] _rows = new bool[RowSlots][];
    private readonly int[] _rowSlice = new int[RowSlots];
    private readonly float[] _rowTime = new float[RowSlots];

    private bool[] Row(PhysicsWorld physics, float z, float y, int samples)
    {
        int slice = (int)MathF.Floor(z / RowSlice);
        int slot = slice & (RowSlots - 1);
        var row = _rows[slot];
        if (row == null || row.Length != samples) { row = _rows[slot] = new bool[samples]; _rowTime[slot] = float.NegativeInfinity; }
        float now = Time.Now;
        if (_rowSlice[slot] == slice && now - _rowTime[slot] < RowLifetime) return row;
        float zc = (slice + 0.5f) * RowSlice;
        for (int i = 0; i < samples; i++) row[i] = IsBridge(physics, new Vector3(-searchHalfWidth + i * searchStep, y + 5f, zc));
        _rowSlice[slot] = slice;
        _rowTime[slot] = now;
        return row;
    }

    private static bool IsBridge(PhysicsWorld physics, Vector3 origin) => BridgeDeck.IsBelow(physics, origin);
}
