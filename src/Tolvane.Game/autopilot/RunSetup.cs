using Tolvane.Engine.Input;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>Adds the run director (and the autopilot) to a scene built by the game's content.</summary>
public static class RunSetup
{
    /// <summary>
    /// Builds <paramref name="content"/>, then a "Run" node whose director starts the level of
    /// <paramref name="options"/>; with <paramref name="botInput"/> the autopilot plays through it.
    /// </summary>
    public static void Build(Scene scene, Action<Scene> content, RunOptions options, ScriptedInput? botInput)
    {
        content(scene);
        // A career (the autopilot through the menus) goes back to the menus after a final game over
        // and plays on: its director lives through the reload and keeps counting.
        bool career = options.bot && options.menus && botInput != null;
        if (career && RunDirector.Career(scene.Engine) is { IsDestroyed: false }) return;
        var run = scene.CreateNode("Run");
        run.SurvivesReload = career;
        run.AddComponent(new RunDirector { options = options });
        if (options.preview.Length > 0) run.AddComponent(new ResultsPreview { mode = options.preview });
        if (options.bot && botInput != null)
        {
            run.AddComponent(new Autopilot { input = botInput });
            // A run started past the menus keeps the loadout its options give: it does not shop.
            run.AddComponent(new MenuPilot { input = botInput, playOnAfterGameOver = career, shopping = options.menus });
        }
    }
}
