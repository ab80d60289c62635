using Tolvane.Engine.Physics;

namespace Tolvane.Game;

// Zones are triggers on the zone layer, told apart by their exact names.
public sealed partial class Player
{
    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.Node;
        touchingObject = zone;
        if (zone.Layer != ZoneLayer) return;
        switch (zone.Name)
        {
            case "jump":
                other.Enabled = false;
                Jump();
                break;
            case "boss":
                speedMulti = 0.3f;
                break;
            case "end level":
                if (LevelManager.LM is { } lm && distanceTraveled >= lm.levelSize * 0.5f)
                {
                    other.Enabled = false;
                    lm.LevelComplete();
                    moveSpeed = lm.playerSpeedStart;
                }
                break;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (IsSlowZone(other)) SlowDown(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        touchingObject = null;
        if (IsSlowZone(other)) SlowDown(false);
    }

    private static bool IsSlowZone(Collider c) => c.Node.Layer == ZoneLayer && c.Node.Name == "slow";

    protected override void OnCollisionEnter(Collision collision)
    {
        // Touching the bridge mid-air is a landing, except while still over the jump zone.
        if (collision.Node.Layer == 0 && isJumping && touchingObject?.Name != "jump") JumpEnd();
    }
}
