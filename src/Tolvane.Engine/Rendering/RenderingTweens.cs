using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Tweening;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// Tween shortcuts on materials, lights, cameras and the fog. Each tween has the animated object
/// as its target, so <see cref="TweenManager.IsTweening"/> and <see cref="TweenManager.Kill(object, bool)"/>
/// on it see the tween. Materials and fog belong to no node, so their shortcuts hang off the engine's tweens.
/// </summary>
public static class RenderingTweens
{
    public static Tween TweenColor(this TweenManager tweens, Material material, Color end, float duration) =>
        tweens.To(MaterialTweenAccessors.Of(material).GetColor, MaterialTweenAccessors.Of(material).SetColor, end, duration, material);

    /// <summary>Makes a renderer's own material and its colour tween's getter and setter ahead of its first colour tween.</summary>
    public static void MakeColorTweenReady(this Renderer renderer)
    {
        if (renderer.MakeOwnMaterialReady() is not { } m) return;
        var a = MaterialTweenAccessors.Of(m);
        _ = a.GetColor;
        _ = a.SetColor;
    }

    public static Tween TweenFade(this TweenManager tweens, Material material, float alpha, float duration) =>
        tweens.To(MaterialTweenAccessors.Of(material).GetAlpha, MaterialTweenAccessors.Of(material).SetAlpha, alpha, duration, material);

    /// <summary>A named float property such as "_Cutoff".</summary>
    public static Tween TweenFloat(this TweenManager tweens, Material material, string property, float end, float duration) =>
        tweens.To(() => material.GetFloat(property), v => material.SetFloat(property, v), end, duration, material);

    public static Tween TweenOffset(this TweenManager tweens, Material material, Vector2 end, float duration) =>
        tweens.To(MaterialTweenAccessors.Of(material).GetOffset, MaterialTweenAccessors.Of(material).SetOffset, end, duration, material);

    public static Tween TweenFogStart(this TweenManager tweens, RenderSettings settings, float end, float duration) =>
        tweens.To(() => settings.FogStartDistance, v => settings.FogStartDistance = v, end, duration, settings);

    public static Tween TweenFogEnd(this TweenManager tweens, RenderSettings settings, float end, float duration) =>
        tweens.To(() => settings.FogEndDistance, v => settings.FogEndDistance = v, end, duration, settings);

    public static Tween TweenFogColor(this TweenManager tweens, RenderSettings settings, Color end, float duration) =>
        tweens.To(() => settings.FogColor, c => settings.FogColor = c, end, duration, settings);

    public static Tween TweenIntensity(this Light light, float end, float duration) =>
        Tweens(light).To(() => light.Intensity, v => light.Intensity = v, end, duration, light);

    public static Tween TweenColor(this Light light, Color end, float duration) =>
        Tweens(light).To(() => light.Color, c => light.Color = c, end, duration, light);

    public static Tween TweenBackgroundColor(this Camera camera, Color end, float duration) =>
        Tweens(camera).To(() => camera.BackgroundColor, c => camera.BackgroundColor = c, end, duration, camera);

    public static Tween TweenFieldOfView(this Camera camera, float end, float duration) =>
        Tweens(camera).To(() => camera.FieldOfView, v => camera.FieldOfView = v, end, duration, camera);

    private static TweenManager Tweens(Scenes.Component c) =>
        c.Node?.Scene?.Engine.Tweens ?? throw new InvalidOperationException($"'{c.Node?.Name}' is not in a scene");
}
