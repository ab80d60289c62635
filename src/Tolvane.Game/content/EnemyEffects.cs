/*
 * Builds the node templates and materials behind enemy shots, hits, charges and breakages, all in
 * the constructor, and keeps them in readonly fields. Debris and Charge assemble their node trees
 * here, while hit and blast come from EffectsContent.Burst. The flash, sparks, charge and bursts
 * draw with one additive material from SceneMaterials, so a change to it shows in several effects
 * at once. Building the templates also reads clips from EnemySounds, which synthesises them at
 * that moment if nothing has asked before.
 */
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// The enemies' effect templates: debris with "pieces" (which take the broken object's material)
/// and "pieces/flash", the spark where a shot hits, the charge before a burst, and the shots' glow.
/// </summary>
public sealed class EnemyEffects
{
    /// <summary>Colour of everything the enemies shoot: hot, so it reads against every world palette.</summary>
    public static readonly Color ShotColor = new(1f, 0.1f, 0.26f);

    public readonly Material shot, shotCore, spark;
    public readonly Node breakSmall, breakBig, breakProp, hit, charge, blast;

    public EnemyEffects(SceneMaterials m)
    {
        shot = new Material(ShotColor, MaterialKind.Emissive, name: "Enemy Shot") { EmissionIntensity = 1.2f };
        shotCore = new Material(Color.White, MaterialKind.Emissive, name: "Enemy Shot Core") { EmissionIntensity = 2f };
        // The same instance as m.additive, not a copy; it must be assigned before the two bursts
        // below, which take it as an argument.
        spark = m.additive;
        var glow = m.first.energyColor;
        // Size and speed feed more than the pieces: Debris makes the flash five times the size and
        // the sparks 1.6 times as fast, so 0.35 and 9 here give a flash of 1.75 and sparks at
        // 14.4.
        breakSmall = Debris("Enemy Break FX", m, 18, 9f, 0.35f, glow, EnemySounds.Break);
        breakBig = Debris("Enemy Break Big FX", m, 34, 13f, 0.5f, glow, SoundPresets.Explosion);
        // Prop sparks use fixed palette entry 7, where the two enemy breaks take the energy colour
        // of m.first.
        breakProp = Debris("Prop Break FX", m, 14, 7f, 0.3f, NeonColorSets.Get(7).energyColor, EnemySounds.Break);
        hit = EffectsContent.Burst("Enemy Shot Hit FX", spark, ShotColor, 10, 7f, 0.3f, 0.16f, ParticleRenderMode.Billboard);
        blast = EffectsContent.Burst("Missile Blast FX", spark, ShotColor, 26, 11f, 0.5f, 0.3f, ParticleRenderMode.Billboard);
        blast.AddComponent(new AudioSource { Clip = EnemySounds.Break, PlayOnAwake = true, Volume = 0.6f });
        charge = Charge(m);
    }

