using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;
using Tolvane.Game;

namespace Tolvane.Bench.Game;

/// <summary>
/// A drill for the autopilot's dodging: on an easy level, guns a fixed way ahead of the ship fire
/// bursts of shots aimed at it, as a boss's guns do, and every shot that reaches the ship is
/// counted (immunity after a hit hides most of them in a real fight). Prints the shots that
/// landed out of those fired, per pattern.
/// </summary>
public static class DodgeDrill
{
    private const float Frame = 1f / 60f;

    private sealed record Pattern(string name, float[] guns, float rate, float burst, float rest, float speed, float radius);

    private static readonly Pattern[] Patterns =
    [
        new("one gun, slow", [0f], 0.6f, 1.5f, 2f, 12f, 0.3f),
        new("three guns, world 2", [-3f, 0f, 3f], 0.45f / 1.12f, 1.2f * 1.1f, 1.8f / 1.1f, 11.8f, 0.4f),
        new("three guns, world 6", [-3f, 0f, 3f], 0.45f / 1.36f, 1.2f * 1.3f, 1.8f / 1.3f, 13.4f, 0.4f),
        new("two guns, world 6", [-3f, 3f], 0.45f / 1.36f, 1.2f * 1.3f, 1.8f / 1.3f, 13.4f, 0.4f),
        new("four guns, world 9", [-3f, -1f, 1f, 3f], 0.35f / 1.54f, 1.45f, 1.4f / 1.45f, 15.6f, 0.3f),
    ];

    public static void Run(int seconds, string? only = null)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        foreach (var p in Patterns)
        {
            if (only != null && !p.name.Contains(only, StringComparison.Ordinal)) continue;
            var dir = Path.Combine(Path.GetTempPath(), "tolvane-bench", Guid.NewGuid().ToString("N"));
            try
            {
                var bot = new ScriptedInput();
                var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 3, DataDirectory = dir, Input = bot });
                var options = new RunOptions { level = 1, bot = true, levels = 1, armor = 9999, powerLevel = 5 };
                engine.LoadScene("Main", s => RunSetup.Build(s, GameScene.Build, options, bot));
                for (int i = 0; i < 60 * 60 && GameManager.GM?.player is not { distanceTraveled: > 30f }; i++) engine.Tick(Frame);
                var ship = GameManager.GM!.player!;
                // Half speed, as in a fight.
                ship.speedMulti = 0.5f;
                var shots = new List<Node>();
                int fired = 0, landed = 0;
                float next = 0, burstStart = 0;
                float start = engine.Time.Now;
                while (engine.Time.Now - start < seconds && !engine.QuitRequested)
                {
                    float t = engine.Time.Now - start;
                    ship.speedMulti = 0.5f;
                    if (t - burstStart > p.burst + p.rest) burstStart = t;
                    if (t >= next && t - burstStart <= p.burst)
                    {
                        next = t + p.rate;
                        var at = ship.Node.Position;
                        foreach (float gx in p.guns)
                        {
                            var from = new Vector3(gx, at.Y, at.Z + 22f);
                            // Aimed where the ship is now, as a boss's locked guns are.
                            var dirTo = Vector3.Normalize(at - from);
                            shots.Add(Shot(engine.Scene, from, dirTo * p.speed, p.radius));
                            fired++;
                        }
                    }
                    engine.Tick(Frame);
                    var sp = ship.Node.Position;
                    for (int i = shots.Count - 1; i >= 0; i--)
                    {
                        var node = shots[i];
                        if (node.IsDestroyed) { shots.RemoveAt(i); continue; }
                        var q = node.Position;
                        bool reached = MathF.Abs(q.X - sp.X) < p.radius + 0.8f && MathF.Abs(q.Z - sp.Z) < p.radius + 1.2f;
                        if (!reached && q.Z >= sp.Z - 5f) continue;
                        // A shot counts once: it goes when it reaches the ship, or once it is well past.
                        if (reached) landed++;
                        engine.Scene.Destroy(node);
                        shots.RemoveAt(i);
                    }
                }
                engine.Shutdown();
                Console.WriteLine($"{p.name}: {landed} of {fired} shots landed in {seconds} s");
            }
            finally
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
            }
        }
    }

    private static Node Shot(Scene scene, Vector3 at, Vector3 velocity, float radius)
    {
        var shot = scene.CreateNode("Bullet-Enemy Drill");
        shot.Layer = Layers.Projectile;
        shot.Position = at;
        var body = shot.AddComponent(new Rigidbody { Mass = 1, UseGravity = false });
        shot.AddComponent(new SphereCollider { Radius = radius, IsTrigger = true });
        body.Velocity = velocity;
        return shot;
    }
}
