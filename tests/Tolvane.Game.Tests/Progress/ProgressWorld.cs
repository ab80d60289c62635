using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Storage;

namespace Tolvane.Game.Tests.Progress;

/// <summary>
/// The few controllers that touch the player's stored data, on a data folder that can be opened
/// again by a later world (as the next start of the game would).
/// </summary>
public sealed class ProgressWorld
{
    public const int ConfiguredPowerLevel = 2;

    public Engine.Hosting.Engine Engine { get; }
    public string DataDirectory { get; }
    public GameManager GM => GameManager.GM!;
    public LevelManager LM => LevelManager.LM!;
    public UIManager UI => UIManager.UI!;
    public Player Ship => GM.player!;
    public KeyValueStore Prefs => Engine.Prefs;

    public ProgressWorld(Action<KeyValueStore>? stored = null, string? dataDirectory = null, int totalLevels = 10)
    {
        Log.ConsoleLevel = LogLevel.None;
        DataDirectory = dataDirectory ?? TestFolders.New();
        Engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 4, DataDirectory = DataDirectory });
        Engine.LoadScene("Progress", s =>
        {
            stored?.Invoke(Engine.Prefs);
            s.CreateNode("Game Manager").AddComponent<GameManager>();
            GlobalVariables.Ensure(s);
            s.CreateNode("UI").AddComponent<UIManager>();
            var logic = s.CreateNode("Game Logic");
            s.CreateNode("Level Manager", logic).AddComponent(new LevelManager { totalLevels = totalLevels });
            var ship = s.CreateNode("Player");
            ship.Layer = 9;
            ship.AddComponent(new Rigidbody { UseGravity = false });
            ship.AddComponent(new BoxCollider { Size = new Vector3(1, 0.5f, 2) });
            ship.AddComponent(new Player { powerLevel = ConfiguredPowerLevel });
        });
        Engine.Run(1);
    }

    /// <summary>The game starting again on the same data folder.</summary>
    public ProgressWorld Restart()
    {
        Engine.Shutdown();
        return new ProgressWorld(null, DataDirectory);
    }
}
