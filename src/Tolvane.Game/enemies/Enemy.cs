using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>
/// An enemy's movement, aiming and shooting. Per-frame rules move it (forward, sideways, hovering,
/// following, looking); a chain of calls by name runs the side moves (StartMove, StopMove) and the
/// fire cycle (StartFire, Fire, StopFire). Its <see cref="Breakable"/> reports its death.
/// </summary>
public sealed class Enemy : Behaviour
{
    public bool shooter;
    public float fireDistance = 10;
    public float fireInterval = 1;
    public float fireDuration = 1;
    public float fireRate = 0.5f;
    internal float fire;
    public Vector3 fireOffset;
    public float chargeDuration = 1;
    public Node? bullet;
    public Node? chargeFX;
    public float bulletSpeed = 10;
    public float bulletPlayerVelocity;
    public bool bulletGravity;
    public Vector3 bulletOffset;
    public Node? guns;
    public Node? target;
    public bool lockTarget;
    public bool moveOnTrigger;
    public bool lookAtTarget;
    public Vector3 lookAxis = Vector3.One;
    public Vector3 lookOffset;
    public float moveSpeed;
    public float rotateSpeed = 1;
    public Vector3 move;
    public float moveInterval = 1;
    public float moveDuration = 1;
    public float moveDurationRandom;
    public bool relativeToBridge = true;
    public bool randomDir;
    internal float moveDir = 1;
    public bool flying;
    public float flyHeight = 1;
    public Vector2 flyFlactuation;
    public int groundLayers;
    public bool followTarget;
    public float followDistance = 10;
    public float minFollowDistance = -1;
    public float followSpeed;
    public float followSpeedMulti;
    public Vector3 followAxis = Vector3.One;
    internal bool isMoving;
    public bool rotateWithMove;
    public bool scaleWidthBridge;
    public AudioClip? fireSound;
    public bool ready;
    public bool triggered;
    public bool isDead;
    internal bool isFiring;
    private Collider? thisCollider;
    private Node? body;
    private Rigidbody? thisRigidbody;

    private AudioSource? _audio;
    private Player? _player;
    private Node? _bodyOf;
    private Rigidbody? _targetBody;
    private float _halfHeight;
    private PhysicsWorld? _physics;
    // Where this frame's rules have put it so far: a moved kinematic body goes there only at the next
    // physics step, and each rule builds on the last instead of undoing it (the follow undid a
    // hovering boss's hover, and the boss kept the height it arrived at).
    private Vector3 _placed;
    private bool _hasPlaced;
    // A boss is never passed: it is held ahead of the ship, not only kept from coming near.
    private bool _isBoss;

    // Volleys fired so far (a volley of all muzzles counts once); tests and tuning read it.
    internal int volleys;

    protected override void Start()
    {
        var gm = GameManager.GM;
        gm?.EnemySpawned();
        body = Node.Find("body");
        thisCollider = body?.GetComponent<Collider>();
        thisRigidbody = GetComponent<Rigidbody>();
        _audio = GetComponent<AudioSource>();
        _physics = Scene?.GetSystem<PhysicsWorld>();
        _player = gm?.player;
        target = _player?.Node;

        if (scaleWidthBridge)
        {
            var scale = LevelManager.LM?.currentParams.blockScale ?? Vector3.Zero;
            // A level without its own bridge scale builds the bridge at the generator's scale.
            if (scale == Vector3.Zero) scale = gm?.LG?.blockScaleModifier ?? Vector3.One;
            Node.LocalScale = scale - new Vector3(0.2f, 0, 0);
        }
        guns ??= body?.Find("guns");
        if (flying && thisRigidbody != null)
        {
            thisRigidbody.UseGravity = false;
            thisRigidbody.Interpolation = RigidbodyInterpolation.Interpolate;
        }
        if (Sensor() is { } sensor) sensor.Radius = fireDistance + (_player?.currentSpeed ?? 0);
        if (thisCollider != null) _halfHeight = thisCollider.Bounds.Extents.Y;

        if (move != Vector3.Zero || moveSpeed != 0)
        {
            if (randomDir)
            {
                moveDir = Rng.Range(0, 2) == 0 ? -1 : 1;
                if (relativeToBridge) moveDir = Node.Position.X > 0 ? 1 : -1;
            }
            moveDuration += Rng.Range(0f, moveDurationRandom);
            if (!moveOnTrigger) Invoke(nameof(StartMove), moveInterval);
        }
        // A boss's body waits for the end of its entrance.
        _isBoss = GetComponent<Boss>() != null;
        ready = !_isBoss;
    }

