/*
 * Builds a repeatable moving physics scene that benchmarks drive by ticking the returned engine.
 * Build lays out the bridge, ship, enemies, triggers and shots, then hands the shots and the
 * ship's collider to BenchPilot, which needs both by its Start. From then on the scene keeps
 * itself going: on each fixed step the pilot steers the ship, returns it to the start near the
 * bridge's end and relaunches shots, while each BenchEnemy sways around its starting place. The
 * event counters only record what happened and steer nothing.
 */
using System.Numerics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;
using Tolvane.Game;

namespace Tolvane.Bench.Physics;

/// <summary>
/// A run as the game plays it, for the physics benchmark: one dynamic ship on 21 bridge blocks,
/// 60 enemies (kinematic, a sphere trigger each and a body box), 150 fast shots with continuous
/// detection that are recycled in front of the ship, 30 static zone triggers and 40 coin triggers.
/// </summary>
internal static class GameLikePhysicsScene
{
    public const float BlockLength = 10;
    public const int Blocks = 21;

    public static Tolvane.Engine.Hosting.Engine Create(int enemyCount = 60, int shotCount = 150, bool dynamicEnemies = false)
    {
        var engine = new Tolvane.Engine.Hosting.Engine(new EngineOptions { Seed = 3, DataDirectory = Path.Combine(Path.GetTempPath(), "tolvane-bench") });
        engine.LoadScene("Bench", scene => Build(scene, enemyCount, shotCount, dynamicEnemies));
        return engine;
    }

    private static void Build(Scene scene, int enemyCount, int shotCount, bool dynamicEnemies)
    {
        // The engine's seeded generator gives the same layout each time. Adding or reordering
        // draws shifts the values that come after, and so changes the scene being measured.
        var rng = scene.Engine.Rng;
        for (int i = 0; i < Blocks; i++)
        {
            var block = scene.CreateNode("Block");
            // A block is 1 high and centred at -0.5, so its top lies at y = 0; the 21 blocks span
            // z from -5 to 205.
            block.Position = new Vector3(0, -0.5f, i * BlockLength);
            block.AddComponent<BoxCollider>().Size = new Vector3(6, 1, BlockLength);
        }

        var ship = scene.CreateNode("Player");
        ship.Layer = Layers.Ship;
        ship.Position = new Vector3(0, 0.3f, 2);
        var shipBody = ship.AddComponent<Rigidbody>();
        shipBody.Constraints = RigidbodyConstraints.FreezeRotation;
        var shipCollider = ship.AddComponent<BoxCollider>();
        shipCollider.Size = new Vector3(1, 0.5f, 2);
        var pilot = ship.AddComponent<BenchPilot>();

        for (int i = 0; i < enemyCount; i++)
        {
            var enemy = scene.CreateNode("Enemy");
            enemy.Layer = Layers.Target;
            // Spreads any number of enemies over the same 180 units: 60 stand 3 apart from z = 20
            // to 197, and 120 stand 1.5 apart.
            enemy.Position = new Vector3(rng.Range(-2.5f, 2.5f), 1, 20 + i * (Blocks * BlockLength - 30) / enemyCount);
            var rb = enemy.AddComponent<Rigidbody>();
            rb.IsKinematic = !dynamicEnemies;
            rb.UseGravity = false;
            var sense = enemy.AddComponent<SphereCollider>();
            sense.IsTrigger = true;
            sense.Radius = 6;
            var body = enemy.AddChild("body");
            body.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            enemy.AddComponent<BenchEnemy>().Phase = rng.Range(0f, 6.28f);
        }

        for (int i = 0; i < 30; i++)
        {
            var zone = scene.CreateNode(i % 3 == 0 ? "jump" : "slow");
            zone.Layer = Layers.Zone;
            zone.Position = new Vector3(0, 1, 5 + i * 7);
            var c = zone.AddComponent<BoxCollider>();
            c.Size = new Vector3(6, 2, 1);
            c.IsTrigger = true;
        }

        for (int i = 0; i < 40; i++)
        {
            var coin = scene.CreateNode("coin");
            coin.Layer = Layers.Pickup;
            coin.Position = new Vector3(rng.Range(-2.5f, 2.5f), 0.8f, 4 + i * 5);
            var c = coin.AddComponent<SphereCollider>();
            c.Radius = 0.4f;
            c.IsTrigger = true;
        }

        pilot.Shots = new Rigidbody[shotCount];
        for (int i = 0; i < shotCount; i++)
        {
            var shot = scene.CreateNode("Bullet");
            shot.Layer = Layers.Projectile;
            shot.Position = new Vector3(0, 0.8f, 3 + i * 0.4f);
            var rb = shot.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.CollisionDetection = CollisionDetectionMode.Continuous;
            rb.Mass = 0.1f;
            shot.AddComponent<SphereCollider>().Radius = 0.15f;
            rb.Velocity = new Vector3(0, 0, 40);
            pilot.Shots[i] = rb;
        }
        pilot.ShipCollider = shipCollider;
    }
}

