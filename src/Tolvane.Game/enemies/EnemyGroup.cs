using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// A formation: each member follows the member spawned before it; when that one is gone it follows
/// the next earlier survivor, and a member with nobody before it leads with its own movement.
/// Members are held by their lives: a pooled member that was destroyed and came out again as
/// another enemy is gone from the formation.
/// </summary>
public sealed class EnemyGroup : Behaviour
{
    public NodeRef leader;
    public List<NodeRef> members = new();
    public bool groupReady;
    private Enemy? thisEnemy;
    private Vector3 initMove;
    private float initMoveSpeed;
    private bool initFlying;

    public void InitGroup(List<Node> m)
    {
        thisEnemy = GetComponent<Enemy>();
        if (thisEnemy != null)
        {
            initMove = thisEnemy.move;
            initMoveSpeed = thisEnemy.moveSpeed;
            initFlying = thisEnemy.flying;
        }
        members.Clear();
        // Sized once for the spawner's largest formation, not grown as a pooled member joins a larger one.
        if (members.Capacity < m.Capacity) members.Capacity = m.Capacity;
        for (int i = 0; i < m.Count; i++) members.Add(m[i]);
        groupReady = true;
    }

    protected override void LateUpdate()
    {
        if (groupReady && !leader.Alive) FindLeader();
    }

    private void FindLeader()
    {
        Node? found = null;
        for (int i = members.Count - 1; i >= 0; i--)
        {
            if (members[i].Node is not { } m || m == Node) continue;
            found = m;
            break;
        }
        found ??= Node;
        leader = found;
        var e = thisEnemy;
        if (e == null) return;
        if (found != Node)
        {
            e.target = found;
            e.followTarget = true;
            e.flying = false;
            e.move = Vector3.Zero;
            e.StopMove();
            e.CancelInvoke(nameof(Enemy.StartMove));
        }
        else
        {
            e.followTarget = false;
            e.target = null;
            e.flying = initFlying;
            e.move = initMove;
            e.moveSpeed = initMoveSpeed;
            // A follower that takes the lead had its side moves cancelled: start them again.
            if (!e.isDead && e.ready && initMove != Vector3.Zero && !e.isMoving && !e.IsInvoking(nameof(Enemy.StartMove)) && !e.IsInvoking(nameof(Enemy.StopMove)))
                e.Invoke(nameof(Enemy.StartMove), e.moveInterval);
        }
    }
}
