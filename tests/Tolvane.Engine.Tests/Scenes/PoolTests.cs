/*
 * Checks the life cycle of pooled node copies: Instantiate hands out a copy of a template, Destroy
 * ends its life, and the end of the frame parks it for the next Instantiate. The usual course is
 * to take a copy, change it, destroy it, run a frame and take it again, then check that the same
 * object is back with the template's state and nothing of its last life. Build supplies an engine,
 * a scene and a template carrying Stateful, whose fields and journal show what was restored and
 * which callbacks ran. Other tests do the same for bodies, materials, particles and tweens, and
 * watch ColdStarts and allocated bytes to see that reuse makes nothing new.
 */
using System.Collections;
using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;
using Tolvane.Engine.Ui;

namespace Tolvane.Engine.Tests.Scenes;

public class PoolTests
{
    /// <summary>A behaviour with one field of each kind the copy has to restore.</summary>
    private sealed class Stateful : Behaviour
    {
        /// <summary>
        /// The starting values differ from the type's defaults, so a field merely zeroed on reuse
        /// is told apart from one restored from the template.
        /// </summary>
        public int count = 3;
        public string label = "start";
        public Vector3 offset = new(1, 2, 3);
        public Node? part;            // inside the template: remapped
        public Node? outside;         // outside: shared
        public List<Node> parts = new();
        public List<int> numbers = new() { 1, 2 };
        /// <summary>
        /// The second slot stays null in the template, so the copy must restore an empty slot as
        /// well as a filled one.
        /// </summary>
        public Node?[] slots = new Node?[2];
        /// <summary>
        /// Refilled from the template's list like the others. The template is not in the scene and
        /// its list stays empty, so each life's journal starts afresh just before its Awake.
        /// </summary>
        public readonly List<string> journal = new();
        public int invoked, stepped;

        protected internal override void Awake() => journal.Add("Awake");
        protected internal override void OnEnable() => journal.Add("OnEnable");
        protected internal override void Start() => journal.Add("Start");
        protected internal override void OnDisable() => journal.Add("OnDisable");
        protected internal override void OnDestroy() => journal.Add("OnDestroy");
        /// <summary>
        /// Called by name through Invoke, so the count shows whether a timed call outlived its
        /// life.
        /// </summary>
        public void Ping() => invoked++;

        /// <summary>
        /// Has no end of its own: only the end of the copy's life stops it, and a leftover run
        /// would show in stepped.
        /// </summary>
        public IEnumerator Steps()
        {
            while (true) { stepped++; yield return null; }
        }
    }

    private static (Hosting.Engine Engine, Scene Scene, Node Template, Node Outside) Build()
    {
        var (e, scene) = TestEngine.CreateWithScene();
        var outside = scene.CreateNode("outside");
        // Made outside the scene, so the template itself runs no callbacks; "outside", by
        // contrast, is a live scene node.
        var t = new Node("thing") { Tag = "Thing", Layer = 3, PoolCopies = true };
        var part = t.AddChild("part");
        part.LocalPosition = new Vector3(0, 1, 0);
        var hidden = t.AddChild("hidden");
        // Switched off in the template, so a copy has to restore a child's active state too.
        hidden.SetActive(false);
        var s = t.AddComponent<Stateful>();
        s.part = part;
        s.outside = outside;
        s.parts.Add(part);
        // One list holds both kinds of reference: in a copy it must read as the copy's own part
        // followed by the shared outside node.
        s.parts.Add(outside);
        s.slots[0] = hidden;
        return (e, scene, t, outside);
    }