/// <summary>Drives the ship along the bridge and keeps the shots flying, as the game's weapons would.</summary>
internal sealed class BenchPilot : Behaviour
{
    public Rigidbody[] Shots = [];
    public Collider? ShipCollider;
    public int Enters, Exits, Contacts;
    private int _next;

    protected internal override void Start()
    {
        var world = Scene!.GetSystem<PhysicsWorld>();
        // Shots start just ahead of the ship, so their pairs with its collider are ignored to keep
        // them from pushing it. Each shot must already have a collider.
        foreach (var s in Shots) world.IgnoreCollision(s.GetComponent<Collider>()!, ShipCollider!);
    }

    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        var p = rb.Position;
        // The limit is (21 - 2) * 10 = 190, which turns the ship back before the bridge ends at
        // 205.
        if (p.Z > (GameLikePhysicsScene.Blocks - 2) * GameLikePhysicsScene.BlockLength)
        {
            rb.Position = new Vector3(0, 0.3f, 2);
            // Read again so that steering and the shot test use the new place: with the ship back
            // at z = 2, shots beyond 62 are relaunched in this same step.
            p = rb.Position;
        }
        var v = rb.Velocity;
        float x = MathF.Sin((float)Time.NowAsDouble * 0.7f) * 2;
        // Sideways speed is three times the distance to the sine target, so the ship eases towards
        // it; Y is kept so that gravity and contacts still act.
        rb.Velocity = new Vector3((x - p.X) * 3, v.Y, 10);

        // A few shots per step leave from the ship again; spent or far ones first.
        for (int k = 0; k < Shots.Length; k++)
        {
            var s = Shots[k];
            var sp = s.Position;
            // A shot is spent when it is over 60 ahead, over 5 behind, or slowed below 20, as
            // after a hit.
            if (sp.Z > p.Z + 60 || sp.Z < p.Z - 5 || s.Velocity.Z < 20)
            {
                // Cycles through five lanes: the remainders 0 to 4 become offsets from -0.6 to
                // 0.6.
                float lane = (_next++ % 5 - 2) * 0.3f;
                s.Position = new Vector3(p.X + lane, 0.8f, p.Z + 1.5f);
                // The ship's forward speed was just set to 10, so a shot leaves at 50, which is 40
                // relative to the ship.
                s.Velocity = new Vector3(0, 0, 40 + rb.Velocity.Z);
                s.AngularVelocity = Vector3.Zero;
            }
        }
    }

    protected internal override void OnTriggerEnter(Collider other) => Enters++;
    protected internal override void OnTriggerExit(Collider other) => Exits++;
    protected internal override void OnCollisionEnter(Collision collision) => Contacts++;
}

/// <summary>Sways an enemy from side to side through its rigid body.</summary>
internal sealed class BenchEnemy : Behaviour
{
    /// <summary>
    /// Shifts the sine in radians, so enemies do not sway in step.
    /// </summary>
    public float Phase;
    public int Seen;
    private float _x0;
    private Rigidbody? _rb;

    protected internal override void Start()
    {
        _rb = GetComponent<Rigidbody>();
        _x0 = Node.Position.X;
    }

    protected internal override void FixedUpdate()
    {
        var p = _rb!.Position;
        float x = _x0 + MathF.Sin((float)Time.NowAsDouble * 2 + Phase) * 0.5f;
        // A kinematic body is moved to the target directly; a dynamic one is steered by velocity,
        // with Y and Z zeroed each step to stop drift.
        if (_rb.IsKinematic) _rb.MovePosition(new Vector3(x, p.Y, p.Z));
        else _rb.Velocity = new Vector3((x - p.X) * 5, 0, 0);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Layer == Layers.Ship) Seen++;
    }
}
