using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>
/// The one damage model: health and freeze meter, the hit flash, and the break with its score,
/// debris, drops and flung parts. Every enemy, destructible prop and boss part carries one.
/// </summary>
public sealed class Breakable : Behaviour
{
    public const string EnergyName = "Energy";

    public event OnBreak? OnBreakEvent;
    public float health = 10;
    public float healthPerWorld = 1;
    internal float currentHealth;
    public int points = 10;
    /// <summary>Colour given to the material at set-up; transparent black keeps the material's own.</summary>
    public Color startColor = Color.Clear;
    public Color hitColor = Color.White;
    public Color freezeColor = new(0, 1, 1, 1);
    public bool colorChildren;
    public Node? breakFX;
    public Vector3 breakFXOffset;
    internal float freeze;
    private AudioSource? thisAudio;
    public AudioClip? hitSound;
    public AudioClip? breakSound;
    public Vector2 breakSoundPitch = new(1, 1);
    public bool shakeCamera;
    public Node? spawnTransformOnDeath;
    public float spawnChance = 0.5f;
    public int spawnAmount = 1;
    public Vector3 spawnRandomOffset;
    public bool dontDestroy;
    public List<Node> breakParts = new();
    public bool isDead;
    public bool isFrozen;
    private Renderer? thisRenderer;
    private Material? material;
    private Enemy? thisEnemy;
    private Rigidbody? thisRigidbody;

    private bool _setUp;
    // A boss and its parts stay when the camera turns away from them during the fight.
    private bool _onBoss;
    private Material? _armorMaterial;
    private readonly List<Renderer> _renderers = new();
    private readonly List<Collider> _colliders = new();

    /// <summary>What the health bar shows: the remaining health over the base health (above 1 in later worlds).</summary>
    public float HealthFraction => health != 0 ? currentHealth / health : 0;

    /// <summary>The material the flashes and the debris use (the renderer's own copy), once set up.</summary>
    public Material? Material => material;

