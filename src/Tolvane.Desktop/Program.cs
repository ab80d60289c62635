using System.Diagnostics;
using Tolvane.Desktop.Demo;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;
using Tolvane.Game;

namespace Tolvane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.Error != null)
        {
            Console.Error.WriteLine($"Tolvane: {cl.Error}");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        var dataDir = cl.DataDir ?? DataFolders.Default();
        using var folderLock = DataFolderLock.Acquire(dataDir);
        if (folderLock.HeldElsewhere)
        {
            Console.Error.WriteLine($"Tolvane: {folderLock.InUseMessage}");
            return 2;
        }
        try { Log.OpenFile(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tolvane: cannot use the data folder {dataDir}: {e.Message}");
            return 2;
        }

        try
        {
            if (cl.Headless) return RunHeadless(cl, dataDir);
            var bot = cl.Bot ? new ScriptedInput() : null;
            // The game's scene is plain C# with no window in it: it is built on a worker while the
            // window opens, so that the first frame is up sooner. The window's backends join it after.
            var building = cl.Demo ? null : Task.Run(() => Build(cl, dataDir, bot));
            // The interface's icons are drawn in code: side by side on the other cores, ahead of the build that asks for them.
            _ = Task.Run(WarmSprites);
            // The first frame runs much code for the first time: compiled ahead on idle cores, it waits less.
            // Only with cores to spare, or it would slow the build it means to help.
            if (Environment.ProcessorCount >= 4) _ = Task.Run(WarmCode);
            bool taken = false;
            try
            {
                return Window.WindowHost.Run(cl, renderer =>
                {
                    var overlay = new Ui.UiOverlayPass();
                    renderer.AddOverlay(overlay);
                    var input = bot != null ? (IInputSource)new Input.WindowBotInput(bot) : new Input.RaylibInputSource();
                    var audio = new Audio.RaylibAudioOutput();
                    taken = true;
                    var engine = building?.GetAwaiter().GetResult() ?? Build(cl, dataDir, bot);
                    engine.MakeCurrent();
                    engine.Renderer = renderer;
                    engine.InputSource = input;
                    engine.Audio = audio;
                    engine.Services.Clipboard = text =>
                    {
                        Raylib_cs.Raylib.SetClipboardText(text);
                        return true;
                    };
                    overlay.Prepare(engine.Scene, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
                    return engine;
                });
            }
            finally
            {
                // No window after all (no display): the game built meanwhile never ran, so it is not
                // closed as a game (no quit to report, nothing to save); only its build is let finish.
                if (!taken && building != null)
                {
                    try { building.Wait(); }
                    catch (AggregateException) { }
                }
            }
        }
        finally { Log.CloseFile(); }
    }

    private static void WarmCode()
    {
        var assemblies = new[] { typeof(GameManager).Assembly, typeof(Engine.Hosting.Engine).Assembly, typeof(Program).Assembly };
        var types = assemblies.SelectMany(a => a.GetTypes()).Where(t => !t.ContainsGenericParameters).ToArray();
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        Parallel.ForEach(types, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, t =>
        {
            foreach (var m in t.GetMethods(all))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception) { } // nothing lost: it is compiled when first called
            }
        });
    }

    private static void WarmSprites()
    {
        var icons = typeof(Sprites).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        try { Parallel.ForEach(icons, p => p.GetValue(null)); }
        catch (AggregateException e) { Log.Warning($"drawing the interface's icons ahead failed; they are drawn when asked for: {e.InnerException?.Message}"); }
    }

    private static Engine.Hosting.Engine Build(CommandLine cl, string dataDir, ScriptedInput? bot)
    {
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = cl.Seed, DataDirectory = dataDir, ServicesDirectory = cl.ServicesDir, ServicesUrl = cl.ServicesUrl, Headless = false });
        engine.LoadScene("Main", SceneFor(cl, bot));
        return engine;
    }

    private static RunOptions OptionsOf(CommandLine cl) =>
        new()
        {
            level = cl.Level, endless = cl.Endless, bot = cl.Bot, levels = cl.Levels ?? 0, menus = !cl.LevelGiven && !cl.Endless,
            weapon = cl.Weapon, powerLevel = cl.PowerLevel, shield = cl.Shield, difficulty = cl.Difficulty - 1, preview = cl.Preview,
            // A person at the window ends the game themselves: no watchdog closes it for them.
            scripted = cl.Bot || cl.Levels != null || cl.Headless
        };

    private static Action<Scene> SceneFor(CommandLine cl, ScriptedInput? bot)
    {
        if (cl.Demo) return scene => DemoScene.Build(scene, extra: Ui.DemoPanel.Build);
        var options = OptionsOf(cl);
        return scene => RunSetup.Build(scene, GameScene.Build, options, bot);
    }

    private static int RunHeadless(CommandLine cl, string dataDir)
    {
        if (cl.Screenshot != null) Log.Warning("--screenshot is ignored with --headless: nothing is drawn");
        var bot = cl.Bot ? new ScriptedInput() : null;
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = cl.Seed, DataDirectory = dataDir, ServicesDirectory = cl.ServicesDir, ServicesUrl = cl.ServicesUrl, Headless = true, Input = bot });
        var clock = Stopwatch.StartNew();
        engine.LoadScene("Main", SceneFor(cl, bot));

        if (cl.Levels is null)
        {
            int code = HeadlessHost.Run(engine, cl.Frames ?? 600);
            Log.Info($"headless run: {engine.Time.FrameCount} frames, {engine.Time.Now:0.00} game seconds, seed {cl.Seed}");
            return code;
        }

        // A run of N levels goes until the director says it is over (or the frame cap, if given).
        int cap = cl.Frames ?? int.MaxValue;
        engine.Run(cap);
        engine.Shutdown();
        var director = engine.Scene.FindComponent<RunDirector>();
        var result = director?.result;
        if (result == null)
        {
            Console.Error.WriteLine($"Tolvane: the run did not finish within {engine.Time.FrameCount} frames");
            return 1;
        }
        result.wallSeconds = (float)clock.Elapsed.TotalSeconds;
        Console.WriteLine(result.ToJson());
        if (result.failure != null)
        {
            Console.Error.WriteLine($"Tolvane: the run could not finish: {result.failure}");
            return 1;
        }
        if (engine.ExceptionCount > 0)
        {
            Console.Error.WriteLine($"Tolvane: {engine.ExceptionCount} exception(s) escaped component callbacks during the run");
            return 1;
        }
        return 0;
    }
}
