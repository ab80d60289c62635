/*
 * Runs a two-part boss fight from arrival to defeat. Start hooks the parts' breaks and begins
 * Entrance, which lands the droid, sets ready and starts the firing loop: StartFire, Charge and
 * Fire, each scheduling the next by Invoke. Meanwhile Update keeps the shared fireLockPosition up
 * to date, turns the guns to it and moves the droid. OnPartBreak cancels the pending step and
 * advances phase: the first part leads through UpperBodyFalls and Recovered into a faster loop,
 * the second into Death, which reports the defeat to the LevelManager.
 */
using System.Collections;
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>
/// The walking droid: it drops onto the bridge ahead of the ship, keeps its distance, turns its guns
/// and upper body to the ship, and charges shots that land where the ship was when the charge began.
/// Losing its first part drops the upper body and makes it fire fast; losing the second kills it.
/// </summary>
public sealed class BossDroid : Behaviour
{
    public float moveSpeed = 4;
    public Vector3 distanceFromPlayer;
    /// <summary>
    /// Order matters: breaking entry 0 drops the upper body, while entry 1 is both the node that
    /// falls and the part whose loss kills the droid.
    /// </summary>
    public List<Breakable> parts = new();
    public float upperBodyHeight = 2;
    public Node? introFX;
    public Node? bodyFallFX;
    public Node? deathFX;
    public int groundLayers;
    public List<Node> guns = new();
    public float rotateSpeed = 4;
    public float fireInterval = 5;
    public float chargeTime = 3;
    public float fireDuration = 1;
    public Vector3 fireOffset;
    public Node? chargeFX;
    public Node? fireFX;
    public Node? hitFX;
    public bool ready;
    /// <summary>
    /// 0 while whole, 1 once the upper body drops, 2 while dying.
    /// </summary>
    public int phase;
    public bool isCharging;
    public bool isFiring;
    private Node? body;
    private Node? frontLight;
    private Player? player;
    /// <summary>
    /// World point the guns turn to and the shot lands on. While isCharging or isFiring is set, X
    /// and Y stay frozen and Z alone follows the ship, so a sideways move gets clear of the shot.
    /// </summary>
    private Vector3 fireLockPosition;

    /// <summary>What the HUD shows: the name of the fight.</summary>
    public string title = "DROID";

    // Shots landed so far; tests and the tuning read it.
    internal int shots;
    internal Vector3 FireLockPosition => fireLockPosition;

    private OnBreak? _onPartBreak;
    private Rigidbody? _body;
    private readonly List<ParticleSystem> _systems = new();
    private readonly Collider[] _near = new Collider[32];

    protected override void Start()
    {
        body = Node.Find("upper_body");
        frontLight = body?.Find("body/front light");
        player = GameManager.GM?.player;
        _body = GetComponent<Rigidbody>();
        _onPartBreak = OnPartBreak;
        Boss.WatchParts(Scene, parts, _onPartBreak, title);
        StartCoroutine(Entrance());
    }

    private IEnumerator Entrance()
    {
        var p = player;
        p?.SetSpeedMulti(0.5f, 1);
        Boss.FlingGate(Scene!, Engine.Tweens);
        Node.LocalEulerAngles = new Vector3(0, 180, 0);
        var shipPos = p?.Node.Position ?? Node.Position;
        float speed = p?.moveSpeed ?? 0;
        // Landing point at X 0, with three seconds of moveSpeed added ahead: ship at Z 100,
        // distance 20 and speed 10 give 100 + 20 + 30 = 150.
        var at = new Vector3(0, shipPos.Y + distanceFromPlayer.Y, shipPos.Z + distanceFromPlayer.Z + 3 * speed);
        Node.Position = at + new Vector3(0, 80, 0);
        fireLockPosition = shipPos;
        Node.TweenMoveY(at.Y, 3).SetEase(Ease.InCubic).SetDelay(2).OnStart(LookAtMe).OnComplete(Landed);
        // Matches the tween's 2 s delay plus 3 s drop; if shorter, Update would start moving the
        // droid while the tween still sets its height.
        yield return new WaitForSeconds(5);
        ready = true;
        StartFire();
    }

    private void LookAtMe()
    {
        if (GameManager.GM?.CC is { } cc) cc.lookTarget = Node;
    }

    private void Landed()
    {
        introFX?.SetActive(true);
        GameManager.GM?.CC?.ShakeCamera(1, 0.5f, 2);
    }

