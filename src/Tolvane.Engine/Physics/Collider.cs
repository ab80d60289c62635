using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Physics;

/// <summary>
/// A collision volume on a node. It belongs to the nearest rigid body on its node or a parent, else it
/// is static. The node's world scale scales it. A trigger makes no contacts; it reports what enters,
/// stays in and leaves it. Disabling the component takes it out of contacts, triggers and queries at
/// once (with exit reports).
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    // Native state, owned by PhysicsWorld; a copy made by Instantiate starts without any.
    internal PhysicsWorld? World;
    internal PhysicsWorld? IdWorld;
    internal int Id;
    internal ColliderShape? Shape;
    internal RigidBody? StaticBody;
    internal Rigidbody? Owner;
    internal int Version = -1;
    internal int Slot = -1;
    internal int TriggerSlot = -1;
    // Place in the world's list of solid colliders of one layer (the narrow ray queries walk those).
    internal int SolidLayer = -1, SolidSlot = -1;
    internal int PairCount;
    internal long ListenStamp = -1;
    internal PhysicsCallbacks ListenFlags;
    // Kept on reuse: emptied when the collider is destroyed, so a pooled shot fills the same list again.
    [SharedOnClone, KeptOnReuse] internal List<Collider>? IgnoredWith;
    // What the collider had in the world the last time, reused when it registers there again.
    [KeptOnReuse] internal ColliderShape? CachedShape;
    [KeptOnReuse] internal RigidBody? CachedStatic;
    [KeptOnReuse] internal PhysicsWorld? CacheWorld;
    internal Vector3 ShapeTranslation;
    internal Quaternion ShapeRotation = Quaternion.Identity;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.TriggerChanged(this);
        }
    }

    /// <summary>Centre of the volume in the node's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; World?.GeometryChanged(this); }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => World != null ? Owner : Node?.GetComponentInParent<Rigidbody>();

    public int Layer => Node.Layer;

    /// <summary>World-space bounding box; computed from the node also while the collider is not in a scene.</summary>
    public Bounds Bounds
    {
        get
        {
            var scale = Vector3.Abs(Node.LossyScale);
            var c = Node.TransformPoint(_center);
            var r = Node.Rotation * AxisRotation;
            var e = WorldExtents(scale, r);
            return new Bounds(c, e * 2);
        }
    }

    internal bool IsRegistered => World != null && Shape != null;

    protected internal override void OnEnable() => Scene?.GetSystem<PhysicsWorld>().Register(this);
    protected internal override void OnDisable() => World?.Unregister(this);
    protected internal override void OnDestroy() => IdWorld?.ForgetIgnores(this);

    protected internal override void OnCloned(Component source)
    {
        CachedShape = null;
        CachedStatic = null;
        CacheWorld = null;
        // The copy's list would be its source's: it gets its own when it first ignores a collider.
        IgnoredWith = null;
        ResetNativeState();
    }

    // A pooled copy keeps its shape and static body for the world it goes back into.
    protected internal override void OnReused(Component source) => ResetNativeState();

    internal override void OnFreed() => CacheWorld?.DropCache(this);

    private void ResetNativeState()
    {
        World = null;
        IdWorld = null;
        Id = 0;
        Shape = null;
        StaticBody = null;
        Owner = null;
        Version = -1;
        Slot = TriggerSlot = -1;
        SolidLayer = SolidSlot = -1;
        PairCount = 0;
        IgnoredWith?.Clear();
    }

    /// <summary>Rotation from the node's frame to the shape's own frame (capsules run along their own Y).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>The Jitter shape for the given absolute world scale, centred on its own origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Brings the shape to the given scale and the current settings; true if it changed.</summary>
    internal abstract bool ResizeShape(RigidBodyShape shape, Vector3 scale);

    /// <summary>Radius of a sphere around the shape's centre that holds it.</summary>
    internal abstract float ShapeRadius(RigidBodyShape shape);

    /// <summary>Half extents of the world bounding box for a shape at rotation <paramref name="rotation"/>.</summary>
    internal abstract Vector3 WorldExtents(Vector3 scale, Quaternion rotation);

    /// <summary>Called by subclasses when their size settings change.</summary>
    private protected void SizeChanged() => World?.GeometryChanged(this);
}
