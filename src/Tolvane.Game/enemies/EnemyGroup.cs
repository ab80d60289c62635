using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// A formation: each member follows the member spawned before it; when that one is gone it follows
/// the next earlier survivor, and a member with nobody before it leads with its own movement.
/// </summary>
public sealed class EnemyGroup : Behaviour
{
    public Node? leader;
    public List<Node> members = new();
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
        members = new List<Node>(m);
        groupReady = true;
    }

    protected override void LateUpdate()
    {
        if (groupReady && (leader == null || leader.IsDestroyed)) FindLeader();
    }

    private void FindLeader()
    {
        leader = null;
        for (int i = members.Count - 1; i >= 0; i--)
        {
            var m = members[i];
            if (m == null || m.IsDestroyed || m == Node) continue;
            leader = m;
            break;
        }
        leader ??= Node;
        var e = thisEnemy;
        if (e == null) return;
        if (leader != Node)
        {
            e.target = leader;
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
