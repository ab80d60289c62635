using Tolvane.Desktop.Demo;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Scenes;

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
        try { Log.OpenFile(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tolvane: cannot use the data folder {dataDir}: {e.Message}");
            return 2;
        }

        try
        {
            if (cl.Headless) return RunHeadless(cl, dataDir);
            return Window.WindowHost.Run(cl, renderer =>
            {
                // interface, input and sound backends
                renderer.AddOverlay(new Ui.UiOverlayPass());
                var engine = new Engine.Hosting.Engine(new EngineOptions
                {
                    Seed = cl.Seed, DataDirectory = dataDir, Headless = false, Renderer = renderer,
                    Input = new Input.RaylibInputSource(), Audio = new Audio.RaylibAudioOutput(),
                });
                engine.LoadScene("Main", BuildScene);
                return engine;
            });
        }
        finally { Log.CloseFile(); }
    }

    /// <summary>The scene shown until the game's own exists: the 3D demonstration with the interface panel over it.</summary>
    private static void BuildScene(Scene scene) => DemoScene.Build(scene, extra: Ui.DemoPanel.Build);

    private static int RunHeadless(CommandLine cl, string dataDir)
    {
        if (cl.Screenshot != null) Log.Warning("--screenshot is ignored with --headless: nothing is drawn");
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = cl.Seed, DataDirectory = dataDir, Headless = true });
        engine.LoadScene("Main", BuildScene);
        int frames = cl.Frames ?? 600;
        int code = HeadlessHost.Run(engine, frames);
        Log.Info($"headless run: {engine.Time.FrameCount} frames, {engine.Time.Now:0.00} game seconds, seed {cl.Seed}");
        return code;
    }
}
