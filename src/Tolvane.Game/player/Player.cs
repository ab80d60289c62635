using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Input;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>
/// The player's ship: runs forward along z by itself, steered sideways by dragging (or the keyboard
/// axes), follows the bridge surface, burns over the energy surface, jumps at jump zones and fires
/// while the pointer or the fire keys are held. Everything that moves it happens in the physics step.
/// </summary>
public sealed partial class Player : Behaviour
{
    public int currentHealth;
    public Color hitColor = Color.White;
    public Color initColor;
    public float moveSpeed = 8;
    public float initMoveSpeed;
    public float boostSpeed = 24;
    public bool hasBoost;
    public bool rotate;
    public float rotateSpeed = 10;
    public Vector2 rotateSensitivity = Vector2.One;
    public bool drag;
    public float dragSensitivity = 1;
    public float bodyRotationSpeed = 1;

    /// <summary>Keyboard steering: degrees of lean per degree of the per-step roll, and its limit.</summary>
    private const float KeyboardLeanPerStep = 25f;
    private const float MaxKeyboardLean = 30f;
    public float distanceFromGround = 0.9f;
    public int groundLayers = 1 << Layers.Default;
    public Node? body;
    public Vector3 startPos;
    public Node? hitFX, fallFX, deathFX, resurrectFX;
    public List<ParticleSystem> burnFX = new();
    public List<Weapon> weapons = new();
    public int weaponIndex;
    public float[] fire = new float[2];
    public bool canFire = true;
    public Node? megabomb;
    public Vector2 moveDistance;
    public int powerLevel;
    public float fireRatePerPowerLevel = 0.01f;
    public bool hasMagnet, hasCharge, hasBomb, hasDeflect, hasWeaponPower, hasShield;
    public bool shieldActive;
    public float shieldRechargeTime = 3;
    public float charge;
    public float chargeMax = 100;
    public float chargeDuration = 3;
    public Node? shieldFX, chargeFX, freezeFX;
    public int maxPowerLevel = 5;
    public float fireRateUpgrade;
    public float fireRatePerPower = 0.02f;
    public float speedPerPower = 0.8f;
    public Node? powerUpFX, speedUpFX, coinFX;
    public float jumpHeight = 5;
    public float jumpDuration = 3;
    public float jumpSpeed = 20;
    public float jumpWaveRadius = 10;
    public Node? jumpEndFX;
    public Sequence js;
    public Node? shield;
    public AudioSource? thisAudio;
    public AudioClip? shieldBreakSound, shieldRechargeSound;
    public Material? defaultMaterial, fadeMaterial, outlineMaterial;
    public List<Weapon> activeWeapons = new();
    public float currentSpeed;
    public float speedMulti = 1;
    public float distanceTraveled;
    public bool ready;
    public bool allowMove;
    public bool noDamage;
    public bool isJumping;
    public bool multiJump;
    public bool isCharging;
    public bool bombUsed;
    public bool isSlowed;
    public bool isDead;
    public Node? groundObject;
    public Node? touchingObject;
    public Vector3 initPosition;
    public Vector3 deathPosition;
    public Node? thisTransform;
    public Collider? thisCollider;
    public Rigidbody? thisRigidbody;
    public Vector3 mouseStartPos;
    public bool isDragging;
    public List<Node> armorOrbs = new();
    public Renderer? bodyRenderer;


    private static GameManager? GM => GameManager.GM;

    /// <summary>The armor a power level grants.</summary>
    public int PowerLevelArmor => powerLevel > 0 ? powerLevel / 2 + 1 : 0;

    // ------------------------------------------------------------------ set-up

    protected override void Awake()
    {
        thisTransform = Node;
        thisRigidbody = GetComponent<Rigidbody>();
        thisAudio = GetComponent<AudioSource>();
        thisCollider = Node.GetComponentInChildren<Collider>(includeInactive: true);
        if (thisCollider != null) thisCollider.Enabled = false;

        body = Node.Find("body");
        bodyRenderer = body?.Find("model")?.GetComponent<Renderer>();
        shield = Node.Find("shield");
        burnFX = Node.Find("burnFX")?.GetComponentsInChildren<ParticleSystem>(includeInactive: true) ?? new();

        initColor = bodyRenderer?.SharedMaterial?.Color ?? Color.White;
        startPos = Node.Position;

        currentHealth = PowerLevelArmor;
        charge = chargeMax;

        armorOrbs.Clear();
        if (Node.Find("armor") is { } armor)
            foreach (var orb in armor.Children) armorOrbs.Add(orb);

        // Two slots always exist, so the weapon pass and the shortcuts never index past the list.
        while (activeWeapons.Count < 2) activeWeapons.Add(new Weapon { name = "" });
        if (weapons.Count > 0) activeWeapons[0] = weapons[0];
    }

