using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// The mega bomb dropped ahead of the ship: after a short fuse it breaks every target within its
/// reach at once (bosses take their share of the damage), shakes the camera and flashes the screen.
/// </summary>
public sealed class MegaBombBlast : Behaviour
{
    public float fuse = 0.4f;
    public float radius = 45f;
    public float damage = 999f;
    public int targetLayers = 1 << 10;
    public Node? blastFX;
    public Color flashColor = new(1f, 0.95f, 0.8f, 0.8f);
    /// <summary>Targets the last blast reached, for the log and tests.</summary>
    public int lastHits;

    // Shared by every bomb: one blast at a time reads it.
    // One buffer per thread: engines on other threads (tests side by side) blast at the same time.
    [ThreadStatic] private static Collider[]? _hits;
    private static Collider[] Hits => _hits ??= new Collider[256];
    private readonly HashSet<Breakable> _struck = new();

    protected override void OnEnable() => Invoke(nameof(Blast), fuse);

    public void Blast()
    {
        if (blastFX != null) Instantiate(blastFX, Node.Position, Node.Rotation);
        GameManager.GM?.CC?.ShakeCamera(0.6f, 1.2f, 12);
        UIManager.UI?.FlashOverlay(flashColor, 0.15f, 2);
        var physics = Scene!.GetSystem<PhysicsWorld>();
        int n = physics.OverlapSphere(Node.Position, radius, Hits, targetLayers, QueryTriggerInteraction.Collide);
        _struck.Clear();
        for (int i = 0; i < n; i++)
        {
            var node = Hits[i].Node;
            Hits[i] = null!;
            // A target's collider may sit on a child of its breakable, as the ship's shock wave finds them.
            var b = node.GetComponent<Breakable>() ?? node.Parent?.GetComponent<Breakable>();
            if (b != null && _struck.Add(b)) b.Damage(damage);
        }
        lastHits = _struck.Count;
        Destroy(Node, 1.5f);
    }
}
