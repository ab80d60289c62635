using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Every shot carries one: what the shot does when it strikes something, and how much it hurts a
/// breakable (the breakable reads <see cref="damage"/>).
/// </summary>
public sealed class Bullet : Behaviour
{
    public Node? hitFX;
    public bool destroyedByProjectiles;
    public bool gravityOnCollision = true;
    public bool destroyOnCollision;
    public bool penetrate;
    public float damage = 1;

    private Rigidbody? _body;
    private Vector3 _lastVelocity;

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    // A penetrating shot should fly on as if nothing was there: keep the velocity it had before the step.
    protected override void FixedUpdate()
    {
        if (penetrate && _body != null) _lastVelocity = _body.Velocity;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var normal = collision.ContactCount > 0 ? collision.GetContact(0).Normal : Vector3.Zero;
        Strike(collision.ThisCollider, collision.Collider, normal);
    }

    // A shootable prop may be a trigger; entering it counts as striking it.
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.IsTrigger || other.Node.Layer != Layers.Target || other.Node.GetComponentInParent<Breakable>() == null) return;
        var mine = GetComponentInChildren<Collider>();
        if (mine == null || mine.IsTrigger) return;
        Strike(mine, other, Vector3.Zero);
    }

    private void Strike(Collider mine, Collider other, Vector3 normal)
    {
        if (IsDestroyed || Node.IsDestroyed) return;
        if (other.Node.Layer == Layers.Projectile && destroyedByProjectiles) destroyOnCollision = false;
        if (hitFX != null)
        {
            var facing = normal.LengthSquared() > 1e-8f ? Euler.LookRotation(normal, Vector3.UnitY) : Quaternion.Identity;
            Instantiate(hitFX, Node.Position, facing);
        }
        if (_body != null) _body.UseGravity = gravityOnCollision;
        if (destroyOnCollision) Destroy(Node);
        else if (penetrate)
        {
            Scene?.GetSystem<PhysicsWorld>().IgnoreCollision(mine, other);
            if (_body != null && !other.IsTrigger) _body.Velocity = _lastVelocity;
        }
        else mine.Enabled = false;
    }
}