    /// <summary>Prepares the ship for a run: at every level start, and with <paramref name="retry"/> after a resurrection.</summary>
    public void Init(bool retry)
    {
        isDead = false;
        if (thisCollider != null) thisCollider.Enabled = true;
        fire[0] = 0;
        canFire = allowMove = drag = true;

        if (thisRigidbody is { } rb)
        {
            rb.UseGravity = false;
            rb.Velocity = Vector3.Zero;
        }
        speedMulti = 1;
        moveSpeed = initMoveSpeed;

        var gm = GM;
        if (!retry)
        {
            noDamage = false;
            distanceTraveled = 0;
            startPos.Z = Node.Position.Z;
            initPosition = Node.Position;
            moveSpeed *= gm is { endless: true } ? gm.difficultyModifier * 0.5f : 1f;
            bombUsed = false;
            PrewarmPowerUp();
        }

        if (gm is { endless: true, run: 0 })
        {
            currentHealth = PowerLevelArmor;
            if (gm.endlessModeHealth != -1) currentHealth = gm.endlessModeHealth;
        }

        Updatearmor();
        Node.Find("magnet")?.SetActive(hasMagnet);
        ToggleShield(hasShield);

        ready = true;
        fireRateUpgrade = fireRatePerPowerLevel * powerLevel;
    }

    public void SetSpeed(float newSpeed)
    {
        moveSpeed = newSpeed;
        initMoveSpeed = newSpeed;
    }

    // Made once: the speed pads and power-ups ease the multiplier many times a level.
    private Func<float>? _getSpeedMulti;
    private Action<float>? _setSpeedMulti;

    /// <summary>Eases <see cref="speedMulti"/> to <paramref name="m"/> over <paramref name="duration"/> seconds.</summary>
    public void SetSpeedMulti(float m, float duration)
    {
        Engine.Tweens.To(_getSpeedMulti ??= () => speedMulti, _setSpeedMulti ??= v => speedMulti = v, m, duration, this).SetEase(Ease.InOutSine);
    }

    // ------------------------------------------------------------------ physics step

    protected override void FixedUpdate()
    {
        var input = Input;
        ReadStepInput(input);
        // During a level's count-in the ship stands at the start and neither steers nor fires.
        if (!ready || GM is { countingIn: true }) return;
        var rb = thisRigidbody;
        if (rb == null) return;
        float dt = Time.DeltaTime;

        currentSpeed = (hasBoost ? boostSpeed : moveSpeed) * speedMulti;
        if (isJumping && jumpSpeed != 0) currentSpeed = jumpSpeed;

        var pointer = input.PointerPosition;
        if (_pointerDown) mouseStartPos = new Vector3(pointer.X, pointer.Y, 0);

        bool pointerHeld = input.PointerHeld && !_pressBlocked;
        if (pointerHeld || input.GetKey(Key.Space) || input.GetButton("Fire1"))
        {
            WeaponPass();
            if (drag)
            {
                // A press the interface took never steers.
                if (!_pressBlocked)
                {
                    if (_pointerMovedX) isDragging = true;
                    float width = MathF.Max(1f, input.ScreenSize.X);
                    moveDistance.X = (pointer.X - mouseStartPos.X) / width * 100f * 2f;
                }
            }
            else moveDistance = Vector2.Zero;
        }

        if (_pointerUp)
        {
            moveDistance = Vector2.Zero;
            isDragging = false;
            _pressBlocked = false;
        }

        Shortcuts(input, rb);

        if (allowMove && !isDead)
        {
            var v = Node.Forward * currentSpeed;
            if (drag)
            {
                // Only sideways: the run's speed is the level's, so up and down (arrows, W / S, the
                // stick) neither stop the ship nor double its speed.
                if (!isDragging)
                    moveDistance = new Vector2(input.GetAxis("Horizontal") * dragSensitivity, 0);
                rb.Velocity = new Vector3(moveDistance.X * dragSensitivity, v.Y, v.Z);
                mouseStartPos = new Vector3(pointer.X, pointer.Y, 0);
            }
            else rb.Velocity = v;

            distanceTraveled = Node.Position.Z - startPos.Z;

            if (body != null)
            {
                float roll = moveDistance.X * bodyRotationSpeed * dragSensitivity;
                if (isDragging)
                {
                    if (roll != 0) body.LocalRotation = Quaternion.Normalize(body.LocalRotation * Euler.FromEuler(0, 0, roll));
                }
                else
                {
                    // Held keys give the same value every step, so adding it up would spin the ship:
                    // from the keyboard the body leans by the steering and levels out when it stops.
                    float lean = Math.Clamp(roll * KeyboardLeanPerStep, -MaxKeyboardLean, MaxKeyboardLean);
                    var goal = Euler.FromEuler(0, 0, lean);
                    body.LocalRotation = Quaternion.Normalize(Quaternion.Slerp(body.LocalRotation, goal, Math.Clamp(dt * 8f, 0f, 1f)));
                }
            }

            if (rotate) AimAtPointer(rb, pointer, dt);
        }

        if (!isJumping && thisCollider is { Enabled: true }) FollowGround(rb);

        SlowDown(groundObject != null && distanceTraveled > 10 && groundObject.Name == "Energy"
                 && touchingObject == null && !isJumping);
    }

