using System.Collections;
using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>
/// The generic boss: stages its entrance ahead of the ship, then lets its <see cref="Enemy"/> move
/// and shoot, and declares the defeat when the last of its parts breaks.
/// </summary>
public sealed class Boss : Behaviour
{
    public List<Breakable> parts = new();
    public Vector3 distanceFromPlayer;
    public Vector3 introMove;
    public float introDuration = 3;
    public float introDelay = 2;
    public Ease introEase = Ease.InCubic;
    public Node? introFX;
    /// <summary>The blast that takes the hull away once the last part breaks.</summary>
    public Node? defeatFX;
    private Player? player;
    public bool ready;
    public int partsBroken;
    private Enemy? thisEnemy;

    /// <summary>What the HUD shows: the name of the fight.</summary>
    public string title = "BOSS";
    /// <summary>The body stays kinematic once the fight starts (its enemy places it every frame).</summary>
    public bool keepKinematic = true;

    private OnBreak? _onPartBreak;
    private readonly List<Collider> _solid = new();

    protected override void Start()
    {
        thisEnemy = GetComponent<Enemy>();
        player = GameManager.GM?.player;
        _onPartBreak = OnPartBreak;
        Boss.WatchParts(Scene, parts, _onPartBreak, title);
        StartCoroutine(Entrance());
    }

    /// <summary>Hears each part's break and shows the parts on the HUD's boss bar.</summary>
    internal static void WatchParts(Scene? scene, List<Breakable> parts, OnBreak onPartBreak, string title)
    {
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] != null) parts[i].OnBreakEvent += onPartBreak;
        scene?.FindComponent<BossBar>(true)?.Follow(title, parts);
    }

    private IEnumerator Entrance()
    {
        var p = player;
        p?.SetSpeedMulti(0.5f, 1);
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.IsKinematic = true;
        // Nothing of it can be hit while it flies in: its body, nor its parts (whose colliders are
        // triggers); only the sensor that notices the ship stays.
        Node.GetComponentsInChildren(_solid, false);
        for (int i = _solid.Count - 1; i >= 0; i--)
            if (!_solid[i].Enabled || _solid[i].Node.Layer == Layers.EnemySensor) _solid.RemoveAt(i);
            else _solid[i].Enabled = false;
        FlingGate(Scene!, Engine.Tweens);

        var shipPos = p?.Node.Position ?? Node.Position;
        float speed = p?.moveSpeed ?? 0;
        var at = new Vector3(0, ShipHeightOverDeck(p, shipPos) + distanceFromPlayer.Y, shipPos.Z + distanceFromPlayer.Z + 3 * speed);
        Place(rb, at + introMove);
        Node.TweenMove(at, introDuration).SetEase(introEase).SetDelay(introDelay)
            .OnStart(LookAtMe).OnComplete(Arrived);

        yield return new WaitForSeconds(introDelay + introDuration);
        // Its enemy places it every frame; a placed body must stay kinematic for the shots' contacts
        // to count, and gravity has no part in a hovering boss.
        if (rb != null) rb.IsKinematic = keepKinematic;
        for (int i = 0; i < _solid.Count; i++)
            if (!_solid[i].IsDestroyed) _solid[i].Enabled = true;
        _solid.Clear();
        if (thisEnemy != null) thisEnemy.ready = true;
        ready = true;
    }

    /// <summary>
    /// The height the ship flies at over the deck below it: a ship caught mid-jump by the entrance
    /// would otherwise put the parts high over the shots for the whole fight, as the boss keeps the
    /// height it lands at. A jump over a gap has the energy surface below it, not the deck: the
    /// ship's height at the level's start stands in, or the boss would settle under the bridge,
    /// out of every shot's reach, and the fight could never end.
    /// </summary>
    private float ShipHeightOverDeck(Player? p, Vector3 shipPos)
    {
        if (p == null || Scene?.GetSystem<PhysicsWorld>() is not { } physics) return shipPos.Y;
        if (!physics.Raycast(shipPos + new Vector3(0, Player.GroundRayLift, 0), -Vector3.UnitY, out var hit, float.PositiveInfinity,
                p.groundLayers, QueryTriggerInteraction.Ignore) || hit.Node.Name == Breakable.EnergyName) return p.initPosition.Y;
        return hit.Point.Y + p.distanceFromGround;
    }

    private void Place(Rigidbody? rb, Vector3 at)
    {
        Node.Position = at;
        if (rb != null) rb.Position = at;
    }

    private void LookAtMe()
    {
        if (GameManager.GM?.CC is { } cc) cc.lookTarget = Node;
    }

    private void Arrived()
    {
        if (introFX != null) Instantiate(introFX, Node);
        GameManager.GM?.CC?.ShakeCamera(1, 0.5f, 2);
    }

    /// <summary>
    /// The finish gate leaves the bridge to the boss: it stops following, stops counting as the
    /// level's end, is flung far ahead and goes.
    /// </summary>
    internal static void FlingGate(Scene scene, TweenManager tweens)
    {
        var gate = scene.Find("endLevelObject");
        if (gate == null) return;
        if (gate.GetComponent<FollowTransform>() is { } follow) follow.Enabled = false;
        if (gate.GetComponentInChildren<Collider>() is { } c) c.Enabled = false;
        tweens.Kill(gate);
        gate.TweenMoveZ(70, 2).SetRelative().SetEase(Ease.InBack).OnCompleteTarget(g => scene.Destroy(g));
    }

    public void OnPartBreak(Breakable b)
    {
        CancelInvoke();
        if (_onPartBreak != null) b.OnBreakEvent -= _onPartBreak;
        partsBroken++;
        SilenceGunsOf(b);
        if (partsBroken < parts.Count) return;
        var gm = GameManager.GM;
        if (gm?.CC is { } cc && player != null)
        {
            cc.lookTarget = player.Node;
            cc.followTarget = player.Node;
        }
        if (defeatFX != null) Instantiate(defeatFX, Node.Position, Quaternion.Identity);
        gm?.CC?.ShakeCamera(0.6f, 0.6f, 3);
        Destroy(Node);
        LevelManager.LM?.BossDefeated();
    }

    // A broken part's muzzles (named after it under the body's guns) stop firing with it.
    private void SilenceGunsOf(Breakable b)
    {
        var guns = Node.Find("body/guns");
        if (guns == null) return;
        var muzzles = guns.Children;
        for (int i = muzzles.Count - 1; i >= 0; i--)
            if (muzzles[i].Name.EndsWith(b.Node.Name, StringComparison.Ordinal)) Destroy(muzzles[i]);
    }

    protected override void Update()
    {
        if (ready) HoldPace(player);
    }

    /// <summary>
    /// The fight is run at half speed: what resets the ship's pace on its own (leaving the energy
    /// surface, a speed pickup running out) does not carry it past the boss.
    /// </summary>
    internal static void HoldPace(Player? p)
    {
        if (p != null && p.speedMulti > 0.5f && !p.Engine.Tweens.IsTweening(p)) p.speedMulti = 0.5f;
    }

    /// <summary>Parts still standing.</summary>
    public int PartsLeft => parts.Count - partsBroken;
}
