/*
 * Checks timed effects by advancing the engine in seconds and reading the result on the same node.
 * One test counts one-shots from a looped sound, the other samples widget colours at the start and
 * after the end of an animation.
 */
using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Ui;

namespace Tolvane.Game.Tests.SceneBehaviours;

public class SoundAndColourTests
{
    [Fact]
    public void A_sound_loop_plays_first_after_one_interval_then_every_interval()
    {
        var e = BehaviourStage.Create();
        var node = e.Scene!.CreateNode("bell");
        var source = node.AddComponent<AudioSource>();
        // Ten seconds of samples far outlast the 0.5 s interval, so the count depends on the
        // interval and not on the clip ending.
        var longClip = AudioClip.FromSamples("hum", new float[Synth.DefaultSampleRate * 10]);
        node.AddComponent(new AudioLoop { audioClip = longClip, interval = 0.5f });

        e.RunFor(0.45f);
        Assert.Equal(0, source.OneShotCount);
        e.RunFor(0.1f);
        Assert.Equal(1, source.OneShotCount);
        // Plays fall at 0.5, 1.0 and 1.5 s; the clock now stands at 1.55 s, hence three.
        e.RunFor(1f);
        Assert.Equal(3, source.OneShotCount);
    }

    [Fact]
    public void A_colour_animation_from_the_target_comes_back_to_the_widgets_own_colour()
    {
        var e = BehaviourStage.Create();
        var red = new Color(1, 0, 0);
        var node = e.Scene!.CreateNode("label");
        var text = node.AddComponent<Text>();
        text.Color = red;
        var image = node.AddComponent<Image>();
        image.Color = red;
        node.AddComponent(new AnimateColor { duration = 0.5f, loops = 1 });

        e.Run(1);
        Assert.True(text.Color.G > 0.8f && image.Color.G > 0.8f, "starts at the target");
        e.RunFor(0.6f);
        Assert.Equal(red, text.Color);
        Assert.Equal(red, image.Color);

        var toward = e.Scene!.CreateNode("badge").AddComponent<Image>();
        toward.Color = red;
        // With from set to false the run goes the other way and ends on the target colour.
        toward.Node.AddComponent(new AnimateColor { duration = 0.5f, loops = 1, from = false, targetColor = new Color(0, 0, 1) });
        e.RunFor(0.7f);
        Assert.Equal(new Color(0, 0, 1), toward.Color);
    }
}
