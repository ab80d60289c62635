/*
 * Tests the queue that hands work from other threads to the thread that ticks the engine, and the
 * Exists check on nodes being destroyed. Posted handlers wait for the next Tick, which runs them
 * in the order of posting.
 */
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Tests.Timing;

public class MainThreadQueueTests
{
    [Fact]
    public void Handlers_posted_from_other_threads_run_on_the_next_frame_in_order()
    {
        var engine = TestEngine.Create();
        var ran = new List<int>();
        int mainThread = Environment.CurrentManagedThreadId;
        bool allOnMain = true;
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // The lambda needs its own copy; capturing i itself would let later handlers see a
                // changed value.
                int k = i;
                engine.MainThread.Post(() => { ran.Add(k); allOnMain &= Environment.CurrentManagedThreadId == mainThread; });
            }
        });
        worker.Start();
        // After Join all 100 handlers are queued, so the empty list proves that Post runs nothing
        // itself.
        worker.Join();
        Assert.Empty(ran);
        engine.MainThread.Post(() => engine.MainThread.Post(() => ran.Add(-1)));   // posted while draining: next frame
        engine.Tick(1f / 60f);
        Assert.Equal(Enumerable.Range(0, 100), ran);
        engine.Tick(1f / 60f);
        Assert.Equal(-1, ran[^1]);
        Assert.True(allOnMain);
    }

    [Fact]
    public void Exists_sees_pending_and_finished_destroys()
    {
        var engine = TestEngine.Create();
        var n = engine.Scene.CreateNode("n");
        Node? nothing = null;
        Assert.True(n.Exists());
        // Callable on a null reference, so callers need no separate null check.
        Assert.False(nothing.Exists());
        engine.Scene.Destroy(n);
        // False as soon as Destroy is called, although the destruction is only completed by the
        // tick below.
        Assert.False(n.Exists());
        engine.Tick(1f / 60f);
        Assert.True(n.IsDestroyed);
    }
}
