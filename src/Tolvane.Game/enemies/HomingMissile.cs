using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Steers a missile at a target once its free flight is over: the ship (aimed a little ahead of it)
/// for enemy missiles, else the first candidate its trigger volume saw.
/// </summary>
public sealed class HomingMissile : Behaviour
{
    public Node? target;
    public int targetLayer = Layers.Target;
    public float rotateSpeed = 10;
    public float moveSpeed = 10;
    public float acceleration = 1;
    public float delay = 1;
    public Vector3 targetOffset;
    public bool isFollowing;
    public Rigidbody? thisRigidbody;
    public List<Collider> colliders = new();

    protected override void Awake()
    {
        if (targetLayer == Layers.Ship && GameManager.GM?.player is { } ship)
        {
            target = ship.Node;
            float vz = ship.thisRigidbody?.Velocity.Z ?? 0;
            targetOffset.Z = vz * 0.5f - 2f;
        }
        thisRigidbody = GetComponent<Rigidbody>();
        Invoke(nameof(StartHoming), delay);
    }

    /// <summary>Free flight is over: from here on the missile is moved directly.</summary>
    public void StartHoming()
    {
        isFollowing = true;
        if (HasTarget && thisRigidbody != null) thisRigidbody.Velocity = Vector3.Zero;
    }

    private bool HasTarget => target != null && !target.IsDestroyed;

    protected override void FixedUpdate()
    {
        if (!isFollowing) return;
        if (!HasTarget)
        {
            target = null;
            FindTarget();
            return;
        }
        float dt = Time.DeltaTime;
        moveSpeed += acceleration * dt;
        var rb = thisRigidbody;
        var position = rb != null ? rb.Position : Node.Position;
        var desired = target!.Position + targetOffset - position;
        var forward = RotateTowards(Node.Forward, desired, rotateSpeed * dt);
        var rotation = Euler.LookRotation(forward, Vector3.UnitY);
        var next = position + forward * (moveSpeed * dt);
        if (rb != null)
        {
            rb.MoveRotation(rotation);
            rb.MovePosition(next);
        }
        else
        {
            Node.Rotation = rotation;
            Node.Position = next;
        }
    }

    /// <summary>The first candidate still in the scene becomes the target; none leaves the missile flying straight.</summary>
    public void FindTarget()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == null || c.IsDestroyed || c.Node.IsDestroyed) continue;
            target = c.Node;
            return;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Layer == targetLayer && !colliders.Contains(other)) colliders.Add(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Node.Layer == targetLayer) colliders.Remove(other);
    }

    /// <summary>Turns <paramref name="current"/> towards <paramref name="goal"/> by at most <paramref name="maxRadians"/>, keeping its length.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 goal, float maxRadians)
    {
        float length = current.Length();
        if (length < 1e-6f || goal.LengthSquared() < 1e-12f) return current;
        var from = current / length;
        var to = Vector3.Normalize(goal);
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle <= maxRadians) return to * length;
        var axis = Vector3.Cross(from, to);
        // Opposite directions: any axis across the current one will do.
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.Cross(from, MathF.Abs(from.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians);
        return Vector3.Normalize(Vector3.Transform(from, q)) * length;
    }
}
