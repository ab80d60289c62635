using Tolvane.Engine.Physics;

namespace Tolvane.Game;

/// <summary>
/// The scene's physics layers by name, and which of them meet. Contact and trigger rules, ray casts and
/// overlaps all test these numbers, so each is written down here and nowhere else.
/// </summary>
public static class Layers
{
    /// <summary>Bridge blocks and the energy surface (told apart by name).</summary>
    public const int Default = 0;
    /// <summary>Zones that start props that rotate on a trigger.</summary>
    public const int RotationTrigger = 8;
    public const int Ship = 9;
    /// <summary>Enemies, breakable props, and enemy shots made shootable.</summary>
    public const int Target = 10;
    /// <summary>Every shot, the ship's and the enemies'.</summary>
    public const int Projectile = 11;
    /// <summary>Named zones the ship acts on ("jump", "slow", "boss", "end level", ...).</summary>
    public const int Zone = 12;
    public const int Pickup = 13;
    /// <summary>Solid part of a falling coin: it lands on the bridge and touches nothing else.</summary>
    public const int CoinBody = 14;
    /// <summary>The enemies' ship sensors: a layer that meets only the ship, so a wide sensor costs nothing else.</summary>
    public const int EnemySensor = 15;

    /// <summary>Sets which layers meet; called once as the scene is built, before any body moves.</summary>
    public static void SetCollisionMatrix(PhysicsWorld physics)
    {
        // Shots pass through one another, the zones and the pickups: a volley of pellets leaving one
        // muzzle must not scatter itself, and a stream of shots must not pick up coins.
        physics.IgnoreLayerCollision(Projectile, Projectile);
        physics.IgnoreLayerCollision(Projectile, Zone);
        physics.IgnoreLayerCollision(Projectile, Pickup);
        for (int layer = 0; layer < 32; layer++)
        {
            if (layer != Default) physics.IgnoreLayerCollision(CoinBody, layer);
            if (layer != Ship) physics.IgnoreLayerCollision(EnemySensor, layer);
        }
    }
}