    protected override void Start() => SetUp();

    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        thisAudio = GetComponent<AudioSource>();
        var body = Node.Find("body");
        thisRenderer = body?.GetComponent<Renderer>() ?? GetComponent<Renderer>();
        thisRigidbody = GetComponent<Rigidbody>();
        bool recolour = startColor != Color.Clear;
        if (thisRenderer != null)
        {
            if (recolour) thisRenderer.Material.Color = startColor;
            material = thisRenderer.Material;
            if (thisRenderer.Node.Find("armor")?.GetComponent<Renderer>() is { } armor) _armorMaterial = armor.Material;
        }
        // Visibility is heard on the renderer's node, and without a rigid body the body's contacts stay
        // on the body: a relay there passes both up.
        var hears = thisRenderer?.Node ?? body;
        if (hears != null && hears != Node)
        {
            var relay = hears.GetComponent<BreakableRelay>() ?? hears.AddComponent<BreakableRelay>();
            relay.owner = this;
            relay.forwardContacts = thisRigidbody == null;
        }
        thisEnemy = GetComponent<Enemy>();
        _onBoss = Node.GetComponentInParent<Boss>() != null || Node.GetComponentInParent<BossDroid>() != null;
        freeze = health;
        if (colorChildren)
        {
            Node.GetComponentsInChildren(_renderers, true);
            for (int i = 0; i < _renderers.Count; i++) _renderers[i].Material.Color = startColor;
            _renderers.Clear();
        }
        float difficulty = GameManager.GM?.difficultyModifier ?? 1;
        int world = Math.Max(1, LevelManager.LM?.world ?? 1);
        currentHealth = difficulty * (health + healthPerWorld * (world - 1));
    }

    public void Damage(float amount)
    {
        SetUp();
        currentHealth -= amount;
        UIManager.UI?.HealthBar(HealthFraction, Node);
        GameManager.GM?.GiveScore(1);
        if (currentHealth <= 0) Break(true);
        else
        {
            Flash();
            if (thisAudio != null)
            {
                thisAudio.Pitch = Rng.Range(0.8f, 1.2f);
                if (hitSound != null) thisAudio.PlayOneShot(hitSound);
            }
        }
        thisEnemy?.Hit();
    }

    private void Flash()
    {
        if (material == null) return;
        var tweens = Engine.Tweens;
        if (tweens.IsTweening(material)) return;
        FlashOne(tweens, material);
        if (_armorMaterial != null && !tweens.IsTweening(_armorMaterial)) FlashOne(tweens, _armorMaterial);
    }

    private void FlashOne(TweenManager tweens, Material m)
    {
        var back = m.Color;
        m.Color = hitColor;
        tweens.TweenColor(m, back, 0.15f).SetEase(Ease.InSine);
    }

    public void Break(bool giveScore)
    {
        if (isDead) return;
        SetUp();
        isDead = true;
        var pos = Node.Position;
        if (giveScore && points > 0)
        {
            GameManager.GM?.GiveScore(points);
            UIManager.UI?.PopupText(PopupTexts.Plus(points), pos, 1, "#FFFFFF", 1, 1, true);
        }

        if (breakFX != null)
        {
            var fx = Instantiate(breakFX, pos + breakFXOffset, Quaternion.Identity);
            if (fx.Find("pieces") is { } pieces)
            {
                // A copy, not the material itself: this breakable's copy may come back for a new life
                // while its debris still flies.
                if (material != null && pieces.GetComponent<ParticleSystem>() is { } debris) debris.Material.CopyFrom(material);
                if (material != null && pieces.Find("flash")?.GetComponent<ParticleSystem>() is { } flash) flash.StartColor = material.Color;
            }
            if (fx.GetComponent<AudioSource>() is { } fxAudio)
            {
                if (isFrozen && breakSound != null) fxAudio.PlayOneShot(breakSound);
                fxAudio.Pitch = Rng.Range(breakSoundPitch.X, breakSoundPitch.Y);
            }
        }

        SpawnOnDeath();
        OnBreakEvent?.Invoke(this);

        bool recolour = startColor != Color.Clear;
        for (int i = 0; i < breakParts.Count; i++)
        {
            var part = breakParts[i];
            if (part == null || part.IsDestroyed) continue;
            var flung = FlingCopy(part, i);
            if (flung == null)
            {
                part.SetActive(true);
                part.SetParent(null, true);
                flung = part;
            }
            // Transparent black means "keep the material's colour" here as at set-up.
            if (recolour && flung.GetComponent<Renderer>() is { } r) r.Material.Color = startColor;
            if (flung.GetComponent<Rigidbody>() is { } rb)
            {
                rb.AddForce(new Vector3(0, 30, 0), ForceMode.Impulse);
                float spin = Rng.Range(-1f, 1f) * 30;
                rb.AddTorque(new Vector3(1, 0, 0) + new Vector3(spin), ForceMode.Impulse);
            }
        }

        if (dontDestroy)
        {
            Node.GetComponentsInChildren(_colliders, true);
            for (int i = 0; i < _colliders.Count; i++) _colliders[i].Enabled = false;
            _colliders.Clear();
        }
        else Remove();

        thisEnemy?.OnDeath(points);
        if (shakeCamera) GameManager.GM?.CC?.ShakeCamera(0.15f, 0.1f, 2);
    }

    public void Freeze()
    {
        SetUp();
        isFrozen = true;
        currentHealth *= 3;
        thisEnemy?.OnDeath(points);
        var tweens = Engine.Tweens;
        if (material != null) tweens.TweenColor(material, freezeColor, 0.3f);
        if (thisRigidbody != null)
        {
            thisRigidbody.IsKinematic = false;
            thisRigidbody.UseGravity = true;
            thisRigidbody.Constraints = RigidbodyConstraints.None;
        }
        tweens.Kill(Node);
        if (thisRigidbody != null) tweens.Kill(thisRigidbody);
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            tweens.Kill(child);
            if (child.GetComponent<Rigidbody>() is { } rb) tweens.Kill(rb);
        }
    }

    public void SpawnOnDeath()
    {
        var template = spawnTransformOnDeath;
        if (template == null) return;
        if (!(Rng.Range(0f, 1f) < spawnChance)) return;
        if (template.Name == "coin")
            spawnAmount = (int)MathF.Ceiling((GameManager.GM?.difficultyModifier ?? 1) * spawnAmount);
        if (spawnAmount <= 0) return;
        var pos = Node.Position;
        var tweens = Engine.Tweens;
        for (int i = 0; i < spawnAmount; i++)
        {
            var at = pos + new Vector3(
                Rng.Range(-spawnRandomOffset.X, spawnRandomOffset.X), 0,
                Rng.Range(-spawnRandomOffset.Z, spawnRandomOffset.Z));
            var drop = Instantiate(template, at, Quaternion.Identity);
            var scale = drop.LocalScale;
            drop.LocalScale = Vector3.Zero;
            tweens.Sequence()
                .Append(drop.TweenMoveY(1.2f, 0.2f).SetRelative().SetEase(Ease.OutSine))
                .Append(drop.TweenMoveY(-1.2f, 0.3f).SetRelative().SetEase(Ease.InSine))
                .Insert(0, drop.TweenScale(scale, 0.3f))
                .SetDelay(i * 0.1f)
                .SetTarget(drop);
        }
    }

    protected override void OnCollisionEnter(Collision collision) => Touched(collision);

    protected override void OnTriggerEnter(Collider other) => Entered(other);

    internal void Touched(Collision collision)
    {
        var other = collision.Node;
        int layer = other.Layer;
        if (layer == Layers.Ship) Break(false);
        if (layer == Layers.Projectile) Struck(collision.Collider);
        if (layer == Layers.Default && other.Name == EnergyName) TouchedEnergy();
    }

    // Props whose body is a trigger still stop shots: a solid shot entering counts as a hit.
    internal void Entered(Collider other)
    {
        if (other.Node.Layer == Layers.Projectile && !other.IsTrigger) Struck(other);
    }

    private void Struck(Collider shot)
    {
        if (isDead) return;
        var bullet = shot.Node.GetComponentInParent<Bullet>();
        var name = bullet != null ? bullet.Node.Name : shot.Node.Name;
        float damage = bullet?.damage ?? 0;
        if (name.Contains("Freeze", StringComparison.Ordinal))
        {
            SetUp();
            freeze -= damage;
            if (freeze <= 0) Freeze();
        }
        else if (!name.Contains("Bullet-Enemy", StringComparison.Ordinal)) Damage(damage);
    }

    private void TouchedEnergy()
    {
        var physics = Scene?.GetSystem<PhysicsWorld>();
        if (physics == null) return;
        if (physics.Raycast(Node.Position, -Vector3.UnitY, out var hit, float.PositiveInfinity, 1 << Layers.Default, QueryTriggerInteraction.Ignore)
            && hit.Node.Name == EnergyName)
            Damage(999);
    }

    /// <summary>Gone once it scrolls out of view: no score, no drop, no event.</summary>
    internal void LeftView()
    {
        if (IsDestroyed || Node.IsDestroyed || _onBoss) return;
        Remove();
    }

    // The loose parts of the template this copy was made from, when it was made from one.
    [SharedOnClone] private List<Node>? _partTemplates;

    protected override void OnCloned(Component source)
    {
        var template = (Breakable)source;
        _partTemplates = template.Node.Scene == null ? template.breakParts : template._partTemplates;
    }

    /// <summary>
    /// A pooled copy of the part's template, put where the part is, flies off in its place and the
    /// part stays hidden: the breakable's own copy then goes back to its pool whole. Null when this
    /// breakable was not copied from a template with the same parts.
    /// </summary>
    private Node? FlingCopy(Node part, int index)
    {
        var templates = _partTemplates;
        if (templates == null || templates.Count != breakParts.Count || templates[index] is not { Scene: null } template) return null;
        template.PoolCopies = true;
        var flung = Instantiate(template, part.Position, part.Rotation);
        flung.LocalScale = part.LossyScale;
        flung.SetActive(true);
        return flung;
    }

    // A prop that is part of a pooled copy (a crate of a block) is hidden instead: destroying it
    // would leave the copy short of a child, and the pool would throw the whole block away.
    private void Remove()
    {
        if (!Node.IsPooledCopy)
            for (var p = Node.Parent; p != null; p = p.Parent)
                if (p.IsPooledCopy) { Node.SetActive(false); return; }
        Destroy(Node);
    }

    protected override void OnBecameInvisible() => LeftView();
}
