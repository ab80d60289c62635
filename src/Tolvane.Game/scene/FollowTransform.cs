/*
 * Each Update moves the node part of the way to its target plus an offset, and can remove the node
 * once the target is gone.
 */
using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>Glides its node after a target on the chosen axes (the ship, unless told otherwise).</summary>
public sealed class FollowTransform : Behaviour
{
    public Node? target;
    public Vector3 moveAxis = Vector3.One;
    public Vector3 moveOffset;
    public float moveSpeed = 10f;
    public bool destroyWithTarget;
    public Vector3 targetPosition;

    protected override void Start()
    {
        // With destroyWithTarget a missing target stays missing, so Update removes the node
        // instead of chasing the ship.
        if (target == null && !destroyWithTarget) target = GameManager.GM?.player?.Node;
    }

    protected override void Update()
    {
        if (target.Exists())
        {
            var own = Node.Position;
            var t = target!.Position;
            // An axis of 0 keeps the node's own coordinate and ignores the offset; 0.5 with target
            // 10 and offset 1 gives 6.
            var goal = new Vector3(
                moveAxis.X != 0 ? t.X * moveAxis.X + moveOffset.X : own.X,
                moveAxis.Y != 0 ? t.Y * moveAxis.Y + moveOffset.Y : own.Y,
                moveAxis.Z != 0 ? t.Z * moveAxis.Z + moveOffset.Z : own.Z);
            targetPosition = goal;
            Node.Position = Vector3.Lerp(own, goal, Math.Clamp(moveSpeed * Time.DeltaTime, 0f, 1f));
        }
        else if (destroyWithTarget) Destroy(Node);
    }
}
