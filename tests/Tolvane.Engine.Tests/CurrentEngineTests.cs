/*
 * Checks which engine counts as current when several live in one process, and the values kept per
 * engine. Stage builds an engine with a tagged main camera and a Witness, whose callbacks record
 * what EngineHost.Current and Camera.Main give at that moment. The tests then tick engines in turn
 * or one inside the other, and compare the records.
 */
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using EngineHost = Tolvane.Engine.Hosting.Engine;

namespace Tolvane.Engine.Tests;

public class CurrentEngineTests
{
    /// <summary>Notes the current engine and main camera when it wakes and at each update; may run another engine's frame from its own.</summary>
    private sealed class Witness : Behaviour
    {
        public EngineHost? atAwake, atUpdate, afterNested;
        public Camera? camera;
        public EngineHost? nested;

        protected internal override void Awake() => atAwake = EngineHost.Current;

        protected internal override void Update()
        {
            atUpdate = EngineHost.Current;
            camera = Camera.Main;
            if (nested == null) return;
            // Only the outer witness has a nested engine set, so the nesting stops after one
            // level.
            nested.Tick(TestEngine.Frame);
            afterNested = EngineHost.Current;
        }
    }

    private static (EngineHost Engine, Witness Witness, Camera Camera) Stage()
    {
        var e = TestEngine.Create();
        var camera = e.Scene.CreateNode("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        return (e, e.Scene.CreateNode("witness").AddComponent<Witness>(), camera.AddComponent<Camera>());
    }

    [Fact]
    public void The_engine_that_runs_code_is_current_and_stays_so_after_and_a_frame_run_from_another_frame_hands_back()
    {
        var (a, wa, camA) = Stage();
        var (b, wb, camB) = Stage();
        // Engine b was built last, and that alone makes it current.
        Assert.Same(b, EngineHost.Current);

        a.Tick(TestEngine.Frame);
        Assert.Same(a, wa.atUpdate);
        Assert.Same(camA, wa.camera);
        Assert.Same(a, EngineHost.Current);
        Assert.Same(camA, Camera.Main);

        // Woken from outside any frame while the other engine was current.
        var late = b.Scene.CreateNode("late").AddComponent<Witness>();
        // Adding a component from outside a frame makes its engine current before Awake, and it
        // stays current; only a nested frame hands back.
        Assert.Same(b, late.atAwake);
        Assert.Same(b, EngineHost.Current);

        wa.nested = b;
        a.Tick(TestEngine.Frame);
        Assert.Same(b, wb.atUpdate);
        Assert.Same(camB, wb.camera);
        Assert.Same(a, wa.afterNested);
        Assert.Same(a, EngineHost.Current);
    }

    [Fact]
    public void A_slot_holds_one_value_per_engine_and_is_released_only_by_its_holder()
    {
        var slot = new EngineSlot<object>();
        var a = TestEngine.Create();
        var b = TestEngine.Create();
        object first = new(), second = new();

        slot.Set(a, first);
        Assert.Same(first, slot.Get(a));
        Assert.Null(slot.Get(b));
        // Current reads the slot for the current engine, which is b here, so the value set for a
        // does not show until a is made current.
        Assert.Null(slot.Current);
        a.MakeCurrent();
        Assert.Same(first, slot.Current);

        // Releasing with an object that is not the one held leaves the slot alone, so a late
        // release cannot drop a successor.
        slot.Release(a, second);
        Assert.Same(first, slot.Get(a));
        slot.Release(a, first);
        Assert.Null(slot.Get(a));

        var made = slot.GetOrAdd(b, () => second);
        Assert.Same(second, made);
        Assert.Same(second, slot.GetOrAdd(b, () => new object()));
    }
}
