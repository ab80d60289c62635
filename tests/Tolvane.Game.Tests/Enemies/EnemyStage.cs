using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.Enemies;

/// <summary>
/// The spine's controllers (game manager, interface, camera, level manager, the ship on layer 9 at
/// the origin) plus makers of breakables, shots and enemies placed in front of the camera.
/// </summary>
public sealed class EnemyStage
{
    public SpineWorld World { get; }
    public Engine.Hosting.Engine Engine => World.Engine;
    public Scene Scene => Engine.Scene;
    public GameManager GM => World.GM;
    public Player Ship => GM.player!;

    private EnemyStage(SpineWorld w) => World = w;

    public static EnemyStage Create()
    {
        var stage = new EnemyStage(SpineWorld.Create());
        stage.Frames(1);
        return stage;
    }

    public void Frames(int n) => Engine.Run(n);
    public void Seconds(float s) => Engine.RunFor(s);

    /// <summary>A breakable the way the content builds one: the root with its (kinematic) body, a "body" with look and target collider, an "armor" accent.</summary>
    public Breakable Target(Vector3 at, float health = 10, int points = 10, string name = "target", bool kinematic = true)
    {
        var root = Scene.CreateNode(name);
        root.Layer = Layers.Target;
        root.Tag = "Enemy";
        root.Position = at;
        root.AddComponent(new Rigidbody { IsKinematic = kinematic, UseGravity = !kinematic, Constraints = RigidbodyConstraints.FreezeRotation });
        var body = Scene.CreateNode("body", root);
        body.Layer = Layers.Target;
        body.AddComponent(new MeshRenderer { Mesh = Primitives.Cube(), SharedMaterial = new Material(new Color(0.2f, 0.4f, 1f)) });
        body.AddComponent(new BoxCollider { Size = Vector3.One });
        var armor = Scene.CreateNode("armor", body);
        armor.AddComponent(new MeshRenderer { Mesh = Primitives.Cube(0.3f), SharedMaterial = new Material(new Color(1f, 0.5f, 0f)) });
        var b = root.AddComponent<Breakable>();
        b.health = health;
        b.points = points;
        return b;
    }

    /// <summary>A shot flying along +z from <paramref name="at"/> at 20 units per second.</summary>
    public Bullet Shot(Vector3 at, string name = "Bullet", float damage = 1, Action<Bullet>? setUp = null, float speed = 20)
    {
        var n = Scene.CreateNode(name);
        n.Layer = Layers.Projectile;
        n.Position = at;
        var rb = n.AddComponent(new Rigidbody { UseGravity = false, CollisionDetection = CollisionDetectionMode.Continuous });
        n.AddComponent(new SphereCollider { Radius = 0.15f });
        var bullet = n.AddComponent<Bullet>();
        bullet.damage = damage;
        setUp?.Invoke(bullet);
        rb.Velocity = new Vector3(0, 0, speed);
        return bullet;
    }

    /// <summary>A detached template with a rigid body and a collider, named as given.</summary>
    public static Node ShotTemplate(string name, bool gravity = true)
    {
        var t = new Node(name) { Layer = Layers.Projectile };
        t.AddComponent(new Rigidbody { UseGravity = gravity });
        t.AddComponent(new SphereCollider { Radius = 0.1f });
        t.AddComponent<Bullet>();
        return t;
    }

    /// <summary>An enemy on a kinematic root with "body/guns" holding <paramref name="muzzles"/> muzzles facing -z, and a sensor sphere.</summary>
    public Enemy Enemy(Vector3 at, int muzzles = 1, Action<Enemy>? setUp = null, bool kinematic = true)
    {
        var b = Target(at, name: "enemy", kinematic: kinematic);
        var root = b.Node;
        var guns = Scene.CreateNode("guns", root.Find("body"));
        for (int i = 0; i < muzzles; i++)
        {
            var g = Scene.CreateNode("muzzle " + i, guns);
            g.LocalPosition = new Vector3(i * 0.5f, 0, -1);
            g.LocalEulerAngles = new Vector3(0, 180, 0);
        }
        var sensor = Scene.CreateNode("sensor", root);
        sensor.Layer = Layers.EnemySensor;
        sensor.AddComponent(new SphereCollider { Radius = 5, IsTrigger = true });
        var e = root.AddComponent<Enemy>();
        setUp?.Invoke(e);
        return e;
    }

    public List<Node> Named(string part)
    {
        var all = new List<Node>();
        Scene.Walk(n => { if (n.Name.Contains(part, StringComparison.Ordinal) && !n.IsDestroyed) all.Add(n); });
        return all;
    }
}
