using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Physics;

/// <summary>
/// Puts its node under physics: a dynamic body moves by forces, gravity and contacts and writes its
/// pose to the node after every physics step; a kinematic body moves only where it is told
/// (<see cref="MovePosition"/>, its velocity, or its node) and pushes dynamic bodies. Colliders on
/// this node and on children without a rigid body of their own move with it.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _collisionDetection;
    private Vector3 _velocity, _angularVelocity;

    // Native state, owned by PhysicsWorld.
    internal PhysicsWorld? World;
    internal RigidBody? Body;
    // The Jitter body from the last time in a world, reused when it registers there again.
    [KeptOnReuse] internal RigidBody? CachedBody;
    [KeptOnReuse] internal PhysicsWorld? CacheWorld;
    [SharedOnClone, KeptOnReuse] internal List<Collider> Colliders = new();
    internal int Slot = -1;
    internal int Version = -1;
    internal bool MassDirty;
    internal float CcdRadius;
    internal Vector3 CcdRestore;
    internal bool CcdFast, CcdHit;
    internal float CcdToi;
    internal bool HasMoveTarget, HasRotationTarget, MovedLastStep, TurnedLastStep;
    internal Vector3 MoveTarget;
    internal Quaternion RotationTarget;

    /// <summary>Mass in kilograms (greater than 0); contacts and forces use it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be greater than 0");
            _mass = value;
            MassDirty = true;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) { Body.AffectedByGravity = value; if (value) Body.SetActivationState(true); }
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body != null) { Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic; MassDirty = true; Body.SetActivationState(true); }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (Body != null) Body.AllowedMotion = AllowedMotion(value); }
    }

    /// <summary>Accepted for content; the node always shows the last step's pose.</summary>
    public RigidbodyInterpolation Interpolation { get; set; }

    public CollisionDetectionMode CollisionDetection
    {
        get => _collisionDetection;
        set => _collisionDetection = value;
    }

    /// <summary>Linear drag: velocity is divided by (1 + drag × dt) each step.</summary>
    public float Drag { get; set; }

    /// <summary>Angular drag, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToN() : _velocity;
        set
        {
            _velocity = value;
            if (Body == null) return;
            Body.Velocity = value.ToJ();
            if (value != Vector3.Zero && !Body.IsActive) Body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToN() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body == null) return;
            Body.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero && !Body.IsActive) Body.SetActivationState(true);
        }
    }

    /// <summary>The body's world position; setting it teleports the body and its node.</summary>
    public new Vector3 Position
    {
        get => Body != null ? Body.Position.ToN() : Node.Position;
        set
        {
            Node.Position = value;
            if (Body != null) { Body.Position = value.ToJ(); Body.SetActivationState(true); }
        }
    }

    public Quaternion Rotation
    {
        get => Body != null ? Body.Orientation.ToN() : Node.Rotation;
        set
        {
            value = Quaternion.Normalize(value);
            Node.Rotation = value;
            if (Body != null) { Body.Orientation = value.ToJ(); Body.SetActivationState(true); }
        }
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next physics step, pushing what is in its way; other bodies are teleported.</summary>
    public void MovePosition(Vector3 position)
    {
        if (_isKinematic && Body != null) { MoveTarget = position; HasMoveTarget = true; }
        else Position = position;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next physics step; other bodies are turned at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (_isKinematic && Body != null) { RotationTarget = Quaternion.Normalize(rotation); HasRotationTarget = true; }
        else Rotation = rotation;
    }

    /// <summary>Adds a force (ignored by kinematic bodies). Force and acceleration act over one physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        Velocity += LinearChange(force, mode);
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a torque about world axes (ignored by kinematic bodies).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        float dt = StepSeconds;
        var amount = mode is ForceMode.Force or ForceMode.Acceleration ? torque * dt : torque;
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange || Body == null)
        {
            AngularVelocity += amount;
            return;
        }
        // An angular impulse has no call of its own: turn it into a change of angular velocity.
        var change = JVector.Transform(amount.ToJ(), Body.Data.InverseInertiaWorld);
        AngularVelocity += change.ToN();
    }

    /// <summary>A force applied at a world point: it pushes and, off the body's origin, also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    public bool IsSleeping() => Body != null && !Body.IsActive;
    public void WakeUp() => Body?.SetActivationState(true);
    public void Sleep() => Body?.SetActivationState(false);

    private Vector3 LinearChange(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v * (StepSeconds / _mass),
        ForceMode.Acceleration => v * StepSeconds,
        ForceMode.Impulse => v / _mass,
        _ => v,
    };

    private float StepSeconds => Node?.Scene?.Engine.Time.FixedDeltaTime ?? 0.02f;

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>Settings kept while the body is out of the world, applied when it joins.</summary>
    internal void ApplySettings(RigidBody body)
    {
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = AllowedMotion(_constraints);
        body.Velocity = _velocity.ToJ();
        body.AngularVelocity = _angularVelocity.ToJ();
    }

    /// <summary>Keeps the velocities for a later return to the world.</summary>
    internal void KeepState(RigidBody body)
    {
        _velocity = body.Velocity.ToN();
        _angularVelocity = body.AngularVelocity.ToN();
    }

    protected internal override void OnEnable() => Scene?.GetSystem<PhysicsWorld>().Register(this);
    protected internal override void OnDisable() => World?.Unregister(this);

    internal override void OnFreed() => CacheWorld?.DropCache(this);

    protected internal override void OnCloned(Component source)
    {
        CachedBody = null;
        CacheWorld = null;
        World = null;
        Body = null;
        Colliders = new List<Collider>();
        Slot = Version = -1;
        MassDirty = false;
        HasMoveTarget = HasRotationTarget = MovedLastStep = TurnedLastStep = false;
    }

    // A pooled copy keeps its (emptied) collider list; the rest starts over as on a fresh copy.
    protected internal override void OnReused(Component source)
    {
        World = null;
        Body = null;
        Colliders.Clear();
        Slot = Version = -1;
        MassDirty = false;
        HasMoveTarget = HasRotationTarget = MovedLastStep = TurnedLastStep = false;
    }
}
