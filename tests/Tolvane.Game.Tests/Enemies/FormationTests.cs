/*
 * Checks enemies that travel in a chain, and the tree that rises from the ground. Formation
 * members share one list of nodes in spawn order; on the first frame each EnemyGroup picks as
 * leader the nearest earlier member still alive, or itself if there is none, and sets its Enemy to
 * follow. The tests then remove members and run frames, because the change of leader shows only
 * after the removal has taken effect.
 */
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game.Tests.Enemies;

public class FormationTests
{
    /// <summary>Three members made as the spawner makes them: each gets the list so far, itself last.</summary>
    private static Enemy[] Formation(EnemyStage w)
    {
        var so = new List<Node>();
        var all = new Enemy[3];
        for (int i = 0; i < 3; i++)
        {
            var e = w.Enemy(new Vector3(i, 0, 20 + 2 * i), setUp: s =>
            {
                s.move = new Vector3(4, 0, 0);
                s.flying = true;
                s.moveSpeed = 1;
            });
            e.Node.Name = "m" + i;
            // The node has to be in the list before InitGroup is called, since a member takes the
            // entries before its own as possible leaders.
            so.Add(e.Node);
            e.Node.AddComponent<EnemyGroup>().InitGroup(so);
            all[i] = e;
        }
        return all;
    }

    [Fact]
    public void Each_member_follows_the_one_before_it_and_the_first_leads()
    {
        var w = EnemyStage.Create();
        var m = Formation(w);
        var groups = m.Select(e => e.GetComponent<EnemyGroup>()!).ToArray();
        // InitGroup alone picks no leader; that waits for the first frame.
        Assert.All(groups, g => Assert.False(g.leader.Alive));
        w.Frames(1);
        Assert.Equal([m[0].Node, m[0].Node, m[1].Node], groups.Select(g => g.leader.Node));
        Assert.Equal((false, null), (m[0].followTarget, m[0].target));
        // A follower loses its own flight and sway, so that they do not work against the
        // following. Only the first member keeps a scheduled StartMove.
        Assert.Equal((true, m[0].Node, false, Vector3.Zero), (m[1].followTarget, m[1].target, m[1].flying, m[1].move));
        Assert.False(m[1].IsInvoking(nameof(Enemy.StartMove)));
        Assert.True(m[0].IsInvoking(nameof(Enemy.StartMove)));
        Assert.Equal(3, groups[2].members.Count);
    }

    [Fact]
    public void A_member_whose_leader_is_gone_follows_the_next_earlier_survivor_and_the_last_one_leads_again()
    {
        var w = EnemyStage.Create();
        var m = Formation(w);
        var last = m[2].GetComponent<EnemyGroup>()!;
        w.Frames(1);
        w.Scene.Destroy(m[1].Node);
        w.Frames(1);                                // noticed at the end of the frame it goes in
        Assert.Same(m[0].Node, last.leader.Node);
        Assert.Same(m[0].Node, m[2].target);

        // With no earlier member left, the last one becomes its own leader and gets back the
        // flight, sway and speed it was set up with, which must therefore have been kept while it
        // followed.
        w.Scene.Destroy(m[0].Node);
        w.Frames(2);
        Assert.Same(m[2].Node, last.leader.Node);
        Assert.Equal((false, null, true, new Vector3(4, 0, 0), 1f), (m[2].followTarget, m[2].target, m[2].flying, m[2].move, m[2].moveSpeed));
        Assert.True(m[2].IsInvoking(nameof(Enemy.StartMove)), "a new free leader sways again");
    }

    [Fact]
    public void A_member_gone_back_to_its_pool_and_out_again_as_a_new_enemy_is_no_longer_followed()
    {
        var w = EnemyStage.Create();
        // Copies of a pooled template are reused after they are destroyed, so one node object can
        // serve as several enemies in turn. The group component is added to each copy and not to
        // the template, so a fresh copy belongs to no formation.
        var template = new Node("drone") { PoolCopies = true, Tag = "Enemy", Layer = 10 };
        template.AddComponent(new Rigidbody { IsKinematic = true });
        template.AddChild("body");
        template.AddComponent<Breakable>();
        template.AddComponent<Enemy>().move = new Vector3(4, 0, 0);
        var so = new List<Node>();
        var m = new Enemy[3];
        for (int i = 0; i < 3; i++)
        {
            var copy = w.Scene.Instantiate(template, new Vector3(i, 0, 20 + 2 * i), Quaternion.Identity);
            so.Add(copy);
            copy.AddComponent<EnemyGroup>().InitGroup(so);
            m[i] = copy.GetComponent<Enemy>()!;
        }
        w.Frames(1);
        Assert.Same(m[1].Node, m[2].target);

        w.Scene.Destroy(m[1].Node);
        w.Frames(1);                                // parked in its pool at the end of the frame
        var stranger = w.Scene.Instantiate(template, new Vector3(5, 0, 60), Quaternion.Identity);
        Assert.Same(m[1].Node, stranger);           // the same object, a new life outside the formation
        w.Frames(2);
        // The old leader's node is in the scene again, so a check on the node alone would take it
        // for the same member. The follower has to tell one life from the next and go on to m0.
        Assert.Same(m[0].Node, m[2].target);
        Assert.True(m[2].followTarget);
    }

    [Fact]
    public void A_tree_hides_in_the_ground_and_rises_once_for_the_ship()
    {
        var w = EnemyStage.Create();
        var root = w.Scene.CreateNode("tree");
        root.Position = new Vector3(0, 0, 30);
        var body = w.Scene.CreateNode("body", root);
        body.LocalScale = new Vector3(1, 2, 1);
        var audio = root.AddComponent<AudioSource>();
        var tree = root.AddComponent<EnemyTree>();
        // This is the hidden scale, given before the first frame. On that frame the tree flattens
        // the body to it and keeps the body's own (1, 2, 1) as the size to rise to.
        tree.scale = new Vector3(1, 0.01f, 1);
        tree.riseSound = SoundPresets.Click;
        w.Frames(1);
        Assert.Equal(new Vector3(1, 0.01f, 1), body.LocalScale);
        var ship = w.Ship.Node.GetComponent<Collider>()!;
        tree.Entered(ship);
        Assert.True(tree.triggered);
        Assert.Equal(1, audio.OneShotCount);
        w.Seconds(0.6f);
        Assert.Equal(new Vector3(1, 2, 1), body.LocalScale);
        // A second entry must not start the rise again: no tween runs and the body stays at full
        // size.
        tree.Entered(ship);
        Assert.False(body.IsTweening());
        Assert.Equal(new Vector3(1, 2, 1), body.LocalScale);
    }
}
