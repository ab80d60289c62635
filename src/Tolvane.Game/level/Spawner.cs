using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>The enemy and pickup spawner; for now it only answers "Init" and "Stop".</summary>
public sealed class Spawner : Behaviour
{
    public List<SpawnObject> spawnObjects = new();
    public bool ready;

    public void Init() => ready = true;
    public void Stop() => ready = false;
}
