using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Ties the copies a spawner placed at one point together. For now it only remembers the members;
/// following a leader comes with the enemies themselves.
/// </summary>
public sealed class EnemyGroup : Behaviour
{
    public Node? leader;
    public List<Node> members = new();
    public bool groupReady;

    public void InitGroup(List<Node> m)
    {
        members = new List<Node>(m);
        groupReady = true;
    }
}
