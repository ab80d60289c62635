using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>Steers a missile at a target once its free flight is over.</summary>
public sealed class HomingMissile : Behaviour
{
    public Node? target;
    public int targetLayer = 10;
    public float rotateSpeed = 10;
    public float moveSpeed = 10;
    public float acceleration = 1;
    public float delay = 1;
    public Vector3 targetOffset;
    public bool isFollowing;
    public Rigidbody? thisRigidbody;
    public List<Collider> colliders = new();
}
