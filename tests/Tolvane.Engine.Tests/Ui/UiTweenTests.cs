/*
 * Checks that alpha and fill tweens act on the right widget when nodes are copied or reused from a
 * pool. Both tests start tweens of 0.1, run the engine until they have ended and compare the
 * values reached. The first looks for tweens leaking from a copy to its source, the second for
 * state left over from a copy's earlier life.
 */
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Engine.Tests.Ui;

public class UiTweenTests
{
    [Fact]
    public void A_copy_fades_itself_and_not_the_widget_it_was_copied_from()
    {
        var engine = TestEngine.Create();
        var original = engine.Scene.CreateNode("panel");
        var group = original.AddComponent<CanvasGroup>();
        var label = original.AddComponent(new Text { Value = "hi" });
        engine.Tweens.TweenAlpha(group, 0.5f, 0.1f);
        engine.Tweens.TweenAlpha(label, 0.5f, 0.1f);
        engine.Run(10);

        // Copied only after the first tweens have ended, so the copy starts at 0.5. If its tweens
        // still aimed at the original's components, the original would drop to 0.
        var copy = engine.Scene.Instantiate(original, null);
        engine.Tweens.TweenAlpha(copy.GetComponent<CanvasGroup>()!, 0f, 0.1f);
        engine.Tweens.TweenAlpha(copy.GetComponent<Text>()!, 0f, 0.1f);
        engine.Run(10);

        Assert.Equal((0.5f, 0.5f), (group.Alpha, label.Alpha));
        Assert.Equal((0f, 0f), (copy.GetComponent<CanvasGroup>()!.Alpha, copy.GetComponent<Text>()!.Alpha));
    }

    [Fact]
    public void A_pooled_copy_fades_and_fills_again_in_its_next_life()
    {
        var engine = TestEngine.Create();
        var template = new Node("bar") { PoolCopies = true };
        template.AddComponent(new CanvasGroup { Alpha = 0 });
        template.AddComponent(new Image { FillAmount = 1 });
        for (int life = 0; life < 2; life++)
        {
            var bar = engine.Scene.Instantiate(template, null);
            // In the second life these two checks show that the reused copy is back at the
            // template's values, after the first life left it at 1 and 0.25.
            Assert.Equal(0f, bar.GetComponent<CanvasGroup>()!.Alpha);
            Assert.Equal(1f, bar.GetComponent<Image>()!.FillAmount);
            engine.Tweens.TweenAlpha(bar.GetComponent<CanvasGroup>()!, 1f, 0.1f);
            engine.Tweens.TweenFill(bar.GetComponent<Image>()!, 0.25f, 0.1f);
            engine.Run(10);
            Assert.Equal((1f, 0.25f), (bar.GetComponent<CanvasGroup>()!.Alpha, bar.GetComponent<Image>()!.FillAmount));
            engine.Scene.Destroy(bar);
            engine.Run(1);
        }
        // One creation for two lives proves that the second pass reused the first copy; with a
        // fresh one, the checks above would say nothing about pooling.
        Assert.Equal(1, engine.Scene.PoolCreatedCount(template));
    }
}