    /// <summary>The sphere trigger that notices the ship.</summary>
    private SphereCollider? Sensor()
    {
        var own = GetComponent<SphereCollider>();
        if (own is { IsTrigger: true }) return own;
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetComponent<SphereCollider>() is { IsTrigger: true } s) return s;
        return null;
    }

    protected override void Update()
    {
        if (isDead || !ready || GameManager.GM is { countingIn: true }) return;
        float dt = Time.DeltaTime;
        _hasPlaced = false;

        if (isFiring)
        {
            fire -= dt;
            if (fire <= 0)
            {
                fire = fireRate;
                Volley();
            }
        }

        var rb = thisRigidbody;
        if (moveSpeed != 0) Place(BodyPosition + Node.Forward * (moveSpeed * dt));

        if (isMoving && move != Vector3.Zero && rb != null) rb.AddForce(moveDir * move * rb.Mass, ForceMode.Force);

        if (flying) Hover(dt);

        bool hasTarget = target != null && !target.IsDestroyed;
        if (followTarget && hasTarget) Follow(dt);

        if (lookAtTarget && hasTarget)
        {
            var dir = target!.Position - (Node.Position + lookOffset);
            if (dir.LengthSquared() > 1e-8f)
            {
                dir = Vector3.Normalize(dir) * lookAxis;
                if (dir.LengthSquared() > 1e-8f)
                {
                    var goal = Euler.LookRotation(dir, Vector3.UnitY);
                    Node.LocalRotation = Quaternion.Lerp(Node.LocalRotation, goal, Math.Clamp(rotateSpeed * dt, 0, 1));
                }
            }
        }
    }

    private Vector3 BodyPosition => _hasPlaced ? _placed : thisRigidbody?.Position ?? Node.Position;

    private void Place(Vector3 p)
    {
        _placed = p;
        _hasPlaced = true;
        if (thisRigidbody != null) thisRigidbody.MovePosition(p);
        else Node.Position = p;
    }

    private void Hover(float dt)
    {
        var physics = _physics;
        if (physics == null) return;
        var p = BodyPosition;
        if (!physics.Raycast(p, -Vector3.UnitY, out var hit, float.PositiveInfinity, groundLayers, QueryTriggerInteraction.Ignore)) return;
        // A boss holds its height over a gap in the deck: sunk to the energy surface, its parts
        // would hang under the ship's shots.
        if (_isBoss && hit.Node.Name == "Energy") return;
        float h = hit.Point.Y + _halfHeight + flyHeight + flyFlactuation.Y * (MathF.Sin(Time.Now * flyFlactuation.X) + 1);
        float k = move != Vector3.Zero ? dt : 10 * dt;
        Place(new Vector3(p.X, p.Y + (h - p.Y) * k, p.Z));
    }

    private void Follow(float dt)
    {
        var t = target!;
        var p = BodyPosition;
        var tp = t.Position;
        float gap = MathF.Abs(p.Z - tp.Z);
        if (!(gap < followDistance)) return;
        if (followSpeedMulti != 0)
        {
            moveSpeed = 0;
            var offset = tp - p;
            // A ship that is gone (dead, waiting for a retry) leaves its body with the speed it had:
            // followed at that speed, a boss would fly off and never be caught up with.
            float vz = t.ActiveInHierarchy ? TargetBody(t)?.Velocity.Z ?? 0 : 0;
            var goal = p + new Vector3(offset.X * followAxis.X, offset.Y * followAxis.Y, vz * followSpeedMulti);
            Place(Vector3.Lerp(p, goal, dt));
            if (gap < minFollowDistance || (_isBoss && p.Z - tp.Z < minFollowDistance))
            {
                if (thisRigidbody != null) thisRigidbody.Velocity = Vector3.Zero;
                var q = BodyPosition;
                Place(new Vector3(q.X, q.Y, tp.Z + minFollowDistance));
            }
        }
        else if (followSpeed != 0)
            Place(Vector3.Lerp(p, new Vector3(tp.X, tp.Y, tp.Z + minFollowDistance), followSpeed * dt));
        else
            Place(new Vector3(tp.X * followAxis.X, tp.Y * followAxis.Y, tp.Z + followDistance));
    }

    private Rigidbody? TargetBody(Node t)
    {
        if (_bodyOf != t)
        {
            _bodyOf = t;
            _targetBody = t.GetComponent<Rigidbody>();
        }
        return _targetBody;
    }

    private void Volley()
    {
        var g = guns;
        if (bullet != null && g != null && !g.IsDestroyed)
        {
            var physics = _physics ??= Scene!.GetSystem<PhysicsWorld>();
            bool hasTarget = target != null && !target.IsDestroyed;
            float shipVz = _player?.thisRigidbody?.Velocity.Z ?? 0;
            bool deflect = _player?.hasDeflect ?? false;
            var muzzles = g.Children;
            for (int i = 0; i < muzzles.Count; i++)
            {
                var muzzle = muzzles[i];
                var at = muzzle.Position + new Vector3(
                    Rng.Range(-bulletOffset.X, bulletOffset.X),
                    Rng.Range(-bulletOffset.Y, bulletOffset.Y),
                    Rng.Range(-bulletOffset.Z, bulletOffset.Z));
                var shot = Instantiate(bullet, at, muzzle.Rotation);
                var shotCollider = shot.GetComponent<Collider>() ?? shot.GetComponentInChildren<Collider>();
                if (shotCollider != null && thisCollider != null) physics.IgnoreCollision(shotCollider, thisCollider);
                var d = shot.Forward + fireOffset;
                if (lockTarget && hasTarget) d = Vector3.Normalize(target!.Position - (muzzle.Position + fireOffset));
                if (bulletSpeed == 0) continue;
                if (shot.GetComponent<Rigidbody>() is { } rb)
                {
                    rb.AddForce(d * (bulletPlayerVelocity * shipVz + bulletSpeed), ForceMode.Impulse);
                    rb.UseGravity = bulletGravity;
                }
                if (deflect)
                {
                    shot.Layer = Layers.Target;
                    if (shotCollider != null) shotCollider.Node.Layer = Layers.Target;
                }
            }
        }
        volleys++;
        if (fireSound != null) _audio?.PlayOneShot(fireSound);
    }

    // ------------------------------------------------------------------ move cycle

    public void StartMove()
    {
        isMoving = true;
        if (rotateWithMove && body != null)
            body.TweenLocalRotate(new Vector3(0, 0, moveDir * -180f), moveDuration, RotateMode.FastBeyond360)
                .SetRelative().SetEase(Ease.InOutBack);
        Invoke(nameof(StopMove), moveDuration);
    }

    public void StopMove()
    {
        isMoving = false;
        moveDir = -moveDir;
        Invoke(nameof(StartMove), moveInterval);
    }

    // ------------------------------------------------------------------ fire cycle

    protected override void OnTriggerEnter(Collider other) => Entered(other);

    /// <summary>Something entered the sensor: the ship's first entry starts the fire cycle.</summary>
    internal void Entered(Collider other)
    {
        if (other.Node.Layer != Layers.Ship || triggered || isDead) return;
        if (shooter)
        {
            StartFire();
            if (moveOnTrigger) Invoke(nameof(StartMove), moveInterval);
        }
        triggered = true;
    }

    public void StartFire()
    {
        if (chargeFX != null)
        {
            var at = guns != null ? guns.Position : Node.Position;
            Instantiate(chargeFX, at, Quaternion.Identity, Node);
        }
        Invoke(nameof(Fire), chargeDuration);
    }

    public void Fire()
    {
        isFiring = true;
        fire = fireRate;
        Invoke(nameof(StopFire), fireDuration);
    }

    public void StopFire()
    {
        isFiring = false;
        Invoke(nameof(StartFire), fireInterval);
    }

    /// <summary>Called by the breakable after every hit it takes; nothing to do here yet.</summary>
    public void Hit() { }

    /// <summary>Broken or frozen: it stops acting, and the kill is counted, once: a frozen enemy hit by
    /// more freezing shots, or broken later, is the same kill.</summary>
    public void OnDeath(int points)
    {
        if (isDead) return;
        isDead = true;
        CancelInvoke();
        GameManager.GM?.EnemyKilled(Node, points);
    }
}
