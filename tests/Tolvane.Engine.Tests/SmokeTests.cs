/*
 * Runs an empty scene for 60 frames of 1/60 s and expects one second of game time and no
 * exceptions.
 */
namespace Tolvane.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void Empty_scene_steps_frames_and_advances_the_clock()
    {
        var engine = TestEngine.Create();
        engine.Run(60);
        Assert.Equal(60, engine.Time.FrameCount);
        Assert.Equal(1f, engine.Time.Now, 3);
        Assert.Equal(0, engine.ExceptionCount);
    }
}
