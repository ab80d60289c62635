using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// A coin pattern: a node whose collider marks an area. When it first comes alive it lays coins
/// in it, at the points of its "spawn positions" child or as a line that runs forward, drops and
/// may drift towards -x until it leaves the area.
/// </summary>
public sealed class CoinSpawner : Behaviour
{
    public const string SpawnPositionsName = "spawn positions";
    public const string LightFloorName = "light floor";

    public Node? coin;
    public int amount = 10;
    public float chance = 0.5f;
    public float distanceZ = 1;
    public float dropY = -1;
    public bool gravity;
    public Collider? thisCollider;
    public float offsetX;
    /// <summary>The area's x range: x the minimum world x, y the maximum.</summary>
    public Vector2 bounds;

    // Start, not Awake: the spawner scales and turns a copy after creating it, and the area must
    // be measured as placed.
    protected override void Start()
    {
        thisCollider = Node.GetComponent<Collider>();
        var origin = Node.Position;
        float e = 0, w = 0;
        if (thisCollider != null)
        {
            var b = thisCollider.Bounds;
            e = b.Extents.X;
            w = b.Size.X;
        }
        float dir = Rng.Range(0, 2) == 0 ? -1f : 0f;
        offsetX = amount != 0 ? w / amount * dir : 0;
        bounds = new Vector2(origin.X - e, origin.X + e);

        if (Rng.Range(0f, 1f) > chance) return;
        float x = Rng.Range(origin.X - e, origin.X + e);
        float y = origin.Y;

        var points = Node.Find(SpawnPositionsName);
        if (points != null)
        {
            var children = points.Children;
            for (int i = 0; i < children.Count; i++) PlaceCoin(children[i].Position);
            return;
        }

        float z = origin.Z;
        for (int i = 0; i < amount; i++)
        {
            PlaceCoin(new Vector3(x, y, z));
            // Once the line has left the area it runs straight on.
            if (x > bounds.X && x < bounds.Y) x += offsetX;
            z += distanceZ;
            y += dropY;
        }
    }

    private void PlaceCoin(Vector3 at)
    {
        if (coin == null) return;
        coin.PoolCopies = true;
        var copy = Instantiate(coin, at, Quaternion.Identity, Node);
        copy.SetParent(null, true);
        copy.LocalScale = Vector3.One;
        if (copy.GetComponent<Rigidbody>() is { } body) body.UseGravity = gravity;
        if (!gravity) copy.Find(LightFloorName)?.SetActive(false);
    }
}
