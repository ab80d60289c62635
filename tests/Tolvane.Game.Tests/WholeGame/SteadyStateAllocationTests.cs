using System.Text;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.WholeGame;

[Collection(OwnThreadAllocationsCollection.Name)]
public class SteadyStateAllocationTests
{
    // Short levels, the same one played again and again: each pass meets the pools, tweens, materials
    // and physics bodies that the passes before it made, as the levels of a long session do. A level
    // of the last world, the busiest: swarms, freezes, jumps and the energy surface all come in it.
    private const int Level = 41;
    private const float LevelLength = 350f;
    private const int WarmUpPasses = 3;
    private const int MeasuredPassesAtMost = 3;
    // The first moments of a level (its popup, the bridge grown in at the start) are not its steady state.
    private const int SettleFrames = 240;

    [Fact]
    public void A_steady_state_frame_of_a_played_level_allocates_nothing_once_the_pools_are_warm()
    {
        Log.ConsoleLevel = LogLevel.None;
        var dir = TestFolders.New();
        Engine.Hosting.Engine? engine = null;
        try
        {
            var bot = new ScriptedInput();
            engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 7, DataDirectory = dir, Headless = true, Input = bot });
            // Sturdy, so that no death screen comes into the ride; no level count, so the run plays on.
            engine.LoadScene("Main", s => RunSetup.Build(s, GameScene.Build, new RunOptions { level = Level, bot = true, armor = 9999 }, bot));
            var lm = LevelManager.LM!;
            var gm = GameManager.GM!;
            lm.levelSizeStart = LevelLength;
            lm.levelSizePerLevel = 0;

            int passes = 0, levelFrame = 0, warm = 0, cold = 0;
            long coldBytes = 0;
            var was = GameState.Ready;
            var allocating = new StringBuilder();
            var earlier = new StringBuilder();
            bool clean = false;
            while (passes < WarmUpPasses + MeasuredPassesAtMost && engine.Time.FrameCount < 60_000)
            {
                // Each completed pass sends the director on to the same level again.
                if (gm.gameState == GameState.LevelComplete && was != GameState.LevelComplete)
                {
                    if (passes >= WarmUpPasses)
                    {
                        if (allocating.Length == 0) { clean = true; break; }
                        earlier.Append($"pass {passes + 1}: {allocating}");
                        allocating.Clear();
                        warm = cold = 0;
                        coldBytes = 0;
                    }
                    passes++;
                    lm.level = Level - 1;
                }
                if (gm.gameState == GameState.Ready && was != GameState.Ready) levelFrame = 0;
                was = gm.gameState;
                bool measuring = passes >= WarmUpPasses && gm.gameState == GameState.Ready && levelFrame++ >= SettleFrames;

                int coldBefore = ColdStarts.Count;
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Tick(1f / 60f);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // The frame that ends the level is the level's end, not its steady state.
                if (!measuring || gm.gameState != GameState.Ready) continue;
                // A frame that made something for the first time (a pooled copy, its tween getters, its
                // own material, a physics body) is still warming up.
                if (ColdStarts.Count != coldBefore) { cold++; coldBytes += bytes; continue; }
                warm++;
                if (bytes != 0 && allocating.Length < 2000) allocating.Append($"frame {engine.Time.FrameCount}: {bytes} B; ");
            }

            Assert.Equal(0, engine.ExceptionCount);
            // An allocation of the level's own shows in every pass it meets again. A measured pass may
            // be played again, for a count that moved with no cause in the level (see the collection),
            // and one pass of the level must allocate nothing.
            Assert.True(clean, "every measured pass allocated: " + earlier + (allocating.Length > 0 ? $"last: {allocating}" : $"the level was completed {passes} times in {engine.Time.FrameCount} frames"));
            // Warm frames are nearly all of the pass: the test looks at the level, not at a corner of it.
            // Copies made ahead are made ready too and Jitter's bodies come with their contact sets,
            // so a pass has about 25 cold frames in 1 800 (new peaks of health bars and of Jitter's
            // islands), about 55 KB in all; a frame that turns cold again hides what it allocates
            // from the check above, and a first life that makes more shows in the bytes.
            Assert.True(warm > 1200 && cold * 40 < warm, $"{warm} warm frames measured, {cold} cold");
            Assert.True(coldBytes < 100_000, $"the cold frames of the pass allocated {coldBytes} B in {cold} frames");
        }
        finally
        {
            // Its writers (the store, the analytics) finish before the folder goes.
            engine?.Shutdown();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
