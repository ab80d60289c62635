using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>The player's ship.</summary>
public sealed class Player : Behaviour
{
    public int currentHealth;
    public float moveSpeed = 8;
    public float initMoveSpeed;
    public float currentSpeed;
    public float speedMulti = 1;
    public float distanceTraveled;
    public float distanceFromGround = 0.9f;
    public bool ready;
    public bool isJumping;
    public bool isDead;
    public bool allowMove;
    public Node? groundObject;
    public Vector3 startPos;
    public Vector3 initPosition;
    public Rigidbody? thisRigidbody;
    public Collider? thisCollider;

    public void Init(bool retry) { ready = true; allowMove = true; }
    public void SetSpeed(float newSpeed) { moveSpeed = newSpeed; initMoveSpeed = newSpeed; }
    public void Resurrect() { }
    public void Fall() { }
}
