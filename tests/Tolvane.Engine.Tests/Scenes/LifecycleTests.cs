/*
 * Checks the order in which behaviours receive their callbacks, and when nodes wake, start and
 * die. Recorder behaviours write the callbacks they get into a journal, and the tests compare that
 * journal with an exact list. Awake and OnEnable come at once when an active node joins a running
 * scene, Start waits for the next frame, and destruction waits for the end of the frame. While a
 * scene is being loaded, waking is held back until its builder has finished.
 */
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// The node is assembled outside the scene, so the active and enabled flags are already set
    /// when adding it triggers Awake.
    /// </summary>
    private static (Hosting.Engine Engine, Node Node, Recorder R, List<string> J) Setup(bool activeNode = true, bool enabled = true)
    {
        var engine = TestEngine.Create();
        var node = new Node("n");
        if (!activeNode) node.SetActive(false);
        var r = new Recorder();
        r.Enabled = enabled;
        node.AddComponent(r);
        engine.Scene.Add(node);
        return (engine, node, r, r.Journal);
    }

    /// <summary>
    /// A tick of 0.02 s is long enough for one physics step and 0.005 s is not, which is why
    /// FixedUpdate shows up in the first case only. In the destroy case LateUpdate still runs after
    /// Destroy, and the second tick shows that nothing follows OnDestroy.
    /// </summary>
    public static TheoryData<string, Action<Hosting.Engine, Node, Recorder>, string[]> Cases => new()
    {
        { "added to scene: wakes at once, starts before the first physics step",
          (e, n, r) => e.Tick(0.02f),
          new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" } },
        { "a frame with no physics step: Start then Update",
          (e, n, r) => e.Tick(0.005f),
          new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" } },
        { "deactivate and reactivate: no second Awake or Start",
          (e, n, r) => { e.Tick(0.005f); n.SetActive(false); n.SetActive(true); e.Tick(0.005f); },
          new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnEnable", "r.Update", "r.LateUpdate" } },
        { "destroy waits for the end of the frame",
          (e, n, r) => { r.OnUpdate = x => { x.Destroy(x.Node); x.Journal.Add("after Destroy"); }; e.Tick(0.005f); e.Tick(0.005f); },
          new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "after Destroy", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" } },
        { "quit calls the application-quit callback",
          (e, n, r) => { e.Tick(0.005f); e.Shutdown(); },
          new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.OnApplicationQuit" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Callbacks_come_in_order(string name, Action<Hosting.Engine, Node, Recorder> act, string[] expected)
    {
        var (engine, node, r, journal) = Setup();
        act(engine, node, r);
        Assert.True(expected.SequenceEqual(journal), $"{name}: got {string.Join(", ", journal)}");
    }

    [Fact]
    public void Disabled_behaviour_wakes_but_does_not_start_until_enabled()
    {
        var (engine, _, r, j) = Setup(enabled: false);
        engine.Run(3);
        // Awake depends on the node being active, not on the behaviour being enabled; OnEnable and
        // Start wait for the flag.
        Assert.Equal(new[] { "r.Awake" }, j);
        r.Enabled = true;
        engine.Tick(0.005f);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, j);
    }

    [Fact]
    public void Inactive_node_wakes_only_when_activated_and_children_follow_parents()
    {
        var engine = TestEngine.Create();
        var journal = new List<string>();
        var parent = new Node("p");
        parent.SetActive(false);
        var child = parent.AddChild("c");
        // Both recorders share one journal, so the order between parent and child can be read from
        // it.
        parent.AddComponent(new Recorder { Id = "p", Journal = journal });
        child.AddComponent(new Recorder { Id = "c", Journal = journal });
        engine.Scene.Add(parent);
        engine.Run(2);
        Assert.Empty(journal);
        // The child was never switched off itself; it is inactive because its parent is.
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        // No frame runs between the activation and this check, so SetActive itself must wake the
        // nodes, the parent completely before the child.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, journal);
    }

    [Fact]
    public void Detached_template_never_wakes_and_its_copy_wakes_at_once()
    {
        var engine = TestEngine.Create();
        var template = new Node("Enemy");
        var r = template.AddComponent(new Recorder());
        engine.Run(2);
        Assert.Empty(r.Journal);
        var copy = engine.Scene.Instantiate(template, null);
        var rc = copy.GetComponent<Recorder>()!;
        Assert.NotSame(r, rc);
        // The copy's journal holds only its own two entries, and the template's stays empty, so
        // the two must not share a list.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, rc.Journal);
        Assert.Empty(r.Journal);
    }

    [Fact]
    public void Exception_in_one_behaviour_is_counted_and_the_others_still_run()
    {
        var engine = TestEngine.Create();
        var bad = engine.Scene.CreateNode("bad").AddComponent(new Recorder { Id = "bad", OnUpdate = _ => throw new InvalidOperationException("boom") });
        var good = engine.Scene.CreateNode("good").AddComponent(new Recorder { Id = "good" });
        engine.Run(3);
        // One per frame for three frames: a behaviour that throws is not switched off and is
        // called again in the next frame.
        Assert.Equal(3, engine.ExceptionCount);
        Assert.Equal(3, good.Journal.Count(s => s == "good.Update"));
        Assert.Equal(1, HeadlessHost.Run(engine, 1)); // the headless run reports it as a failure
    }

    [Fact]
    public void Behaviour_overriding_nothing_is_not_in_any_frame_list()
    {
        var engine = TestEngine.Create();
        // The ten idle behaviours must cost nothing per frame. Only the Recorder, which does
        // handle the callbacks, may appear in the update lists.
        for (int i = 0; i < 10; i++) engine.Scene.CreateNode("i" + i).AddComponent<Inert>();
        engine.Scene.CreateNode("u").AddComponent<Recorder>();
        engine.Run(2);
        var life = engine.Scene.Lifecycle;
        Assert.Equal(1, life.Updates.Count);
        Assert.Equal(1, life.FixedUpdates.Count);
        Assert.Equal(1, life.LateUpdates.Count);
    }

    [Fact]
    public void Destroying_inside_update_of_another_behaviour_is_safe()
    {
        var engine = TestEngine.Create();
        var victims = Enumerable.Range(0, 5).Select(i => engine.Scene.CreateNode("v" + i).AddComponent(new Recorder { Id = "v" + i })).ToList();
        engine.Scene.CreateNode("killer").AddComponent(new Recorder
        {
            Id = "k",
            OnUpdate = k => { foreach (var v in victims) { v.Node.SetActive(false); k.Destroy(v.Node); } },
        });
        engine.Run(3);
        Assert.All(victims, v => Assert.True(v.Node.IsDestroyed));
        Assert.Equal(0, engine.ExceptionCount);
    }
}

public class SceneLoadTests
{
    private sealed class Finder : Behaviour
    {
        public Node? found;
        protected internal override void Awake() => found = Scene!.Find("Later/Child");
    }

    [Fact]
    public void Awake_during_a_load_sees_nodes_built_after_it()
    {
        var engine = TestEngine.Create();
        Finder? f = null;
        engine.LoadScene("Game", s =>
        {
            f = s.CreateNode("First").AddComponent<Finder>();
            Assert.Null(f.found);                       // not awake while the builder runs
            s.CreateNode("Child", s.CreateNode("Later"));
        });
        Assert.NotNull(f!.found);
    }
}