    protected override void Update()
    {
        if (!ready || player == null) return;
        var ship = player.Node.Position;
        if (isCharging || isFiring) fireLockPosition.Z = ship.Z + fireOffset.Z;
        else fireLockPosition = ship;
        if (phase > 1) return;

        float dt = Time.DeltaTime;
        // Fraction of the remaining angle closed this frame: 4 * 0.02 s = 0.08. The clamp makes a
        // frame longer than 0.25 s stop at the target instead of overshooting.
        float turn = Math.Clamp(rotateSpeed * dt, 0, 1);
        for (int i = 0; i < guns.Count; i++)
        {
            var g = guns[i];
            if (g == null || g.IsDestroyed) continue;
            TurnTowards(g, turn);
        }
        if (phase == 0 && !isCharging && body != null) TurnTowards(body, turn);

        var own = _body != null ? _body.Position : Node.Position;
        var goal = new Vector3(own.X, ship.Y + distanceFromPlayer.Y, ship.Z + distanceFromPlayer.Z);
        var next = Vector3.Lerp(own, goal, Math.Clamp(moveSpeed * dt, 0, 1));
        // Moved by its body, not set: a body set in place each frame loses the shots' contacts.
        if (_body != null) _body.MovePosition(next);
        else Node.Position = next;
        // From phase 1 on, UpperBodyFalls and Death set the ship's pace, so the half-speed cap no
        // longer applies.
        if (phase == 0) Boss.HoldPace(player);
    }

    private void TurnTowards(Node n, float t)
    {
        var d = fireLockPosition - n.Position;
        // A node already at the aim point has no direction to face, and normalising a zero vector
        // would give NaN.
        if (d.LengthSquared() < 1e-8f) return;
        var look = Euler.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        n.Rotation = Quaternion.Slerp(n.Rotation, look, t);
    }

    // ------------------------------------------------------------------ firing cycle

    public void StartFire()
    {
        // Clearing both flags lets Update track the ship's full position until the next charge.
        // With the default times a whole cycle takes 5 + (3 + 1) + 1 = 10 s; after the upper body
        // falls it takes 0.1 + (0.25 + 1) + 1 = 2.35 s.
        isCharging = isFiring = false;
        Invoke(nameof(Charge), fireInterval);
    }

    public void Charge()
    {
        isCharging = true;
        frontLight?.TweenScale(new Vector3(0, 50, 0), chargeTime / 2).SetRelative().SetEase(Ease.InCubic);
        for (int i = 0; i < guns.Count; i++)
        {
            var g = guns[i];
            if (g == null || g.IsDestroyed) continue;
            if (chargeFX != null && g.Find("gun") is { } muzzle)
            {
                var fx = Instantiate(chargeFX, muzzle.Position, muzzle.Rotation, g);
                fx.GetComponentsInChildren(_systems, true);
                for (int k = 0; k < _systems.Count; k++)
                {
                    _systems[k].Duration = chargeTime;
                    _systems[k].Play();
                }
                _systems.Clear();
                Destroy(fx, chargeTime + 1);
            }
            if (g.Find("light")?.GetComponent<Light>() is { } light)
                Engine.Tweens.To(() => light.Intensity, v => light.Intensity = v, 30, chargeTime, light).SetEase(Ease.InCirc);
        }
        // One second longer than the lights' ramp, so the guns hold full glow before the shot.
        Invoke(nameof(Fire), chargeTime + 1);
    }

    public void Fire()
    {
        isCharging = false;
        isFiring = true;
        frontLight?.TweenScale(new Vector3(0, -50, 0), fireDuration / 2).SetRelative().SetEase(Ease.OutCubic);
        // Lowered by the ship's flying height, so the blast sits at deck level beneath the aim
        // point.
        if (hitFX != null) Instantiate(hitFX, fireLockPosition - new Vector3(0, player?.distanceFromGround ?? 0, 0), Quaternion.Identity);
        shots++;
        GameManager.GM?.CC?.ShakeCamera(0.3f, 1, 2);
        for (int i = 0; i < guns.Count; i++)
        {
            var g = guns[i];
            if (g == null || g.IsDestroyed) continue;
            if (fireFX != null && g.Find("gun") is { } muzzle) Instantiate(fireFX, muzzle.Position, muzzle.Rotation, g);
            if (g.Find("light")?.GetComponent<Light>() is { } light)
                Engine.Tweens.To(() => light.Intensity, v => light.Intensity = v, 0, fireDuration, light);
        }
        Invoke(nameof(StartFire), fireDuration);
    }

    // ------------------------------------------------------------------ parts