    /// <summary>
    /// A break: gems of the object's own colour ("pieces", under gravity), a white flash ("pieces/flash",
    /// recoloured to the object) and sparks in the world's light colour; it plays its own sound.
    /// </summary>
    private static Node Debris(string name, SceneMaterials m, int count, float speed, float size, Color sparks, AudioClip sound)
    {
        var root = new Node(name) { PoolCopies = true };
        root.AddComponent(new AudioSource { Clip = sound, PlayOnAwake = true, Volume = 0.7f });
        root.AddComponent(new TimedObjectDestroy { timeout = 0.8f });
        var pieces = root.AddChild("pieces");
        // EmissionRate is 0, so the burst is the only source of pieces, and MaxParticles equals
        // its count to leave room for exactly one burst.
        var ps = pieces.AddComponent(new ParticleSystem
        {
            Loop = false, Duration = 1.2f, EmissionRate = 0, StartLifetime = 1.2f, StartSpeed = speed, StartSize = size,
            StartColor = Color.White, Shape = ParticleShape.Sphere, ShapeRadius = 0.6f, RenderMode = ParticleRenderMode.Mesh,
            GravityModifier = 1.4f, Drag = 0.8f, EndSizeFactor = 0.5f, AngularSpeed = 540f, MaxParticles = count,
            SharedMaterial = m.props,
        });
        ps.Bursts.Add(new ParticleBurst(0, count));
        // Parented to pieces, not to the root, because the path "pieces/flash" depends on this
        // nesting and on both names.
        var flash = pieces.AddChild("flash");
        var f = flash.AddComponent(new ParticleSystem
        {
            Loop = false, Duration = 0.3f, EmissionRate = 0, StartLifetime = 0.22f, StartSpeed = 0.5f, StartSize = size * 5,
            StartColor = Color.White, Shape = ParticleShape.Sphere, ShapeRadius = 0.1f, RenderMode = ParticleRenderMode.Billboard,
            EndSizeFactor = 1.6f, MaxParticles = 4, SharedMaterial = m.additive,
        });
        f.Bursts.Add(new ParticleBurst(0, 2));
        var s = root.AddChild("sparks");
        // The spark burst is a fixed 24 under a cap of 32, whatever count is; only speed and
        // colour vary between breaks.
        var sp = s.AddComponent(new ParticleSystem
        {
            Loop = false, Duration = 0.6f, EmissionRate = 0, StartLifetime = 0.5f, StartSpeed = speed * 1.6f, StartSize = 0.16f,
            StartColor = sparks, Shape = ParticleShape.Sphere, ShapeRadius = 0.3f, RenderMode = ParticleRenderMode.Billboard,
            Drag = 2.5f, EndSizeFactor = 0.1f, MaxParticles = 32, SharedMaterial = m.additive,
        });
        sp.Bursts.Add(new ParticleBurst(0, 24));
        return root;
    }

    /// <summary>Sparks drawn into the guns while an enemy charges, with a rising whine.</summary>
    private static Node Charge(SceneMaterials m)
    {
        var root = new Node("Enemy Charge FX") { PoolCopies = true };
        root.AddComponent(new AudioSource { Clip = EnemySounds.Charge, PlayOnAwake = true, Volume = 0.5f });
        // Negative speed pulls particles inward: one starting at radius 1.3 covers 3.5 * 0.35 =
        // 1.225 and dies just short of the centre. At 45 a second about 16 are alive at once, well
        // under the cap. Local space keeps the cloud with the node as it moves.
        root.AddComponent(new ParticleSystem
        {
            Loop = false, Duration = 0.6f, EmissionRate = 45, StartLifetime = 0.35f, StartSpeed = -3.5f, StartSize = 0.14f,
            StartColor = ShotColor, Shape = ParticleShape.Sphere, ShapeRadius = 1.3f, RenderMode = ParticleRenderMode.Billboard,
            SimulationSpace = ParticleSimulationSpace.Local, EndSizeFactor = 0.3f, MaxParticles = 32, SharedMaterial = m.additive,
        });
        var core = root.AddChild("core");
        // One motionless particle that swells over its 0.6 s life from 0.5 to 0.5 * 2.2 = 1.1.
        var c = core.AddComponent(new ParticleSystem
        {
            Loop = false, Duration = 0.6f, EmissionRate = 0, StartLifetime = 0.6f, StartSpeed = 0, StartSize = 0.5f,
            StartColor = ShotColor.WithAlpha(0.8f), Shape = ParticleShape.Sphere, ShapeRadius = 0.01f,
            RenderMode = ParticleRenderMode.Billboard, SimulationSpace = ParticleSimulationSpace.Local, EndSizeFactor = 2.2f,
            MaxParticles = 2, SharedMaterial = m.additive,
        });
        c.Bursts.Add(new ParticleBurst(0, 1));
        root.AddComponent(new TimedObjectDestroy { timeout = 0.5f });
        return root;
    }
}
