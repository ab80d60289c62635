/*
 * Checks the scene graph through the engine: lookups by path, tag and component, copying of
 * templates, messages, parenting, Euler angles and reloading. Most tests create their own engine
 * and nodes, so they share no state. Holder carries the references and message targets that the
 * copy and message tests inspect, and AssertNear compares positions that have been through float
 * rotations.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Tests.Scenes;

public class SceneGraphTests
{
    /// <summary>
    /// Its fields cover a node, a component, a list and an array, so that a copy can be checked for
    /// remapped references and for collections of its own.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public Node? Inside;
        public Node? Outside;
        public Holder? Peer;
        public List<Node> Parts = new();
        public int[] Numbers = { 1, 2 };
        public string Label = "x";
        public int Received;
        public string? LastArg;
        public void Init() => Received++;
        public void OnRewardComplete(string id) => LastArg = id;
    }

    [Fact]
    public void Find_by_path_child_path_and_tag()
    {
        var engine = TestEngine.Create();
        var logic = engine.Scene.CreateNode("Game Logic");
        var lm = engine.Scene.CreateNode("Level Manager", logic);
        var ui = engine.Scene.CreateNode("UI");
        var popup = engine.Scene.CreateNode("popup_msg", ui);
        var title = engine.Scene.CreateNode("title", popup);
        popup.SetActive(false);
        var e1 = engine.Scene.CreateNode("e1"); e1.Tag = "Enemy";
        var e2 = engine.Scene.CreateNode("e2", logic); e2.Tag = "Enemy";
        // Has the tag but is inactive, so the tag search below must leave it out, unlike the
        // search by path.
        var e3 = engine.Scene.CreateNode("e3"); e3.Tag = "Enemy"; e3.SetActive(false);

        Assert.Same(lm, engine.Scene.Find("Game Logic/Level Manager"));
        Assert.Same(title, ui.Find("popup_msg/title"));   // inactive nodes are found by path
        Assert.Null(engine.Scene.Find("Game Logic/Nope"));
        Assert.Null(engine.Scene.Find("Level Manager"));   // paths start at a root
        // Both sides are sorted by name because the order of the tag search is not part of the
        // check.
        Assert.Equal(new[] { e1, e2 }.OrderBy(n => n.Name), engine.Scene.FindAllWithTag("Enemy").OrderBy(n => n.Name));
        Assert.Equal("Game Logic/Level Manager", lm.Path);
    }

    [Fact]
    public void Component_lookups_in_children_respect_inactive_flag()
    {
        var engine = TestEngine.Create();
        var root = engine.Scene.CreateNode("root");
        var a = engine.Scene.CreateNode("a", root);
        var b = engine.Scene.CreateNode("b", a);
        var h = b.AddComponent<Holder>();
        // Switches off the parent only, so b is inactive through the hierarchy and not by its own
        // flag.
        a.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Holder>());
        Assert.Same(h, root.GetComponentInChildren<Holder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Holder>(includeInactive: true));
        // The search upwards begins at b itself and finds the holder there although b is inactive
        // in the hierarchy.
        Assert.Same(h, b.GetComponentInParent<Holder>());
    }

    [Fact]
    public void Instantiate_copies_the_subtree_and_remaps_inner_references()
    {
        var engine = TestEngine.Create();
        var outside = engine.Scene.CreateNode("outside");
        var template = new Node("Turret") { Tag = "Enemy", Layer = 10 };
        var body = template.AddChild("body");
        var gun = body.AddChild("guns");
        var h = template.AddComponent<Holder>();
        var peer = gun.AddComponent<Holder>();
        // Refers both into the template and out of it, so the copy must swap the first kind for
        // its own nodes and keep the second.
        h.Inside = body; h.Outside = outside; h.Peer = peer; h.Parts.Add(gun); h.Parts.Add(outside);

        var copy = engine.Scene.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var hc = copy.GetComponent<Holder>()!;

        Assert.Equal("Turret(Clone)", copy.Name);
        Assert.Equal("body", copy.GetChild(0).Name);
        Assert.Equal(("Enemy", 10), (copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.Position);
        Assert.Same(copy.Find("body"), hc.Inside);
        Assert.Same(outside, hc.Outside);                         // outside the subtree: shared
        Assert.Same(copy.Find("body/guns")!.GetComponent<Holder>(), hc.Peer);
        Assert.NotSame(h.Parts, hc.Parts);                        // lists are the copy's own
        Assert.Same(copy.Find("body/guns"), hc.Parts[0]);
        Assert.Same(outside, hc.Parts[1]);
        Assert.NotSame(h.Numbers, hc.Numbers);
        // Emptying the copy's list must leave the two entries of the template's list in place.
        hc.Parts.Clear();
        Assert.Equal(2, h.Parts.Count);
        Assert.Null(template.Scene);                              // the template stays out of the scene
    }

    [Fact]
    public void Instantiate_below_a_parent_places_in_world_space()
    {
        var engine = TestEngine.Create();
        var parent = engine.Scene.CreateNode("parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.Rotation = Euler.FromEuler(0, 90, 0);
        // The position and rotation given are in world space, so the copy must offset its parent's
        // placement. With the parent scaled by 2, a world scale of 1 means a local scale of 0.5,
        // and the world position (0, 0, 5) becomes (-2.5, 0, -5) locally.
        var copy = engine.Scene.Instantiate(new Node("t"), new Vector3(0, 0, 5), Quaternion.Identity, parent);
        Assert.Same(parent, copy.Parent);
        AssertNear(new Vector3(0, 0, 5), copy.Position);
        AssertNear(Vector3.One, copy.LossyScale);
    }

    [Fact]
    public void SendMessage_reaches_every_receiver_and_is_ignored_without_one()
    {
        var engine = TestEngine.Create();
        var n = engine.Scene.CreateNode("spawner");
        var a = n.AddComponent<Holder>();
        var b = n.AddComponent<Holder>();
        n.SendMessage("Init");
        n.SendMessage("OnRewardComplete", "double_coins");
        // Holder has no method of this name, so the message must pass without an exception, just
        // as on the node without components below.
        n.SendMessage("Stop");
        engine.Scene.CreateNode("empty").SendMessage("Init");
        Assert.Equal((1, 1), (a.Received, b.Received));
        Assert.Equal("double_coins", a.LastArg);
    }

    [Fact]
    public void SetParent_keeps_or_resets_the_world_placement()
    {
        var engine = TestEngine.Create();
        var p = engine.Scene.CreateNode("p");
        p.Position = new Vector3(5, 0, 0);
        p.Rotation = Euler.FromEuler(0, 90, 0);
        var c = engine.Scene.CreateNode("c");
        c.Position = new Vector3(5, 0, 1);

        c.SetParent(p, worldPositionStays: true);
        AssertNear(new Vector3(5, 0, 1), c.Position);
        // The child lies 1 along world Z from the parent. The parent's right axis points along -Z
        // after its turn, so that offset is -1 on local X.
        AssertNear(new Vector3(-1, 0, 0), c.LocalPosition);

        // Without keeping the world placement, the local position (-1, 0, 0) stays and now counts
        // as the world position.
        c.SetParent(null, worldPositionStays: false);
        AssertNear(new Vector3(-1, 0, 0), c.Position);

        AssertNear(new Vector3(1, 0, 0), p.Forward);  // +90 about Y turns forward to the right
        var world = p.TransformPoint(new Vector3(0, 0, 2));
        // Two units forward now run along world X, so 5 + 2 gives 7.
        AssertNear(new Vector3(7, 0, 0), world);
        AssertNear(new Vector3(0, 0, 2), p.InverseTransformPoint(world));
        // A node cannot hang below its own child, as that would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(p.AddChild("kid")));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 180)]
    [InlineData(0, 270, 90)]
    [InlineData(89, 200, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Euler.FromEuler(x, y, z);
        var back = Euler.FromEuler(Euler.ToEuler(q));
        // Compares rotations and not angles, because different angles can describe the same turn.
        // The absolute value is needed since a quaternion and its negative are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Euler.ToEuler(q)}");
        var e = Euler.ToEuler(q);
        Assert.InRange(e.X, 0, 360); Assert.InRange(e.Y, 0, 360); Assert.InRange(e.Z, 0, 360);
    }

    [Fact]
    public void Reload_keeps_survivors_and_rebuilds_the_rest()
    {
        var engine = TestEngine.Create();
        // Counts the runs of the scene builder and numbers its recorders, so gm1 belongs to the
        // first build and gm2 to the second.
        int builds = 0;
        var journal = new List<string>();
        var gv = new Node("Global Variables") { SurvivesReload = true };
        var gvRec = gv.AddComponent(new Recorder { Id = "gv", Journal = journal });
        engine.LoadScene("Game", s =>
        {
            builds++;
            s.CreateNode("Game Logic").AddComponent(new Recorder { Id = "gm" + builds, Journal = journal });
        });
        // Added after the load, so the node is in the loaded scene and not in the one it replaced.
        engine.Scene.Add(gv);
        engine.Run(1);
        var first = engine.Scene;
        engine.ReloadScene();
        Assert.Same(first, engine.Scene);   // reload happens at the end of the frame
        engine.Run(1);

        Assert.NotSame(first, engine.Scene);
        Assert.Equal(2, builds);
        Assert.Same(gv, engine.Scene.Find("Global Variables"));
        Assert.False(gv.IsDestroyed);
        // The ordinary node of the first build is destroyed with its scene, while the survivor
        // gets no such call.
        Assert.Contains("gm1.OnDestroy", journal);
        Assert.DoesNotContain("gv.OnDestroy", journal);
        Assert.Equal(1, journal.Count(s => s == "gv.Awake"));
        Assert.Equal(1, journal.Count(s => s == "gv.OnEnable"));   // survivors are not cycled
        Assert.Equal(0, journal.Count(s => s == "gv.OnDisable"));
        engine.Run(1);
        // Three single frames have run, one before, one with and one after the reload, and the
        // survivor was updated once in each.
        Assert.Equal(3, journal.Count(s => s == "gv.Update"));
        gvRec.StartCoroutine(Forever(journal));
        engine.ReloadScene();
        engine.Run(3);
        // Each resume adds one entry, so three or more over three frames show that the reload did
        // not stop the coroutine.
        Assert.True(journal.Count(s => s == "gv.seq") >= 3);     // its sequences go on across a reload
    }

    private static System.Collections.IEnumerator Forever(List<string> journal)
    {
        while (true) { journal.Add("gv.seq"); yield return null; }
    }

    /// <summary>
    /// Allows a distance of 0.0001, since rotating by 90 degrees in floats does not give exact
    /// zeros.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
