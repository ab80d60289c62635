/*
 * Runs several engines in one process and checks that the game's static names lead to the objects
 * of the engine at work. SeesOwn compares the scene of each such object with the engine's scene;
 * Probe asks it from inside each update, and the first test also from outside. That test takes two
 * engines in turn on one thread, the second gives four engines a thread each.
 */
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game.Tests.WholeGame;

/// <summary>Two games in one process, as parallel tests run them: each reaches its own single objects.</summary>
public class SideBySideTests
{
    /// <summary>Counts the frames in which a static name of the game led to another engine's object.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Both counts are needed: a probe that was never updated would also have no wrong frames.
        /// </summary>
        public int frames, wrong;

        protected override void Update()
        {
            frames++;
            if (!SeesOwn(Engine)) wrong++;
        }
    }

    private static bool SeesOwn(Engine.Hosting.Engine engine)
    {
        var scene = engine.Scene;
        // A missing object gives a null scene, which does not equal the engine's, so it counts as
        // wrong too.
        return GameManager.GM?.Scene == scene && UIManager.UI?.Scene == scene && LevelManager.LM?.Scene == scene
            && AdManager.AM?.Scene == scene && GlobalVariables.GV?.Scene == scene && Camera.Main?.Scene == scene;
    }

    private static (Engine.Hosting.Engine Engine, Probe Probe) Game(int seed)
    {
        var engine = new GameHost(seed).Load("Game", s =>
        {
            GameScene.Build(s);
            // Added while the scene is built, so the probe counts from the first frame: 30 ticks
            // must give exactly 30.
            s.CreateNode("probe").AddComponent<Probe>();
        });
        return (engine, engine.Scene.FindComponent<Probe>()!);
    }

    [Fact]
    public void Two_games_ticked_in_turn_on_one_thread_each_see_their_own_controllers_camera_events_and_log()
    {
        var (a, probeA) = Game(3);
        var (b, probeB) = Game(4);
        var heardA = new List<string>();
        var heardB = new List<string>();
        a.Logged += (_, m) => heardA.Add(m);
        b.Logged += (_, m) => heardB.Add(m);

        for (int i = 0; i < 30; i++)
        {
            a.Tick(1f / 60f);
            Assert.True(SeesOwn(a), "after a frame of the first game");
            b.Tick(1f / 60f);
            Assert.True(SeesOwn(b), "after a frame of the second game");
        }
        Assert.Equal((30, 0), (probeA.frames, probeA.wrong));
        Assert.Equal((30, 0), (probeB.frames, probeB.wrong));
        // The second game ticked last, so the static name must lead to its manager and not to the
        // first game's.
        Assert.NotSame(GameManager.GM, a.Scene.FindComponent<GameManager>());

        // A level started in the first game is its event alone, in its list and its log.
        a.MakeCurrent();
        // The first game has to be current by now, or LM would lead to the other game's level
        // manager.
        LevelManager.LM!.LevelStart();
        Assert.Contains(AnalyticsManager.Recent, e => e.StartsWith("LevelStart"));
        Assert.Contains(heardA, m => m.Contains("LevelStart"));
        // Running the second game also makes it current, so Recent below is read from its list.
        b.Run(2);
        Assert.DoesNotContain(AnalyticsManager.Recent, e => e.StartsWith("LevelStart"));
        Assert.DoesNotContain(heardB, m => m.Contains("LevelStart"));
        Assert.Equal(0, probeB.wrong);

        // A component woken from outside a frame runs on its own engine, whichever was current.
        var late = a.Scene.CreateNode("late probe").AddComponent<Probe>();
        // The second game ran last, so it was adding the component that brought the first one
        // back.
        Assert.Same(a, Engine.Hosting.Engine.Current);
        a.Run(2);
        Assert.Equal((2, 0), (late.frames, late.wrong));
    }

    [Fact]
    public void Games_on_several_threads_at_once_each_see_their_own_controllers_and_camera()
    {
        const int games = 4, frames = 240;
        using var start = new Barrier(games);
        // Each thread writes its own slot and the slots are read after Join, so they need no lock;
        // the shared failure list does.
        var results = new (int Frames, int Wrong, int Errors)[games];
        var threads = new Thread[games];
        var failures = new List<Exception>();
        for (int g = 0; g < games; g++)
        {
            // The lambda would otherwise share the loop variable and could read it after it had
            // moved on, even as 4, past the end of the results.
            int index = g;
            threads[g] = new Thread(() =>
            {
                bool ready = false;
                try
                {
                    var engine = new GameHost(10 + index).Load("Game", s =>
                    {
                        GameScene.Build(s);
                        s.CreateNode("probe").AddComponent<Probe>();
                    });
                    var probe = engine.Scene.FindComponent<Probe>()!;
                    ready = true;
                    // Holds each thread until all four games are built, so that their frames
                    // overlap.
                    start.SignalAndWait();
                    engine.Run(frames);
                    results[index] = (probe.frames, probe.wrong, engine.ExceptionCount);
                }
                catch (Exception e)
                {
                    // A thread that fails before its signal leaves the barrier, or the others
                    // would wait for it forever.
                    if (!ready) start.RemoveParticipant();
                    // An exception that left the thread would end the whole test process, so it is
                    // kept for the assert after the joins.
                    lock (failures) failures.Add(e);
                }
            });
            threads[g].Start();
        }
        foreach (var t in threads) t.Join();
        Assert.Empty(failures);
        Assert.All(results, r => Assert.Equal((frames, 0, 0), r));
    }
}
