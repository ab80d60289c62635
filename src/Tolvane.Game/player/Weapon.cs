using Tolvane.Engine.Audio;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>One weapon the ship can carry; an empty name marks an empty slot.</summary>
public sealed class Weapon
{
    public string name = "Weapon";
    public float damage = 1;
    public float fireRate = 0.1f;
    public int bullets = 1;
    public float bulletSpeed = 30;
    public float bulletSpread;
    public bool bulletGravity = true;
    public float playerVelocityMulti = 1;
    public List<Node> guns = new();
    public Node? bullet;
    public AudioClip? fireSound;
}