    [Fact]
    public void A_destroyed_copy_goes_back_to_its_pool_and_the_next_instantiate_reuses_it()
    {
        var (e, scene, t, _) = Build();
        var first = scene.Instantiate(t, new Vector3(5, 0, 0), Quaternion.Identity);
        scene.Destroy(first);
        // A destroyed node counts as gone for Exists at once, while IsDestroyed turns true only at
        // the end of the frame.
        Assert.True(first.Exists() == false && !first.IsDestroyed, "pending until the frame ends");
        e.Run(1);
        Assert.True(first.IsDestroyed);
        Assert.Null(first.Scene);
        Assert.Equal(1, scene.PooledCount(t));
        Assert.DoesNotContain(first, scene.Roots);

        // Placed somewhere else than the first life, so a leftover position of (5, 0, 0) would
        // show.
        var second = scene.Instantiate(t, new Vector3(0, 0, 9), Quaternion.Identity);
        Assert.Same(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal("thing(Clone)", second.Name);
        Assert.Equal(new Vector3(0, 0, 9), second.Position);
        // PooledCount is the number of copies parked now; PoolCreatedCount is the number made so
        // far, which reuse must not raise.
        Assert.Equal(0, scene.PooledCount(t));
        Assert.Equal(1, scene.PoolCreatedCount(t));

        // Two alive at once: the pool makes a second copy.
        var third = scene.Instantiate(t);
        Assert.NotSame(second, third);
        Assert.Equal(2, scene.PoolCreatedCount(t));
    }

    [Fact]
    public void A_template_without_the_flag_is_copied_anew_every_time()
    {
        var (e, scene, t, _) = Build();
        // Build sets the flag, so it has to be cleared before the first copy is made.
        t.PoolCopies = false;
        var first = scene.Instantiate(t);
        scene.Destroy(first);
        e.Run(1);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, scene.Instantiate(t));
        Assert.Equal(0, scene.PooledCount(t));
    }

    [Fact]
    public void A_reused_copy_has_every_field_and_node_setting_of_the_template_with_its_lists_refilled_in_place()
    {
        var (e, scene, t, outside) = Build();
        var copy = scene.Instantiate(t);
        var s = copy.GetComponent<Stateful>()!;
        // Kept to check later that reuse refilled these very objects instead of putting new lists
        // and a new array in their place.
        var parts = s.parts;
        var numbers = s.numbers;
        var slots = s.slots;

        // A life that changes everything it can.
        s.count = 99; s.label = "changed"; s.offset = Vector3.Zero; s.part = outside; s.outside = null;
        s.parts.Clear(); s.numbers.Add(7); s.slots[1] = outside;
        copy.Name = "renamed"; copy.Tag = "Other"; copy.Layer = 7; copy.LocalScale = new Vector3(4);
        copy.Find("part")!.LocalPosition = new Vector3(9, 9, 9);
        // With the child renamed, the Find("part") of the next life succeeds only if child names
        // are restored as well.
        copy.Find("part")!.Name = "moved part";
        copy.Find("hidden")!.SetActive(true);
        s.Enabled = false;
        scene.Destroy(copy);
        e.Run(1);

        var again = scene.Instantiate(t);
        Assert.Same(copy, again);
        // The component is the same object, so s now shows the state of the new life.
        Assert.Same(s, again.GetComponent<Stateful>());
        var part = again.Find("part")!;
        var hidden = again.Find("hidden")!;
        Assert.Equal((3, "start", new Vector3(1, 2, 3)), (s.count, s.label, s.offset));
        Assert.Same(part, s.part);
        Assert.Same(outside, s.outside);
        Assert.Equal(new[] { part, outside }, s.parts);
        Assert.Equal(new[] { 1, 2 }, s.numbers);
        Assert.Equal(new[] { hidden, null }, s.slots);
        Assert.Same(parts, s.parts);
        Assert.Same(numbers, s.numbers);
        Assert.Same(slots, s.slots);
        Assert.True(s.Enabled);
        Assert.Equal(("thing(Clone)", "Thing", 3, Vector3.One), (again.Name, again.Tag, again.Layer, again.LocalScale));
        Assert.Equal(new Vector3(0, 1, 0), part.LocalPosition);
        Assert.False(hidden.ActiveSelf);
        Assert.False(hidden.ActiveInHierarchy);
        Assert.True(again.ActiveInHierarchy);
        // The template itself was never touched.
        Assert.Equal(new[] { t.Find("part")!, outside }, t.GetComponent<Stateful>()!.parts);
    }

