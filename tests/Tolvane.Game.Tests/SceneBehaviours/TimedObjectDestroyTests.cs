using Tolvane.Engine.Scenes;

namespace Tolvane.Game.Tests.SceneBehaviours;

public class TimedObjectDestroyTests
{
    private static Engine.Hosting.Engine Empty()
    {
        return new GameHost(seed: 1).Load("Empty", _ => { });
    }

    [Fact]
    public void An_object_goes_two_timeouts_after_creation_and_detached_children_stay()
    {
        var engine = Empty();
        var template = new Node("fx");
        template.AddComponent(new TimedObjectDestroy { timeout = 0.5f, detachChildren = true });
        template.AddChild("spark");
        var copy = engine.Scene!.Instantiate(template, null);
        var spark = copy.Children[0];

        engine.RunFor(0.6f);
        Assert.False(copy.IsDestroyed);
        Assert.Null(spark.Parent);
        engine.RunFor(0.3f);
        Assert.False(copy.IsDestroyed);
        engine.RunFor(0.2f);
        Assert.True(copy.IsDestroyed);
        Assert.False(spark.IsDestroyed);
    }
}
