using System.Numerics;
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
    // Through the world its own game is meant, also when a test holds several worlds.
    public GameManager GM { get { Engine.MakeCurrent(); return GameManager.GM!; } }
    public LevelManager LM { get { Engine.MakeCurrent(); return LevelManager.LM!; } }
    public UIManager UI { get { Engine.MakeCurrent(); return UIManager.UI!; } }
    public Player Ship => GM.player!;
    public KeyValueStore Prefs => Engine.Prefs;

    public ProgressWorld(Action<KeyValueStore>? stored = null, string? dataDirectory = null, int totalLevels = 10)
    {
        var host = new GameHost(seed: 4, dataDirectory: dataDirectory);
        DataDirectory = host.DataDirectory;
        Engine = host.Engine;
        Engine.LoadScene("Progress", s =>
        {
            stored?.Invoke(Engine.Prefs);
            s.CreateNode("Game Manager").AddComponent<GameManager>();
            GlobalVariables.Ensure(s);
            s.CreateNode("UI").AddComponent<UIManager>();
            var logic = s.CreateNode("Game Logic");
            s.CreateNode("Level Manager", logic).AddComponent(new LevelManager { totalLevels = totalLevels });
            var ship = s.CreateNode("Player");
            ship.Layer = Layers.Ship;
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
