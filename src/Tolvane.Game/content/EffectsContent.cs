using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>Particle effects: one-shot burst templates and the weather nodes of the stage.</summary>
public static class EffectsContent
{
    /// <summary>A detached template: one burst of gems or sparks that plays when copied into the scene, then removes itself.</summary>
    public static Node Burst(string name, Material material, Color color, int count, float speed, float lifetime, float size,
        ParticleRenderMode mode = ParticleRenderMode.Mesh, float gravity = 0f)
    {
        // Effects come and go by the dozen a second: their copies are reused.
        var root = new Node(name) { PoolCopies = true };
        var ps = root.AddComponent(new ParticleSystem
        {
            Loop = false,
            Duration = lifetime,
            PlayOnAwake = true,
            EmissionRate = 0,
            StartLifetime = lifetime,
            StartSpeed = speed,
            StartSize = size,
            StartColor = color,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.3f,
            RenderMode = mode,
            GravityModifier = gravity,
            Drag = 1.5f,
            MaxParticles = Math.Max(16, count),
            SharedMaterial = material,
        });
        ps.Bursts.Add(new ParticleBurst(0f, count));
        // Gone once the last particle has faded (the removal takes two timeouts).
        root.AddComponent(new TimedObjectDestroy { timeout = lifetime });
        return root;
    }

    /// <summary>
    /// The weather nodes, indexed by <see cref="Weather"/> value; all start switched off. None and
    /// Clear have no particles.
    /// </summary>
    public static List<Node> Weather(Scene scene, Node parent, SceneMaterials m)
    {
        var list = new List<Node>();
        list.Add(Empty(scene, parent, "weather_none"));
        list.Add(Empty(scene, parent, "weather_clear"));
        list.Add(Falling(scene, parent, "weather_rain", m.additive, m.first.skyColor.WithAlpha(0.6f), 220, 28f, 0.08f, 1.2f, ParticleRenderMode.Billboard));
        list.Add(Falling(scene, parent, "weather_snow", m.additive, Color.White.WithAlpha(0.85f), 120, 3f, 0.22f, 6f, ParticleRenderMode.Billboard));
        list.Add(Falling(scene, parent, "weather_ash", m.additive, m.first.propsColor.WithAlpha(0.7f), 90, 2f, 0.18f, 7f, ParticleRenderMode.Mesh));
        var water = Falling(scene, parent, "weather_water", m.additive, m.first.skyColor.WithAlpha(0.5f), 80, 3f, 0.3f, 5f, ParticleRenderMode.Billboard);
        // Bubbles rise from the energy sea instead of falling.
        water.LocalPosition = new Vector3(0, -3f, 30f);
        water.LocalEulerAngles = new Vector3(-90, 0, 0);
        list.Add(water);
        var storm = Falling(scene, parent, "weather_storm", m.additive, m.first.energyColor.WithAlpha(0.8f), 260, 40f, 0.1f, 0.9f, ParticleRenderMode.Billboard);
        // Lightning flashes the sky; the thunder is a low, long explosion.
        storm.AddComponent(new AudioSource { Volume = 0.8f });
        storm.AddComponent(new Storm { color = new Color(0.85f, 0.9f, 1f), soundFX = SoundPresets.Explosion });
        list.Add(storm);
        foreach (var n in list) n.SetActive(false);
        return list;
    }

    private static Node Empty(Scene scene, Node parent, string name) => scene.CreateNode(name, parent);

    private static Node Falling(Scene scene, Node parent, string name, Material material, Color color, float rate, float speed, float size,
        float lifetime, ParticleRenderMode mode)
    {
        var n = scene.CreateNode(name, parent);
        n.LocalPosition = new Vector3(0, 18f, 30f);
        n.LocalEulerAngles = new Vector3(90, 0, 0);
        n.AddComponent(new ParticleSystem
        {
            Loop = true,
            Duration = 5f,
            EmissionRate = rate,
            StartLifetime = lifetime,
            StartSpeed = speed,
            StartSize = size,
            StartColor = color,
            Shape = ParticleShape.Cone,
            ShapeRadius = 30f,
            ConeAngle = 4f,
            EndSizeFactor = 1f,
            RenderMode = mode,
            SimulationSpace = ParticleSimulationSpace.World,
            MaxParticles = (int)(rate * lifetime) + 20,
            SharedMaterial = material,
        });
        return n;
    }
}