    private void AimAtPointer(Rigidbody rb, Vector2 pointer, float dt)
    {
        var cam = RenderSystem.Of(Scene!).MainCamera;
        if (cam == null) return;
        var p = cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, Node.Position.Z + 10f));
        var dir = new Vector3(p.X * rotateSensitivity.X, p.Y * rotateSensitivity.Y, p.Z);
        if (dir.LengthSquared() < 1e-8f) return;
        var target = Euler.LookRotation(dir, Vector3.UnitY);
        rb.Rotation = Quaternion.Slerp(rb.Rotation, target, Math.Clamp(dt * rotateSpeed, 0f, 1f));
    }

    /// <summary>How far above the ship the ground ray starts: a ship that slipped off the bridge down to the
    /// energy surface must find the bridge again when it steers back under its edge.</summary>
    public const float GroundRayLift = 2.5f;

    /// <summary>Holds the ship at its hover height over whatever ground lies straight below it.</summary>
    private void FollowGround(Rigidbody rb)
    {
        var physics = Scene!.GetSystem<PhysicsWorld>();
        var pos = rb.Position;
        if (physics.Raycast(pos + new Vector3(0, GroundRayLift, 0), -Vector3.UnitY, out var hit, float.PositiveInfinity, groundLayers,
                QueryTriggerInteraction.Ignore))
        {
            float t = Math.Clamp(MathF.Abs(physics.Gravity.Y / rb.Mass) * 2f, 0f, 1f);
            float y = pos.Y + (hit.Point.Y + distanceFromGround - pos.Y) * t;
            rb.Position = pos with { Y = y };
            groundObject = hit.Node;
        }
        else groundObject = null;
    }

    private void Shortcuts(InputSnapshot input, Rigidbody rb)
    {
        if (input.GetKey(Key.LeftShift)) hasBoost = true;
        if (_shiftUp) hasBoost = false;
        if (_keyDown[KeyStop])
        {
            allowMove = !allowMove;
            rb.Velocity = Vector3.Zero;
        }
        if (_keyDown[KeyJ])
        {
            if (isJumping) JumpEnd();
            else Jump();
        }
        if (_keyDown[KeyM]) MegaBomb();
        if (_keyDown[KeyE] && hasCharge) SuperCharge();
        if (_keyDown[KeyL]) LevelManager.LM?.LevelComplete();
        if (_keyDown[KeyW]) ChangeWeapon(-1, 0);
        if (_keyDown[KeyG]) currentHealth = 9999;
        if (_scroll != 0 && activeWeapons.Count > 0) activeWeapons[0].fireRate += _scroll * -0.1f;
    }

    // ------------------------------------------------------------------ speed

    /// <summary>The energy slow-down: drains speed while <paramref name="status"/> holds, costs armor when it runs out.</summary>
    public void SlowDown(bool status)
    {
        if (status && !noDamage)
        {
            isSlowed = true;
            float t = Math.Clamp(Time.DeltaTime * moveSpeed * 0.5f, 0f, 1f);
            speedMulti += (0.1f - speedMulti) * t;
            if (speedMulti < 0.4f)
            {
                speedMulti = 1;
                EnergyDamage();
            }
            var energy = GM?.energyMaterial;
            for (int i = 0; i < burnFX.Count; i++)
            {
                var ps = burnFX[i];
                if (energy != null) ps.StartColor = energy.Color;
                // A stopped system still "plays" while its last particles fade; emission is what counts.
                if (!ps.IsEmitting) ps.Play();
            }
        }
        else if (isSlowed)
        {
            isSlowed = false;
            speedMulti = 1;
            for (int i = 0; i < burnFX.Count; i++) burnFX[i].Stop();
        }
    }

    /// <summary>The speed pickup; every pickup schedules its own reset, so overlapping ones add up.</summary>
    public void SpeedUp()
    {
        moveSpeed += speedPerPower;
        if (speedUpFX != null) Instantiate(speedUpFX, Node);
        UIManager.UI?.PopupText("SPEED UP", Vector3.Zero, 1f, "#FFFD82", 1, 1, true);
        UIManager.UI?.ShowRadialBar(5f, Node, "#FFFD82");
        GM?.CC?.ChangeCamera(2, false);
        GM?.SlowMo(0);
        Invoke(nameof(ResetSpeedUp), 5f);
    }

    public void ResetSpeedUp()
    {
        moveSpeed -= speedPerPower;
        if (GM?.CC is { cameraIndex: 2 } cc) cc.ChangeCamera(-2, false);
    }

    /// <summary>The ship drops off the bridge: no longer driven, falls under gravity and dies a second later.</summary>
    public void Fall()
    {
        allowMove = false;
        noDamage = true;
        drag = false;
        if (thisCollider != null) thisCollider.Enabled = false;
        if (thisRigidbody is { } rb)
        {
            rb.UseGravity = true;
            rb.Velocity = Vector3.Zero;
        }
        if (GM?.CC is { } cc) cc.follow = false;
        Invoke(nameof(Die), 1f);
    }
}