    public void OnPartBreak(Breakable b)
    {
        // Stops whichever firing step is pending; otherwise the old loop would run on beside the
        // one Recovered starts, or during Death.
        CancelInvoke();
        if (parts.Count > 0 && b == parts[0]) UpperBodyFalls();
        else if (parts.Count > 1 && b == parts[1])
        {
            phase = 2;
            StartCoroutine(Death());
        }
        if (_onPartBreak != null) b.OnBreakEvent -= _onPartBreak;
    }

    private void UpperBodyFalls()
    {
        phase = 1;
        fireInterval = 0.1f;
        chargeTime = 0.25f;
        frontLight?.TweenShakeRotation(999, 30, 2, 90, false);
        if (body?.Find("body/fire")?.GetComponent<ParticleSystem>() is { } fire) fire.Play();
        if (player != null)
        {
            player.SetSpeedMulti(0, 0);
            player.speedMulti = 0;
        }
        GameManager.GM?.SlowMo(0.3f);
        var upper = parts.Count > 1 ? parts[1].Node : null;
        if (upper == null || upper.IsDestroyed) { Recovered(); return; }
        // The drop lasts 1 s, then four 0.1 s yoyo loops bounce the part and, being even in
        // number, leave it at its landed height. The tilt inserted at 0 runs 1.5 s, so Recovered
        // comes after that.
        Engine.Tweens.Sequence()
            .Append(upper.TweenMoveY(-upperBodyHeight, 1).SetRelative().SetEase(Ease.InBack))
            .AppendCallback(BodyLanded)
            .Append(upper.TweenMoveY(0.2f, 0.1f).SetRelative().SetLoops(4, LoopType.Yoyo))
            .Insert(0, upper.TweenLocalRotate(new Vector3(-45, 0, -5), 1.5f).SetRelative())
            .OnComplete(Recovered)
            .SetTarget(upper);
    }

    private void BodyLanded()
    {
        bodyFallFX?.SetActive(true);
        GameManager.GM?.CC?.ShakeCamera(0.5f, 1, 2);
    }

    private void Recovered()
    {
        // The second part can break during the fall; Death has then begun, and restarting the loop
        // would make a dying droid shoot.
        if (phase != 1) return;
        var gm = GameManager.GM;
        if (gm?.CC is { } cc && player != null)
        {
            cc.lookTarget = player.Node;
            cc.followTarget = player.Node;
            cc.ChangeCamera(1, false);
        }
        StartFire();
    }

    private IEnumerator Death()
    {
        // Halts Update, so following the ship does not fight the sinking tweens below.
        ready = false;
        isCharging = isFiring = false;
        deathFX?.SetActive(true);
        var own = Node.Position;
        for (int i = 0; i < guns.Count; i++)
        {
            var g = guns[i];
            if (g == null || g.IsDestroyed || g.GetComponent<Rigidbody>() is not { } rb) continue;
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.AddForce(g.Position - own, ForceMode.Impulse);
        }
        GameManager.GM?.CC?.ShakeCamera(5, 0.15f, 2);

        yield return new WaitForSeconds(0.5f);
        var tweens = Engine.Tweens;
        if (Scene?.GetSystem<PhysicsWorld>() is { } physics)
        {
            int n = physics.OverlapSphere(Node.Position, 5, _near, groundLayers);
            for (int i = 0; i < n; i++)
            {
                var parent = _near[i].Node.Parent;
                // Several colliders may share one block; the first starts its tween, and this
                // check keeps the others from stacking more.
                if (parent != null && parent.Name.Contains("Block", StringComparison.Ordinal) && !tweens.IsTweening(parent))
                    parent.TweenMoveY(-10, 5).SetEase(Ease.InSine);
            }
        }
        Node.TweenLocalRotate(new Vector3(-60, -30, -30), 5).SetRelative().SetEase(Ease.InSine);
        Node.TweenMoveY(-10, 5).SetEase(Ease.InSine);

        yield return new WaitForSeconds(3);
        if (player != null)
        {
            player.SetSpeedMulti(1, 1);
            player.noDamage = true;
        }
        yield return new WaitForSeconds(3);
        // Comes 0.5 + 3 + 3 = 6.5 s after the break, once the 5 s sinking has ended; the node
        // stays 3 s more.
        LevelManager.LM?.BossDefeated();
        Destroy(Node, 3);
    }

    /// <summary>Parts still standing.</summary>
    public int PartsLeft
    {
        get
        {
            // Asks the parts themselves instead of counting breaks; null entries count as gone.
            int left = 0;
            for (int i = 0; i < parts.Count; i++) if (parts[i] != null && !parts[i].isDead) left++;
            return left;
        }
    }
}