    [Fact]
    public void Each_life_runs_the_whole_lifecycle_and_nothing_of_the_last_life_goes_on()
    {
        var (e, scene, t, _) = Build();
        var copy = scene.Instantiate(t);
        var s = copy.GetComponent<Stateful>()!;
        e.Run(1);
        // Three things are left running when the copy goes: a timed call, a coroutine and a tween.
        // At 1/60 s a frame the call is due after 30 frames, but the delayed destroy ends the life
        // after about 12.
        s.Invoke(nameof(Stateful.Ping), 0.5f);
        s.StartCoroutine(s.Steps());
        copy.TweenMoveX(100, 10f);
        var delayed = copy;
        scene.Destroy(delayed, 0.2f);
        e.Run(1);
        // The delayed destroy has been asked for but is not yet due, so the life must still be
        // going on.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, s.journal);
        e.Run(30);
        Assert.Contains("OnDestroy", s.journal);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "OnDisable", "OnDestroy" }, s.journal);

        var again = scene.Instantiate(t);
        Assert.Same(copy, again);
        // Awake and OnEnable run inside Instantiate, while Start waits for the next frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, s.journal);
        // A second of frames, past the 0.5 s at which the old life's call would have come.
        e.Run(60);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, s.journal);
        Assert.Equal(0, s.invoked);
        Assert.Equal(0, s.stepped);
        // The old tween was heading for x = 100, so any step it still took would move the copy off
        // 0.
        Assert.Equal(0f, again.Position.X);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void A_kept_reference_tells_the_old_life_from_the_new_one()
    {
        var (e, scene, t, _) = Build();
        var copy = scene.Instantiate(t);
        // The conversion from Node notes which life the node is in, so the reference can tell
        // lives apart although the object is the same.
        NodeRef kept = copy;
        NodeRef child = copy.Find("part");
        Assert.True(kept.Alive);
        Assert.Same(copy, kept.Node);
        scene.Destroy(copy);
        // The reference is dead as soon as Destroy is called, before the frame ends.
        Assert.False(kept.Alive);
        e.Run(1);

        var again = scene.Instantiate(t);
        Assert.Same(copy, again);
        Assert.False(kept.Alive);
        Assert.Null(kept.Node);
        Assert.False(child.Alive);
        Assert.False(kept.TryGet(out _));
        NodeRef fresh = again;
        Assert.True(fresh.Alive);
        // Both refer to the same node, but lives differ, so the references must not be equal.
        Assert.NotEqual(kept, fresh);
        Assert.True(again.Generation > 0);
    }

    [Fact]
    public void A_delayed_destroy_of_the_last_life_leaves_the_next_life_alone()
    {
        var (e, scene, t, _) = Build();
        var copy = scene.Instantiate(t);
        scene.Destroy(copy, 1f);
        // Ends the life while the destroy set for 1 s later is still waiting.
        scene.Destroy(copy);
        e.Run(1);
        var again = scene.Instantiate(t);
        Assert.Same(copy, again);
        // Two seconds at 1/60 s a frame, past the time of the waiting destroy. Were it matched by
        // object alone, it would end the second life.
        e.Run(120);
        Assert.True(again.Exists());
    }

    [Fact]
    public void A_copy_that_lost_a_child_or_component_is_freed_instead_of_parked()
    {
        var (e, scene, t, _) = Build();
        var withoutChild = scene.Instantiate(t);
        scene.Destroy(withoutChild.Find("part"));
        var withoutComponent = scene.Instantiate(t);
        scene.Destroy(withoutComponent.GetComponent<Stateful>());
        // The child and the component must really be gone before the copies are destroyed, so that
        // they reach the pool incomplete.
        e.Run(1);
        scene.Destroy(withoutChild);
        scene.Destroy(withoutComponent);
        e.Run(1);
        // Reuse resets the parts a copy has and relies on their all being there, so an incomplete
        // copy must not be parked.
        Assert.Equal(0, scene.PooledCount(t));
        Assert.True(withoutChild.IsDestroyed && withoutComponent.IsDestroyed);
        var next = scene.Instantiate(t);
        Assert.NotSame(withoutChild, next);
        Assert.NotSame(withoutComponent, next);
    }

    [Fact]
    public void What_a_life_added_to_a_copy_is_freed_and_the_rest_is_parked()
    {
        var (e, scene, t, _) = Build();
        var copy = scene.Instantiate(t);
        var added = copy.AddComponent<Recorder>();
        var extra = copy.AddChild("extra");
        // Added below one of the template's own children, so the clean-up has to look further down
        // than the root.
        var below = copy.Find("part")!.AddChild("below");
        e.Run(1);
        scene.Destroy(copy);
        e.Run(1);
        Assert.Equal(1, scene.PooledCount(t));
        // What is freed still gets its OnDestroy, like any other destroyed component.
        Assert.Contains("r.OnDestroy", added.Journal);
        Assert.True(added.IsDestroyed && extra.IsDestroyed && below.IsDestroyed);

        var again = scene.Instantiate(t);
        Assert.Same(copy, again);
        Assert.Null(again.GetComponent<Recorder>());
        Assert.Null(again.Find("extra"));
        Assert.Equal(0, again.Find("part")!.ChildCount);
        // The template's two children, part and hidden, are what remains.
        Assert.Equal(2, again.ChildCount);
    }

    [Fact]
    public void A_pooled_copy_hung_below_a_parked_copy_goes_back_to_its_own_pool()
    {
        var (e, scene, t, _) = Build();
        var fxTemplate = new Node("fx") { PoolCopies = true };
        fxTemplate.AddChild("spark");
        fxTemplate.AddComponent<Stateful>();
        var host = scene.Instantiate(t);
        // A copy from one pool now hangs inside a copy from another, and one Destroy of the host
        // ends both lives.
        var onHost = scene.Instantiate(fxTemplate, host.Find("part"));
        var fx = onHost.GetComponent<Stateful>()!;
        e.Run(1);
        scene.Destroy(host);
        e.Run(1);
        // Each copy is counted in its own pool: the effect was neither freed as an addition nor
        // parked as a part of its host.
        Assert.Equal(1, scene.PooledCount(t));
        Assert.Equal(1, scene.PooledCount(fxTemplate));
        Assert.Contains("OnDestroy", fx.journal);
        Assert.True(onHost.IsDestroyed);

        // The effect comes back whole, on its own, and its host without it.
        var again = scene.Instantiate(fxTemplate);
        Assert.Same(onHost, again);
        // The link to the host was cut. Otherwise the effect would come back still attached to a
        // parked node.
        Assert.Null(again.Parent);
        Assert.NotNull(again.Find("spark"));
        Assert.Equal(1, scene.PoolCreatedCount(fxTemplate));
        Assert.Equal(0, scene.Instantiate(t).Find("part")!.ChildCount);
    }

    [Fact]
    public void A_reused_body_starts_at_rest_where_it_is_placed()
    {
        var (e, scene) = TestEngine.CreateWithScene();
        var t = new Node("ball") { PoolCopies = true };
        t.AddComponent<Rigidbody>();
        t.AddComponent<SphereCollider>().Radius = 0.5f;
        var ball = scene.Instantiate(t, new Vector3(0, 10, 0), Quaternion.Identity);
        var body = ball.GetComponent<Rigidbody>()!;
        // Without gravity the body only drifts along x: 3 units a second for 30 frames of 1/60 s
        // gives about 1.5, above the bound of 1.
        body.UseGravity = false;
        body.Velocity = new Vector3(3, 0, 0);
        e.Run(30);
        Assert.True(ball.Position.X > 1);
        scene.Destroy(ball);
        e.Run(1);

        var again = scene.Instantiate(t, new Vector3(0, 20, 0), Quaternion.Identity);
        Assert.Same(ball, again);
        Assert.True(body.UseGravity);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // A body that came back asleep would hang in the air instead of falling.
        Assert.False(body.IsSleeping());
        // Read before any step has run, so the body itself must be placed at Instantiate, not only
        // its node.
        Assert.Equal(new Vector3(0, 20, 0), body.Position);
        e.Run(30);
        // A leftover velocity of 3 would have carried it about 1.5 units along x by now.
        Assert.InRange(again.Position.X, -0.001f, 0.001f);
        Assert.True(again.Position.Y < 20, "falls under gravity from where it was placed");
        var physics = scene.GetSystem<PhysicsWorld>();
        // Shows that the collider is back in the physics world where queries find it, since a
        // parked copy had left the scene.
        Assert.True(physics.Raycast(new Vector3(0, 40, 0), -Vector3.UnitY, out var hit, 100));
        Assert.Same(again, hit.Node);
    }

    [Fact]
    public void A_reused_renderer_shows_the_template_material_and_its_particles_start_empty()
    {
        var (e, scene) = TestEngine.CreateWithScene();
        var shared = new Material(Color.White);
        var t = new Node("look") { PoolCopies = true };
        t.AddComponent(new MeshRenderer { Mesh = Primitives.Box(Vector3.One), SharedMaterial = shared });
        t.AddChild("sparks").AddComponent(new ParticleSystem { EmissionRate = 100, PlayOnAwake = true });
        var copy = scene.Instantiate(t);
        var r = copy.GetComponent<MeshRenderer>()!;
        // Reading Material gives the renderer a material of its own, so this change must not reach
        // the shared one.
        r.Material.Color = Color.Clear;
        var sparks = copy.GetComponentInChildren<ParticleSystem>()!;
        e.Run(20);
        Assert.True(sparks.ParticleCount > 0);
        scene.Destroy(copy);
        e.Run(1);

        var again = scene.Instantiate(t);
        Assert.Same(copy, again);
        Assert.Same(shared, r.SharedMaterial);
        // Has to be asked before Material is read in the next check, as that read gives the
        // renderer its own material again.
        Assert.False(r.HasOwnMaterial);
        Assert.Equal(Color.White, r.Material.Color);
        // No frame has run yet, so any particle counted here would be from the last life, when
        // about 33 could be emitted in 20 frames.
        Assert.Equal(0, sparks.ParticleCount);
        e.Run(5);
        Assert.True(sparks.IsPlaying);
    }

    [Fact]
    public void A_copys_next_life_makes_nothing_new_and_carries_nothing_of_its_last_life_over()
    {
        var (e, scene) = TestEngine.CreateWithScene();
        var shared = new Material(Color.White);
        var t = new Node("prop") { PoolCopies = true };
        t.AddComponent(new MeshRenderer { Mesh = Primitives.Box(Vector3.One), SharedMaterial = shared });
        t.AddComponent(new BoxCollider());
        t.AddComponent(new Rigidbody { UseGravity = false });
        var label = t.AddChild("label");
        label.AddComponent<CanvasGroup>();
        label.AddComponent(new Text { Value = "x" });

        Material? last = null;
        int cold = 0;
        // Lives 0 and 1 each set the baseline of cold starts; lives 2 and 3 are held to it.
        for (int life = 0; life < 4; life++)
        {
            var copy = scene.Instantiate(t, new Vector3(life, 0, 0), Quaternion.Identity);
            var own = copy.GetComponent<MeshRenderer>()!.Material;
            // Its own material starts from the shared one whatever the last life did to it.
            Assert.Equal(Color.White, own.Color);
            Assert.NotSame(shared, own);
            // The copy keeps its own material object between lives and only resets what is in it.
            if (last != null) Assert.Same(last, own);
            // Four kinds of tween, each far longer than the five frames that follow, so all are
            // still running when the copy is destroyed.
            e.Tweens.TweenColor(own, Color.Black, 10f);
            copy.TweenMoveY(3f, 10f);
            e.Tweens.TweenAlpha(copy.Find("label")!.GetComponent<CanvasGroup>()!, 0f, 10f);
            e.Tweens.TweenAlpha(copy.Find("label")!.GetComponent<Text>()!, 0f, 10f);
            e.Run(5);
            // A tween the last life's copy took with it goes back to its pool a step after the new life
            // asks for one, so the second life may make one more tween of a kind. From then on a life
            // takes up what the first two made: copy, getters and setters, material, body, tweens.
            if (life <= 1) cold = ColdStarts.Count;
            else Assert.Equal(cold, ColdStarts.Count);
            last = own;
            scene.Destroy(copy);
            e.Run(1);
        }
        // The last life's colour tween went with it: the material it drove is drawn by the next life.
        scene.Instantiate(t, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!.Material.Color = Color.White;
        e.Run(5);
        // The fifth life reuses the same material object. An old tween to black still at work
        // would have darkened it within these frames.
        Assert.Equal(Color.White, last!.Color);
    }

    [Fact]
    public void A_copy_made_ready_ahead_meets_its_own_material_and_tween_getters_already_made()
    {
        var (e, scene) = TestEngine.CreateWithScene();
        var shared = new Material(Color.White);
        // PoolCopies is not set here; the copy comes back to be reused because Prewarm made the
        // pool.
        var t = new Node("block");
        t.AddComponent(new MeshRenderer { Mesh = Primitives.Box(Vector3.One), SharedMaterial = shared });
        var ready = new List<Material?>();
        // The callback sees the copy while it is being prepared, so costs that would fall on the
        // first use in play are paid here.
        scene.Prewarm(t, 1, copy =>
        {
            copy.MakeMoveYReady();
            var r = copy.GetComponent<MeshRenderer>()!;
            r.MakeColorTweenReady();
            ready.Add(r.MakeOwnMaterialReady());
        });
        Assert.NotNull(ready[0]);
        Assert.NotSame(shared, ready[0]);
        // Changed after the copy was made: its own material still starts from the shared one as it is.
        shared.Color = Color.Red;

        // A life that never asks for its own material draws with the shared one and keeps the one made ready.
        var first = scene.Instantiate(t);
        var renderer = first.GetComponent<MeshRenderer>()!;
        Assert.Same(shared, renderer.SharedMaterial);
        Assert.False(renderer.HasOwnMaterial);
        // Ends the life that left the prepared material unused, so the next life has to find it
        // still there.
        scene.Destroy(first);
        e.Run(1);

        // The tween manager's first colour and number tweens are its own to make, not the copy's.
        e.Tweens.To(static () => Color.White, static _ => { }, Color.Black, 0.01f);
        e.Tweens.To(static () => 0f, static _ => { }, 1f, 0.01f);
        // Three frames last about 0.05 s, longer than the 0.01 s tweens, so both have ended and
        // can be taken up again below.
        e.Run(3);

        var second = scene.Instantiate(t);
        Assert.Same(first, second);
        // Counted after Instantiate, so the comparison covers the first use of the material and
        // the two tweens alone.
        int cold = ColdStarts.Count;
        var own = renderer.Material;
        Assert.Same(ready[0], own);
        Assert.Equal(Color.Red, own.Color);
        e.Tweens.TweenColor(own, Color.Black, 10f);
        second.TweenMoveY(3f, 10f);
        e.Run(2);
        Assert.Equal(cold, ColdStarts.Count);
    }

    [Fact]
    public void Copies_alive_when_the_scene_reloads_are_freed_and_the_pools_start_empty()
    {
        var (e, scene) = TestEngine.CreateWithScene();
        var t = new Node("thing") { PoolCopies = true };
        t.AddComponent<Inert>();
        var alive = scene.Instantiate(t);
        var parked = scene.Instantiate(t);
        scene.Destroy(parked);
        // Parks one copy and leaves the other alive, so the reload meets a copy in each state.
        e.Run(1);
        Assert.Equal(1, scene.PooledCount(t));
        e.LoadScene("Next", _ => { });
        // Freed within LoadScene, with no further frame needed.
        Assert.True(alive.IsDestroyed);
        // The engine holds a new scene now; the variable taken at the start still points at the
        // old one.
        var next = e.Scene;
        // Pools belong to a scene, not to the template, so the same template starts again from
        // zero.
        Assert.Equal(0, next.PooledCount(t));
        var copy = next.Instantiate(t);
        Assert.NotSame(alive, copy);
        Assert.NotSame(parked, copy);
        Assert.Same(next, copy.Scene);
    }

    [Fact]
    public void Prewarmed_copies_come_out_of_the_pool_without_making_new_ones()
    {
        var (_, scene, t, _) = Build();
        scene.Prewarm(t, 3);
        Assert.Equal(3, scene.PooledCount(t));
        var a = scene.Instantiate(t);
        var s = a.GetComponent<Stateful>()!;
        // One Awake and one OnEnable: making the copy ahead leaves no trace in the journal of its
        // first life.
        Assert.Equal(new[] { "Awake", "OnEnable" }, s.journal);
        Assert.Same(a.Find("part"), s.part);
        // Still the three made ahead, of which one is out and two are parked.
        Assert.Equal(3, scene.PoolCreatedCount(t));
        Assert.Equal(2, scene.PooledCount(t));
    }
    /// <summary>Removes its node a moment after it comes out, as the game's effects do.</summary>
    private sealed class TimedRemoval : Behaviour
    {
        /// <summary>
        /// Runs once per life, so each reuse sets a new timer. At 1/60 s a frame it is due after
        /// about six frames.
        /// </summary>
        protected internal override void Awake() => Invoke(nameof(Remove), 0.1f);
        private void Remove() => Destroy(Node);
    }

    [Fact]
    public void A_new_peak_of_copies_going_back_at_once_with_their_tweens_and_timed_calls_allocates_nothing()
    {
        var (e, scene) = TestEngine.CreateWithScene();
        var t = new Node("spark") { PoolCopies = true };
        t.AddComponent<TimedRemoval>();
        // Gathers every offending frame, so a failure lists them all instead of stopping at the
        // first.
        var allocating = new List<string>();
        // Each burst is larger than any before: what it makes is cold, but its copies' parking,
        // their tweens' return to the pool and their calls' end come in warm frames.
        for (int burst = 8; burst <= 128; burst *= 2)
        {
            // Bursts go 8, 16, 32, 64, 128. The tweens last 0.05 s and end before the removal at
            // 0.1 s, and the 20 frames below see both.
            for (int i = 0; i < burst; i++) scene.Instantiate(t, new Vector3(i, 0, 0), Quaternion.Identity).TweenMoveY(1f, 0.05f);
            for (int f = 0; f < 20; f++)
            {
                int cold = ColdStarts.Count;
                long before = GC.GetAllocatedBytesForCurrentThread();
                // Steps exactly one frame between the two readings, so an allocation is pinned to
                // the frame that made it.
                e.Tick(1f / 60f);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // The burst of 8 warms things up and is not judged. Later frames may allocate only
                // if they also reported a cold start.
                if (burst > 8 && bytes != 0 && ColdStarts.Count == cold) allocating.Add($"burst {burst}, frame {f}: {bytes} B");
            }
            // The burst of 16 reuses the 8 parked copies and makes 8 more, so all 16 must be
            // parked at its end, and likewise for each doubling.
            Assert.Equal(burst, scene.PooledCount(t));
        }
        Assert.Empty(allocating);
        Assert.Equal(0, e.Tweens.Count);
    }
}
