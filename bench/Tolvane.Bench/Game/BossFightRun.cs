using System.Diagnostics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Game;

namespace Tolvane.Bench.Game;

/// <summary>
/// The timed boss fight: a world's last level played by the autopilot at a fixed frame time, as
/// fast as the machine goes. It times a stretch of the ordinary level first (the baseline, in the
/// same process), then brings the ship to the finish line, where the boss comes, and times the
/// whole fight from the entrance to the level's completion. A sturdy ship, so that every run
/// measures a whole fight.
/// </summary>
public static class BossFightRun
{
    private const float Frame = 1f / 60f;
    private const int Warmup = 600, Baseline = 1800, MaxFightFrames = 60 * 300;

    public static void Run(int[] levels, int repeats)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        foreach (int level in levels)
        {
            var plain = new List<double>();
            var fight = new List<double>();
            for (int r = 0; r < repeats; r++)
            {
                var dir = Path.Combine(Path.GetTempPath(), "tolvane-bench", Guid.NewGuid().ToString("N"));
                try
                {
                    var bot = new ScriptedInput();
                    var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 3, DataDirectory = dir, Input = bot });
                    var options = new RunOptions { level = level, bot = true, levels = 1, armor = 9999, powerLevel = 5 };
                    engine.LoadScene("Main", s => RunSetup.Build(s, GameScene.Build, options, bot));
                    engine.Run(Warmup);

                    var clock = Stopwatch.StartNew();
                    for (int i = 0; i < Baseline && !engine.QuitRequested; i++) engine.Tick(Frame);
                    clock.Stop();
                    double plainRate = Baseline / clock.Elapsed.TotalSeconds;

                    // The finish line, as the end zone reaches it: the level manager places the boss.
                    // Past a level's end the bridge is built of plain blocks, as it is for the fight
                    // at the real finish line.
                    if (LevelManager.LM is { } lm) lm.levelSize = 0;
                    LevelManager.LM?.LevelComplete();
                    float start = engine.Time.Now;
                    int hitsBefore = GameManager.GM?.playersHits ?? 0;
                    int frames = 0;
                    clock.Restart();
                    var touched = new HashSet<Engine.Physics.Collider>();
                    var near = new Engine.Physics.Collider[64];
                    var physics = engine.Scene.GetSystem<Engine.Physics.PhysicsWorld>();
                    while (!engine.QuitRequested && frames < MaxFightFrames && GameManager.GM?.gameState != GameState.LevelComplete)
                    {
                        engine.Tick(Frame);
                        frames++;
                        // Every enemy shot that reaches the ship, immune or not: the hits alone hide
                        // those that land in the seconds of immunity after each one.
                        if (GameManager.GM?.player is { } ship)
                        {
                            var sp = ship.Node.Position;
                            int n = physics.OverlapSphere(sp, 3f, near, 1 << Layers.Projectile, Engine.Physics.QueryTriggerInteraction.Collide);
                            for (int k = 0; k < n; k++)
                            {
                                var c = near[k];
                                if (!c.Node.Name.Contains("Bullet-Enemy", StringComparison.Ordinal)) continue;
                                var b = c.Bounds;
                                if (MathF.Abs(b.Center.X - sp.X) < b.Extents.X + 0.8f && MathF.Abs(b.Center.Z - sp.Z) < b.Extents.Z + 1.2f
                                    && MathF.Abs(b.Center.Y - sp.Y) < b.Extents.Y + 0.3f) touched.Add(c);
                            }
                        }
                    }
                    clock.Stop();
                    double fightRate = frames / clock.Elapsed.TotalSeconds;
                    float fightSeconds = engine.Time.Now - start;
                    bool won = LevelManager.LM?.bossDefeatedLevel == level;
                    int hits = (GameManager.GM?.playersHits ?? 0) - hitsBefore;
                    engine.Shutdown();
                    plain.Add(plainRate);
                    fight.Add(fightRate);
                    Console.WriteLine($"level {level} run {r + 1}: level {plainRate:0} frames per wall second; " +
                                      $"boss fight {fightRate:0} frames per wall second over {frames} frames ({fightSeconds:0.0} s of game time, {(won ? "won" : "not won")}, {hits} hits taken, {touched.Count} shots reached the ship)");
                }
                finally
                {
                    if (Directory.Exists(dir)) Directory.Delete(dir, true);
                }
            }
            Console.WriteLine($"level {level}: level min/median/max {Figures(plain)}; boss fight min/median/max {Figures(fight)}");
        }
    }

    private static string Figures(List<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return $"{v[0]:0} / {v[v.Length / 2]:0} / {v[^1]:0}";
    }
}
