using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Physics;

/// <summary>
/// The scene's rigid-body physics on Jitter2: bodies and colliders register here, each physics step
/// syncs moved nodes into the simulation, steps it (single-threaded, deterministic), writes dynamic
/// poses back to their nodes, finds trigger overlaps and then reports contacts and triggers to
/// behaviours on the main thread. Layers, ignore pairs and queries live here too.
/// Get it with <c>scene.GetSystem&lt;PhysicsWorld&gt;()</c>; a reload makes a fresh one.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem
{
    /// <summary>Layer mask with every layer.</summary>
    public const int AllLayers = -1;

    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<Collider> _scratch = new();
    private readonly Action<Arbiter> _onBegin, _onEnd;
    private int _nextId;
    private bool _disposed;
    private bool _inStep;

    public PhysicsWorld()
    {
        _world = new World
        {
            Gravity = new JVector(0, -9.81f, 0),
            // Two substeps keep stacks and resting contacts steady at 50 steps per second.
            SubstepCount = 2,
            // Identical results in every launch, not only within one process.
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new ContactFilter(this),
        };
        Array.Fill(_layerMatrix, uint.MaxValue);
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayPre;
        _sweepPre = SweepPre;
        _rayPost = RayPost;
    }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToN();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Solver substeps per physics step.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Whether queries report triggers when they ask for <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    // ---------------------------------------------------------------- the step

    public override void PhysicsStep(float dt)
    {
        if (_disposed || dt <= 0) return;
        _inStep = true;
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            SyncFromNodes(dt);
            int firstEvent = _events.Count;
            _world.Step(dt, multiThread: false);
            SortStepEvents(firstEvent);
            StepCount++;
            WriteBack();
            RefreshSolidBoxes();
            DetectTriggers();
            // Jitter (its tree as bodies move, its step) and the trigger pass allocate only while their
            // lists grow: more bodies, contacts, tree nodes or overlapping pairs than ever before.
            if (GC.GetAllocatedBytesForCurrentThread() != before) ColdStarts.Note();
        }
        finally { _inStep = false; }
        FlushEvents();
    }

    private void SyncFromNodes(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var node = rb.Node;
            if (node.TransformVersion != rb.Version)
            {
                // Moved by code since the last step: teleport.
                var p = node.Position.ToJ();
                var q = node.Rotation.ToJ();
                if (body.Position != p) body.Position = p;
                if (body.Orientation != q) body.Orientation = q;
                if (!body.IsActive) body.SetActivationState(true);
                rb.Version = node.TransformVersion;
            }
            if (rb.HasMoveTarget)
            {
                body.Velocity = ((rb.MoveTarget - body.Position.ToN()) / dt).ToJ();
                if (!body.IsActive) body.SetActivationState(true);
            }
            else if (rb.MovedLastStep) body.Velocity = JVector.Zero;
            if (rb.HasRotationTarget)
            {
                body.AngularVelocity = AngularVelocityTo(body.Orientation.ToN(), rb.RotationTarget, dt).ToJ();
                if (!body.IsActive) body.SetActivationState(true);
            }
            else if (rb.TurnedLastStep) body.AngularVelocity = JVector.Zero;
            rb.MovedLastStep = rb.HasMoveTarget;
            rb.TurnedLastStep = rb.HasRotationTarget;
            if (!rb.IsKinematic && body.IsActive)
            {
                if (rb.Drag > 0) body.Velocity *= 1f / (1f + rb.Drag * dt);
                if (rb.AngularDrag > 0) body.AngularVelocity *= 1f / (1f + rb.AngularDrag * dt);
            }
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shape != null && c.Node.TransformVersion != c.Version) SyncCollider(c);
        }
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].MassDirty) UpdateMass(_bodies[i]);
        // Last: it needs every shape where this step starts.
        PrepareContinuous(dt);
    }

    /// <summary>
    /// Continuous detection for bodies that ask for it. Jitter's own costs tens of microseconds per
    /// body and step, so instead each fast body's bounding sphere is swept along this step's travel
    /// (only where its swept box meets something solid); if it would hit, the step's velocity is cut
    /// so that the body ends the step just inside the surface, where the ordinary contact (with its
    /// report) takes over. The cut is given back after the step.
    /// </summary>
    private void PrepareContinuous(float dt)
    {
        bool any = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb.CcdRestore = Vector3.Zero;
            rb.CcdFast = rb.CcdHit = false;
            rb.CcdToi = float.PositiveInfinity;
            if (rb.CollisionDetection == CollisionDetectionMode.Discrete || rb.IsKinematic || rb.Colliders.Count == 0) continue;
            var body = rb.Body!;
            if (!body.IsActive || rb.CcdRadius <= 0) continue;
            float travel = body.Velocity.Length() * dt;
            if (travel > rb.CcdRadius * 0.5f) rb.CcdFast = any = true;
        }
        if (!any) return;
        _sweepDt = dt;

        SapBegin();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shape == null || c.IsTrigger) continue;
            var box = c.Shape.WorldBoundingBox;
            var owner = c.Owner;
            bool fast = owner != null && owner.CcdFast;
            if (fast)
            {
                var d = owner!.Body!.Velocity * dt;
                box = new JBoundingBox(JVector.Min(box.Min, box.Min + d), JVector.Max(box.Max, box.Max + d));
            }
            SapAdd(c, box, fast);
        }
        SapRun();
        for (int i = 0; i < _sapPairs.Count; i++)
        {
            var (a, b) = _sapPairs[i];
            MarkSweep(a, b);
            MarkSweep(b, a);
        }
        _sapPairs.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.CcdHit) SweepAndCut(rb, dt);
            else if (rb.CcdToi <= 1) Cut(rb, rb.CcdToi);
        }
    }

    private void MarkSweep(Collider self, Collider other)
    {
        var rb = self.Owner;
        if (rb == null || !rb.CcdFast || rb.CcdHit || other.Shape == null) return;
        var body = rb.Body!;
        _sweepSelf = body;
        bool candidate = SweepPre(other.Shape);
        _sweepSelf = null;
        if (!candidate) return;
        // The body's bounding sphere against spheres and boxes in closed form (the tree's sweep costs
        // several microseconds); other shapes take the general sweep.
        var ob = other.Shape.RigidBody;
        var delta = ((body.Velocity - (ob.MotionType == MotionType.Static ? JVector.Zero : ob.Velocity)) * _sweepDt).ToN();
        var start = body.Position.ToN();
        float r = rb.CcdRadius;
        float t;
        switch (other.Shape.OriginalShape)
        {
            case SphereShape sphere:
                t = SegmentSphere(start, delta, ShapeOverlap.Centre(other.Shape), sphere.Radius + r);
                break;
            case BoxShape box:
                var rotation = ob.Orientation.ToN() * other.ShapeRotation;
                var local = Vector3.Transform(start - ShapeOverlap.Centre(other.Shape), Quaternion.Conjugate(rotation));
                var localDelta = Vector3.Transform(delta, Quaternion.Conjugate(rotation));
                var half = box.Size.ToN() * 0.5f + new Vector3(r);
                t = SegmentBox(local, localDelta, -half, half);
                break;
            default:
                rb.CcdHit = true;
                return;
        }
        if (t < rb.CcdToi) rb.CcdToi = t;
    }

    /// <summary>Fraction of the segment at which it enters the sphere; infinity if it misses or starts inside.</summary>
    private static float SegmentSphere(Vector3 start, Vector3 delta, Vector3 centre, float radius)
    {
        var m = start - centre;
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0) return float.PositiveInfinity;
        float a = delta.LengthSquared();
        float b = Vector3.Dot(m, delta);
        if (b >= 0 || a < 1e-12f) return float.PositiveInfinity;
        float disc = b * b - a * c;
        if (disc < 0) return float.PositiveInfinity;
        float t = (-b - MathF.Sqrt(disc)) / a;
        return t <= 1 ? t : float.PositiveInfinity;
    }

    /// <summary>Fraction of the segment at which it enters the box; infinity if it misses or starts inside.</summary>
    private static float SegmentBox(Vector3 start, Vector3 delta, Vector3 min, Vector3 max)
    {
        if (start.X > min.X && start.X < max.X && start.Y > min.Y && start.Y < max.Y && start.Z > min.Z && start.Z < max.Z)
            return float.PositiveInfinity;
        float t0 = 0, t1 = 1;
        if (!Slab(start.X, delta.X, min.X, max.X, ref t0, ref t1) || !Slab(start.Y, delta.Y, min.Y, max.Y, ref t0, ref t1)
            || !Slab(start.Z, delta.Z, min.Z, max.Z, ref t0, ref t1)) return float.PositiveInfinity;
        return t0;
    }

    private float _sweepDt;

    private static bool SegmentMeetsBox(in JVector start, in JVector delta, in JVector min, in JVector max)
    {
        float t0 = 0, t1 = 1;
        return Slab(start.X, delta.X, min.X, max.X, ref t0, ref t1)
            && Slab(start.Y, delta.Y, min.Y, max.Y, ref t0, ref t1)
            && Slab(start.Z, delta.Z, min.Z, max.Z, ref t0, ref t1);
    }

    private static bool Slab(float p, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return p >= min && p <= max;
        float inv = 1f / d;
        float a = (min - p) * inv, b = (max - p) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private void SweepAndCut(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        var v = body.Velocity;
        float speed = v.Length();
        float travel = speed * dt;
        float radius = rb.CcdRadius;
        _sweepSelf = body;
        bool hit = _world.DynamicTree.SweepCastSphere(radius, body.Position, v * (1f / speed), travel, _sweepPre, _sweepPost,
            out _, out _, out _, out _, out float lambda);
        _sweepSelf = null;
        if (hit && lambda > 0) Cut(rb, lambda / travel);
    }

    /// <summary>Cuts this step's velocity so that the body travels <paramref name="fraction"/> of it and a little more, into the surface.</summary>
    private void Cut(Rigidbody rb, float fraction)
    {
        var body = rb.Body!;
        var v = body.Velocity;
        float travel = v.Length() * _sweepDt;
        float skin = MathF.Min(0.05f, rb.CcdRadius * 0.5f);
        float scale = fraction + (travel > 0 ? skin / travel : 1);
        if (scale >= 1) return;
        var cut = v * (1 - scale);
        body.Velocity = v - cut;
        rb.CcdRestore = cut.ToN();
    }

    /// <summary>Radius of a sphere around the body's origin that holds its solid colliders.</summary>
    private static float SolidRadius(Rigidbody rb)
    {
        float r = 0;
        var cs = rb.Colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.IsTrigger || c.Shape == null) continue;
            r = MathF.Max(r, c.ShapeTranslation.Length() + c.ShapeRadius(c.Shape.OriginalShape));
        }
        return r;
    }

    private RigidBody? _sweepSelf;
    private readonly Jitter2.Collision.DynamicTree.SweepCastFilterPre _sweepPre;
    private static readonly Jitter2.Collision.DynamicTree.SweepCastFilterPost SweepPostAll = static _ => true;
    private readonly Jitter2.Collision.DynamicTree.SweepCastFilterPost _sweepPost = SweepPostAll;

    private bool SweepPre(Jitter2.Collision.IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s || s.RigidBody == _sweepSelf) return false;
        var other = s.Collider;
        if (other.IsTrigger) return false;
        // A body flying along with this one (the next shot of a burst) cannot be tunnelled through.
        var ob = s.RigidBody;
        if (ob.MotionType != MotionType.Static && ob.IsActive)
        {
            var rel = _sweepSelf!.Velocity - ob.Velocity;
            if (rel.LengthSquared() < 0.25f * _sweepSelf.Velocity.LengthSquared()) return false;
        }
        // Whichever collider of the sweeping body: layer and ignore rules of its first solid one.
        var self = (Rigidbody)_sweepSelf!.Tag!;
        var cs = self.Colliders;
        for (int i = 0; i < cs.Count; i++)
            if (!cs[i].IsTrigger && Collides(cs[i], other)) return true;
        return false;
    }

    private static Vector3 AngularVelocityTo(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = Quaternion.Negate(d);
        float s = MathF.Sqrt(MathF.Max(0, 1 - d.W * d.W));
        if (s < 1e-6f) return Vector3.Zero;
        float angle = 2 * MathF.Acos(Math.Clamp(d.W, -1, 1));
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.CcdRestore != Vector3.Zero)
            {
                body.Velocity += rb.CcdRestore.ToJ();
                rb.CcdRestore = Vector3.Zero;
            }
            if (rb.HasMoveTarget || rb.HasRotationTarget)
            {
                // The move lasts this step only; its velocity is taken back at the next step unless
                // the body is moved again (so that a body moved every step never dozes off between).
                rb.HasMoveTarget = rb.HasRotationTarget = false;
            }
            else if (!body.IsActive) continue;
            var node = rb.Node;
            var p = body.Position.ToN();
            var q = body.Orientation.ToN();
            bool moved = false;
            if (node.Position != p) { node.Position = p; moved = true; }
            if (node.Rotation != q) { node.Rotation = q; moved = true; }
            if (!moved) continue;
            _ = node.LocalToWorld;
            rb.Version = node.TransformVersion;
            var cs = rb.Colliders;
            for (int k = 0; k < cs.Count; k++)
            {
                var cn = cs[k].Node;
                _ = cn.LocalToWorld;
                cs[k].Version = cn.TransformVersion;
            }
        }
    }

    // ---------------------------------------------------------------- bodies

    internal void Register(Rigidbody rb)
    {
        if (_disposed || rb.World == this) return;
        rb.World = this;
        rb.Slot = _bodies.Count;
        ColdStarts.BeforeAdd(_bodies);
        _bodies.Add(rb);
        // A body that was in this world before (a pooled copy, a node switched off and on) takes its
        // old Jitter body back: making one allocates.
        var body = rb.CacheWorld == this && rb.CachedBody != null ? rb.CachedBody : NewBody();
        rb.CachedBody = null;
        body.Tag = rb;
        var node = rb.Node;
        body.Position = node.Position.ToJ();
        body.Orientation = node.Rotation.ToJ();
        rb.ApplySettings(body);
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
        rb.Body = body;
        rb.Version = node.TransformVersion;

        // Colliders already registered below this node that now belong to this body.
        _scratch.Clear();
        CollectColliders(node, _scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (c.World != this || c.Shape == null || c.Owner == rb) continue;
            if (FindOwner(c) != rb) continue;
            Detach(c);
            Attach(c, rb);
        }
        _scratch.Clear();
        UpdateMass(rb);
        FlushIfIdle();
    }

    private static void CollectColliders(Node node, List<Collider> into)
    {
        var comps = node._components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Collider c) into.Add(c);
        for (int i = 0; i < node.ChildCount; i++) CollectColliders(node.GetChild(i), into);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this) return;
        rb.World = null;
        _scratch.Clear();
        _scratch.AddRange(rb.Colliders);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            Detach(c);
            // A collider that is going away with this body needs no new home; the rest fall back
            // to a rigid body further up, or become static.
            var n = c.Node;
            if (c.IsLive && n.ActiveInHierarchy && !n.DestroyPending) Attach(c, FindOwner(c));
        }
        _scratch.Clear();
        if (!_disposed)
        {
            var body = rb.Body!;
            rb.KeepState(body);
            body.BeginCollide -= _onBegin;
            body.EndCollide -= _onEnd;
            // Kept for the next registration, shapeless and static so that nothing moves or meets it.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.MotionType = MotionType.Static;
            if (rb.CacheWorld == this && rb.CachedBody != null && rb.CachedBody != body) _world.Remove(rb.CachedBody);
            rb.CachedBody = body;
            rb.CacheWorld = this;
        }
        rb.Body = null;
        rb.Colliders.Clear();
        RemoveAt(_bodies, rb.Slot, static (x, s) => x.Slot = s);
        rb.Slot = -1;
        rb.HasMoveTarget = rb.HasRotationTarget = false;
        FlushIfIdle();
    }

    private void UpdateMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        var body = rb.Body!;
        var inertia = JSymmetricMatrix.Zero;
        float total = 0;
        var cs = rb.Colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.IsTrigger || c.Shape == null) continue;
            c.Shape.CalculateMassInertia(out var ii, out _, out var m);
            inertia = JSymmetricMatrix.Add(inertia, ii);
            total += m;
        }
        float mass = rb.Mass;
        // Triggers carry no mass; a body of triggers only gets the inertia of a unit-sized ball.
        inertia = total > 1e-9f ? JSymmetricMatrix.Multiply(inertia, mass / total) : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        float eps = 1e-6f * mass;
        inertia.M11 += eps; inertia.M22 += eps; inertia.M33 += eps;
        body.SetMassInertia(inertia, mass, false);
        rb.CcdRadius = SolidRadius(rb);
    }

    /// <summary>The nearest registered rigid body on the collider's node or a parent.</summary>
    private Rigidbody? FindOwner(Collider c)
    {
        for (var n = c.Node; n != null; n = n.Parent)
        {
            var comps = n._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.World == this) return rb;
        }
        return null;
    }

    // ---------------------------------------------------------------- colliders

    internal void Register(Collider c)
    {
        if (_disposed || c.World == this) return;
        EnsureId(c);
        c.World = this;
        c.Slot = _colliders.Count;
        ColdStarts.BeforeAdd(_colliders);
        _colliders.Add(c);
        if (c.IsTrigger) AddTrigger(c);
        Attach(c, FindOwner(c));
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        Detach(c);
        if (c.TriggerSlot >= 0) RemoveTrigger(c);
        RemoveAt(_colliders, c.Slot, static (x, s) => x.Slot = s);
        c.Slot = -1;
        c.World = null;
        FlushIfIdle();
    }

    private void EnsureId(Collider c)
    {
        if (c.IdWorld == this) return;
        c.IdWorld = this;
        c.Id = ++_nextId;
        c.IgnoredWith?.Clear();
    }

    private void AddTrigger(Collider c)
    {
        c.TriggerSlot = _triggers.Count;
        _triggers.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        RemoveAt(_triggers, c.TriggerSlot, static (x, s) => x.TriggerSlot = s);
        c.TriggerSlot = -1;
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        var node = c.Node;
        var frame = owner?.Node ?? node;
        var scale = Vector3.Abs(node.LossyScale);
        LocalPose(c, frame, out var t, out var q);
        ColliderShape shape;
        bool cached = c.CacheWorld == this && c.CachedShape != null;
        if (cached)
        {
            // The collider's shape from its last time in this world, brought to the present size and pose.
            shape = c.CachedShape!;
            c.CachedShape = null;
            c.ResizeShape(shape.OriginalShape, scale);
            shape.Translation = t.ToJ();
            shape.Transformation = JMatrix.CreateFromQuaternion(q.ToJ());
        }
        else
        {
            shape = new ColliderShape(c.CreateShape(scale), t.ToJ(), JMatrix.CreateFromQuaternion(q.ToJ()), c);
            ColdStarts.Note();
        }
        c.Shape = shape;
        c.ShapeTranslation = t;
        c.ShapeRotation = q;
        c.Owner = owner;
        if (c.IsTrigger)
        {
            // Triggers stay out of Jitter: they make no contacts, and their (often large) boxes would
            // only add broad-phase pairs for the solver to turn down every step. They are found by
            // the world's own pass after the step, and queries test them separately.
            if (owner != null) owner.Colliders.Add(c);
            else
            {
                shape.StaticPosition = node.Position.ToJ();
                shape.StaticOrientation = node.Rotation.ToJ();
            }
        }
        else if (owner != null)
        {
            var body = owner.Body!;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(c);
            owner.MassDirty = true;
            body.SetActivationState(true);
            _byShape[shape.ShapeId] = c;
            AddSolid(c);
        }
        else
        {
            var body = c.CacheWorld == this && c.CachedStatic != null ? c.CachedStatic : NewBody();
            c.CachedStatic = null;
            body.Position = node.Position.ToJ();
            body.Orientation = node.Rotation.ToJ();
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            body.Tag = c;
            c.StaticBody = body;
            _byShape[shape.ShapeId] = c;
            AddSolid(c);
        }
        _ = node.LocalToWorld;
        c.Version = node.TransformVersion;
    }

    // Bodies and shapes are kept for a collider's next registration: making one is a cold start.
    private RigidBody NewBody()
    {
        ColdStarts.Note();
        var body = _world.CreateRigidBody();
        // Jitter makes a body's sets of contacts and touching bodies on its first contact, in the
        // middle of some later step; made here, with the body, a first touch allocates nothing.
        // Their order does not hang on their size, so the run stays the same. (The fields are Jitter
        // 2.13's; a version that renames them fails every physics test at once.)
        BodyContacts(body).EnsureCapacity(BodyRoom);
        BodyConnections(body).Capacity = BodyRoom;
        return body;
    }

    private const int BodyRoom = 8;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> BodyConnections(RigidBody body);

    private void Detach(Collider c)
    {
        var shape = c.Shape;
        if (shape == null) return;
        if (c.PairCount > 0) EndPairsOf(c, removeArbiters: false);
        _byShape.Remove(shape.ShapeId);
        if (c.SolidSlot >= 0) RemoveSolid(c);
        if (!_disposed)
        {
            bool inJitter = shape.RigidBody != null;
            if (c.Owner != null)
            {
                var body = c.Owner.Body!;
                if (inJitter) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                c.Owner.Colliders.Remove(c);
                c.Owner.MassDirty = true;
                body.SetActivationState(true);
            }
            else if (c.StaticBody != null)
            {
                // The static body stays in the world without its shape, for the collider's next registration.
                if (inJitter) c.StaticBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                if (c.CacheWorld == this && c.CachedStatic != null && c.CachedStatic != c.StaticBody) _world.Remove(c.CachedStatic);
                c.CachedStatic = c.StaticBody;
            }
            c.CachedShape = shape;
            c.CacheWorld = this;
        }
        c.Shape = null;
        c.StaticBody = null;
        c.Owner = null;
    }

    /// <summary>Translation and rotation of the collider's shape in the frame of its body's node.</summary>
    private static void LocalPose(Collider c, Node frame, out Vector3 translation, out Quaternion rotation)
    {
        var node = c.Node;
        var centre = node.TransformPoint(c.Center);
        var inv = Quaternion.Inverse(frame.Rotation);
        translation = Vector3.Transform(centre - frame.Position, inv);
        rotation = Quaternion.Normalize(inv * node.Rotation * c.AxisRotation);
    }

    private void SyncCollider(Collider c)
    {
        var owner = FindOwner(c);
        if (owner != c.Owner)
        {
            // Re-parented onto or away from a rigid body.
            Detach(c);
            Attach(c, owner);
            return;
        }
        var node = c.Node;
        var shape = c.Shape!;
        bool changed = c.ResizeShape(shape.OriginalShape, Vector3.Abs(node.LossyScale));
        LocalPose(c, owner?.Node ?? node, out var t, out var q);
        if (t != c.ShapeTranslation || q != c.ShapeRotation)
        {
            shape.Translation = t.ToJ();
            shape.Transformation = JMatrix.CreateFromQuaternion(q.ToJ());
            c.ShapeTranslation = t;
            c.ShapeRotation = q;
            changed = true;
        }
        var body = shape.RigidBody;
        if (body == null)
        {
            // A trigger: nothing in Jitter to update.
            if (owner == null)
            {
                shape.StaticPosition = node.Position.ToJ();
                shape.StaticOrientation = node.Rotation.ToJ();
            }
            else if (changed) owner.Body!.SetActivationState(true);
            c.Version = node.TransformVersion;
            return;
        }
        if (owner == null)
        {
            var p = node.Position.ToJ();
            var r = node.Rotation.ToJ();
            if (body.Position != p) { body.Position = p; changed = true; }
            if (body.Orientation != r) { body.Orientation = r; changed = true; }
        }
        if (changed)
        {
            // Static and sleeping proxies keep their old box unless told.
            shape.UpdateWorldBoundingBox(0);
            _world.DynamicTree.Update(shape);
            RefreshSolidBox(c);
            if (owner != null) { owner.MassDirty = true; body.SetActivationState(true); }
        }
        c.Version = node.TransformVersion;
    }

    /// <summary>Lets go of what a collider kept for its next registration: it is gone for good.</summary>
    internal void DropCache(Collider c)
    {
        if (c.CacheWorld != this) return;
        if (!_disposed && c.CachedStatic != null) _world.Remove(c.CachedStatic);
        c.CachedStatic = null;
        c.CachedShape = null;
        c.CacheWorld = null;
    }

    internal void DropCache(Rigidbody rb)
    {
        if (rb.CacheWorld != this) return;
        if (!_disposed && rb.CachedBody != null) _world.Remove(rb.CachedBody);
        rb.CachedBody = null;
        rb.CacheWorld = null;
    }

    internal void GeometryChanged(Collider c)
    {
        if (c.Shape == null) return;
        SyncCollider(c);
        FlushIfIdle();
    }

    internal void TriggerChanged(Collider c)
    {
        if (c.World != this) return;
        if (c.IsTrigger && c.TriggerSlot < 0) AddTrigger(c);
        else if (!c.IsTrigger && c.TriggerSlot >= 0) RemoveTrigger(c);
        if (c.Shape != null)
        {
            // Solid shapes live in Jitter and triggers do not: rebuild it on the other side.
            Detach(c);
            Attach(c, FindOwner(c));
        }
        FlushIfIdle();
    }

    private static void RemoveAt<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        int last = list.Count - 1;
        if (slot < 0 || slot > last) return;
        if (slot != last)
        {
            list[slot] = list[last];
            setSlot(list[slot], slot);
        }
        list.RemoveAt(last);
    }

    // ---------------------------------------------------------------- unload

    public override void Unload()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var c in _colliders) { c.World = null; c.Shape = null; c.StaticBody = null; c.Owner = null; c.Slot = c.TriggerSlot = c.SolidLayer = c.SolidSlot = -1; c.PairCount = 0; }
        foreach (var rb in _bodies) { rb.World = null; rb.Body = null; rb.Slot = -1; rb.Colliders.Clear(); }
        _colliders.Clear();
        _triggers.Clear();
        _bodies.Clear();
        _byShape.Clear();
        foreach (var list in _solidByLayer) list?.Clear();
        _contacts.Clear();
        _triggerPairs.Clear();
        _triggerIndex.Clear();
        _events.Clear();
        _world.Dispose();
    }
}
