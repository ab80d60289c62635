/*
 * Follows a timed removal in an otherwise empty scene: the children are let go after the first
 * timeout and the object itself goes after the second.
 */
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game.Tests.SceneBehaviours;

public class TimedObjectDestroyTests
{
    private static Engine.Hosting.Engine Empty()
    {
        Log.ConsoleLevel = LogLevel.None;
        var dir = TestFolders.New();
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 1, DataDirectory = dir });
        engine.LoadScene("Empty", _ => { });
        return engine;
    }

    [Fact]
    public void An_object_goes_two_timeouts_after_creation_and_detached_children_stay()
    {
        var engine = Empty();
        // The template stays outside the scene; the timing is checked on the instantiated copy.
        var template = new Node("fx");
        template.AddComponent(new TimedObjectDestroy { timeout = 0.5f, detachChildren = true });
        template.AddChild("spark");
        var copy = engine.Scene!.Instantiate(template, null);
        var spark = copy.Children[0];

        engine.RunFor(0.6f);
        Assert.False(copy.IsDestroyed);
        Assert.Null(spark.Parent);
        engine.RunFor(0.3f);
        // At 0.9 s the first 0.5 s timeout has passed but not the second, which ends at 1.0 s; the
        // next check is at 1.1 s.
        Assert.False(copy.IsDestroyed);
        engine.RunFor(0.2f);
        Assert.True(copy.IsDestroyed);
        Assert.False(spark.IsDestroyed);
    }
}
