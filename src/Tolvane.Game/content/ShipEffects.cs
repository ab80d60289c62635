using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>The ship's effect templates (detached bursts), made once per build of the scene.</summary>
public sealed class ShipEffects
{
    public readonly Node jumpEnd, speedUp, hit, fall, death, resurrect, shield, charge, freeze, powerUp, coin;

    public ShipEffects(SceneMaterials m)
    {
        var c = m.first;
        var glow = m.additive;
        jumpEnd = EffectsContent.Burst("Jump End FX", glow, c.skyColor, 40, 14f, 0.6f, 0.3f);
        speedUp = EffectsContent.Burst("Speed Up FX", glow, c.energyColor, 30, 10f, 0.5f, 0.25f, ParticleRenderMode.Billboard);
        hit = EffectsContent.Burst("Hit FX", glow, Color.White, 20, 8f, 0.4f, 0.2f);
        fall = EffectsContent.Burst("Fall FX", glow, c.energyColor, 25, 6f, 0.6f, 0.3f, ParticleRenderMode.Billboard, -0.5f);
        death = EffectsContent.Burst("Death FX", glow, c.bridgeColor, 60, 16f, 1.0f, 0.4f, ParticleRenderMode.Mesh, 0.6f);
        resurrect = EffectsContent.Burst("Resurrect FX", glow, c.skyColor, 50, 9f, 0.8f, 0.3f, ParticleRenderMode.Billboard);
        shield = EffectsContent.Burst("Shield FX", glow, c.skyColor, 40, 12f, 0.5f, 0.25f);
        charge = EffectsContent.Burst("Charge FX", glow, c.energyColor, 50, 12f, 0.7f, 0.3f, ParticleRenderMode.Billboard);
        freeze = EffectsContent.Burst("Freeze FX", glow, NeonColorSets.Get(5).skyColor, 40, 10f, 0.7f, 0.3f);
        powerUp = EffectsContent.Burst("Power Up FX", glow, c.propsColor, 30, 10f, 0.5f, 0.25f, ParticleRenderMode.Billboard);
        coin = EffectsContent.Burst("Coin FX", glow, NeonColorSets.Get(7).energyColor, 12, 6f, 0.35f, 0.18f);
    }
}
