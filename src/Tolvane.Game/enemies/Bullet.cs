using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>Every shot carries one: how it behaves on contact and how much it hurts a breakable.</summary>
public sealed class Bullet : Behaviour
{
    public Node? hitFX;
    public bool destroyedByProjectiles;
    public bool gravityOnCollision = true;
    public bool destroyOnCollision;
    public bool penetrate;
    public float damage = 1;
}
