/*
 * Moves the level's look to one colour set. The set is chosen first, by stepping, by random pick
 * or by explicit index, unless the level's parameters fix it; then tweens over transitionDuration
 * carry the materials and camera there. Fog has no tween of its own when a camera exists: it
 * copies the camera's colour on each tween update.
 */
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Game;

public sealed partial class GameManager
{
    /// <summary>Blends the materials, backgrounds, camera and fog to a colour set: -1 the next, -2 a random one.</summary>
    public void ChangeBackgroundColor(int index, bool setNext)
    {
        if (colorSets.Count == 0) return;
        backgroundIndex++;
        if (backgroundIndex >= colorSets.Count) backgroundIndex = 0;
        // The step above has already wrapped past the end, so -1 keeps it and other values replace
        // it.
        if (index != -1) backgroundIndex = index == -2 ? Rng.Range(0, colorSets.Count) : index;
        // With shuffling off the level number decides, and whatever index was passed is
        // overridden.
        if (LM?.currentParams is { shuffleColorSets: false })
        {
            // With ten levels per set, level 13 gives 3 and so index 2, while level 20 gives 0, is
            // read as 10 and lands on index 9, or on the last set if there are fewer.
            float m = (LM.level) % (float)Math.Max(1, UI?.levelsPerSet ?? 10);
            if (m == 0) m = 10;
            backgroundIndex = (int)m - 1;
            if (backgroundIndex >= colorSets.Count) backgroundIndex = colorSets.Count - 1;
        }
        // Catches an explicit index outside the list before it is used.
        backgroundIndex = Math.Clamp(backgroundIndex, 0, colorSets.Count - 1);
        var set = colorSets[backgroundIndex];
        var tweens = Engine.Tweens;
        float d = transitionDuration;

        if (skyMaterial != null) tweens.TweenColor(skyMaterial, set.skyColor, d);
        if (bridgeMaterial != null) tweens.TweenColor(bridgeMaterial, set.DeckColor, d);
        if (propsMaterial != null)
        {
            var props = propsMaterial;
            var fog = fogMaterial;
            // Reading the props material's current colour keeps the fog material in step through
            // the blend.
            tweens.TweenColor(props, set.propsColor, d).OnUpdate(() => { if (fog != null) fog.Color = props.Color; });
        }
        // This writes into the stored set itself, replacing the alpha it had; repeating it changes
        // nothing while energyAlpha stays the same.
        set.energyColor = set.energyColor with { A = energyAlpha };
        if (energyMaterial != null) tweens.TweenColor(energyMaterial, set.energyColor, d);
        if (lightMaterial != null) tweens.TweenColor(lightMaterial, set.energyColor, d);
        if (pipes?.GetComponent<MeshRenderer>() is { } pipeRenderer) tweens.TweenColor(pipeRenderer.Material, set.energyColor, d);

        // These parts switch at once instead of blending, and only grandchildren of the shared
        // parent are reached.
        var bgParent = LM?.defaultBackground?.Parent;
        if (bgParent != null)
            foreach (var bg in bgParent.Children)
                foreach (var part in bg.Children)
                    if (part.Name.Contains("bg_") && part.GetComponent<Renderer>() is { } r) r.Material.Color = set.propsColor;

        var settings = RenderSystem.Of(Scene!).Settings;
        var cam = RenderSystem.Of(Scene!).MainCamera;
        if (cam != null)
            tweens.To(() => cam.BackgroundColor, c => cam.BackgroundColor = c, set.backgroundColor, d, cam)
                .OnUpdate(() => settings.FogColor = cam.BackgroundColor);
        else settings.FogColor = set.backgroundColor;

        // A ship that would blend into the bridge gets an outline.
        if (player != null)
        {
            // All three channels must be closer than 0.4: a white bridge and a ship at 0.7 grey
            // differ by 0.3 and match, but a pure red ship differs by 1 in green and does not.
            var c = set.bridgeColor;
            var ship = player.initColor;
            player.Highlight(MathF.Abs(c.R - ship.R) < 0.4f && MathF.Abs(c.G - ship.G) < 0.4f && MathF.Abs(c.B - ship.B) < 0.4f);
        }
    }
}
