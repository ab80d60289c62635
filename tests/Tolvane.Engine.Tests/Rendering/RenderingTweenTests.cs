/*
 * Checks that tweens reach the rendering objects: material properties, fog, lights and cameras.
 * They are started together, sampled at half time and checked again once their one second has
 * passed. The object being animated is also the key under which its tweens can be looked up.
 */
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweening;

namespace Tolvane.Engine.Tests.Rendering;

public class RenderingTweenTests
{
    [Fact]
    public void Materials_fog_lights_and_cameras_animate_and_are_their_tweens_targets()
    {
        var (e, s) = TestEngine.CreateWithScene();
        var snow = new Material();
        snow.SetFloat("_Cutoff", 1f);
        var settings = RenderSystem.Of(s).Settings;
        settings.FogEndDistance = 100;
        var light = s.CreateNode("Light").AddComponent<Light>();
        var cam = s.CreateNode("Camera").AddComponent<Camera>();

        // Linear easing is what makes the value at 0.5 s come out near 0.5; another curve would
        // miss the range below.
        e.Tweens.TweenFloat(snow, "_Cutoff", 0f, 1f).SetEase(Ease.Linear);
        e.Tweens.TweenColor(snow, Color.Red, 1f);
        e.Tweens.TweenFogEnd(settings, 30f, 1f);
        light.TweenIntensity(0f, 1f);
        cam.TweenBackgroundColor(Color.White, 1f);
        Assert.True(e.Tweens.IsTweening(snow));

        e.RunFor(0.5f);
        Assert.InRange(snow.GetFloat("_Cutoff"), 0.45f, 0.55f);
        e.RunFor(0.6f);
        // Exact comparison: a finished tween must set its end value and not stop at the last
        // frame's fraction.
        Assert.Equal(0f, snow.GetFloat("_Cutoff"));
        Assert.Equal(Color.Red, snow.Color);
        Assert.Equal(30f, settings.FogEndDistance);
        Assert.Equal(0f, light.Intensity);
        Assert.Equal(Color.White, cam.BackgroundColor);
        Assert.False(e.Tweens.IsTweening(snow));
    }
}
