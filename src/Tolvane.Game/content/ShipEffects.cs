/*
 * Prepares the ship's one-shot effects as ready-made node trees with their sounds attached. The
 * constructor fills the fields from the given materials, leaving the composite effects to Hit,
 * Death and MegaBomb, and ShipContent.Configure hands the nodes to the Player. WithSound adds a
 * source that starts on awake, so a sound needs no trigger of its own. The clips sit in static
 * lazy fields: the first read makes a clip, and later builds in the same process share it.
 */
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>The ship's effect templates (detached bursts) and its short sounds, made once per build of the scene.</summary>
public sealed class ShipEffects
{
    public readonly Node jumpEnd, speedUp, hit, fall, death, resurrect, shield, charge, freeze, powerUp, coin, megabomb;

    public ShipEffects(SceneMaterials m)
    {
        var c = m.first;
        var glow = m.additive;
        jumpEnd = EffectsContent.Burst("Jump End FX", glow, c.skyColor, 40, 14f, 0.6f, 0.3f);
        speedUp = EffectsContent.Burst("Speed Up FX", glow, c.energyColor, 30, 10f, 0.5f, 0.25f, ParticleRenderMode.Billboard);
        hit = Hit(glow);
        WithSound(hit, HitSound, 0.8f);
        fall = EffectsContent.Burst("Fall FX", glow, c.energyColor, 25, 6f, 0.6f, 0.3f, ParticleRenderMode.Billboard, -0.5f);
        // Death attaches its own sound, unlike Hit, so a WithSound call here would sound it twice.
        death = Death(glow, c);
        resurrect = EffectsContent.Burst("Resurrect FX", glow, c.skyColor, 50, 9f, 0.8f, 0.3f, ParticleRenderMode.Billboard);
        WithSound(resurrect, SoundPresets.PowerUp, 0.7f);
        shield = EffectsContent.Burst("Shield FX", glow, c.skyColor, 40, 12f, 0.5f, 0.25f);
        charge = EffectsContent.Burst("Charge FX", glow, c.energyColor, 50, 12f, 0.7f, 0.3f, ParticleRenderMode.Billboard);
        // Takes the sky colour of set 5, counted from zero (#7DF9FF), whatever the scene's first
        // set is; the coin burst takes its yellow from set 7 the same way. Reordering the table in
        // NeonColorSets would change both.
        freeze = EffectsContent.Burst("Freeze FX", glow, NeonColorSets.Get(5).skyColor, 40, 10f, 0.7f, 0.3f);
        powerUp = EffectsContent.Burst("Power Up FX", glow, c.propsColor, 30, 10f, 0.5f, 0.25f, ParticleRenderMode.Billboard);
        coin = EffectsContent.Burst("Coin FX", glow, NeonColorSets.Get(7).energyColor, 12, 6f, 0.35f, 0.18f);
        // The pickup sets this source's pitch, so a run of coins rings on different notes.
        WithSound(coin, SoundPresets.Coin, 0.6f);
        megabomb = MegaBomb(m, c);
    }

    /// <summary>A white-hot core that swells over its short fuse, then a wide blast of sparks and a boom.</summary>
    private static Node MegaBomb(SceneMaterials m, ColorSet c)
    {
        var bomb = new Node("Megabomb");
        var core = bomb.AddChild("core");
        core.LocalPosition = new Vector3(0, 2f, 0);
        core.AddComponent(new MeshRenderer { Mesh = Primitives.Sphere(2f, 14, 9), SharedMaterial = m.additive });
        // The ease-in grows the core slowly, then fast. The fuse of 0.45 is shorter than this 0.5,
        // so when it runs out the scale is about 0.3 + 3.7 * 0.9 * 0.9 = 3.3, not yet 4; tune the
        // two together.
        core.AddComponent(new AnimateScale { initScale = new Vector3(0.3f), targetScale = new Vector3(4f), duration = 0.5f, loops = 0, ease = Ease.InQuad, onStart = true });
        // The blast stays outside the bomb's tree and is handed to MegaBombBlast by reference; as
        // a child, its sound would start on awake together with the core.
        var blast = EffectsContent.Burst("Megabomb Blast FX", m.additive, Color.Lerp(c.energyColor, Color.White, 0.5f), 160, 45f, 1.2f, 0.8f, ParticleRenderMode.Billboard);
        WithSound(blast, BlastSound, 1f);
        bomb.AddComponent(new MegaBombBlast { blastFX = blast, fuse = 0.45f });
        return bomb;
    }

    /// <summary>A hit on the ship: a hot pink-white flash on the hull and a spray of sparks, seen at once.</summary>
    private static Node Hit(Material glow)
    {
        var root = EffectsContent.Burst("Hit FX", glow, new Color(1f, 0.5f, 0.58f), 32, 10f, 0.45f, 0.3f, ParticleRenderMode.Billboard);
        var flash = root.AddChild("flash");
        // The steady rate is 0, so the burst added below is the sole source: three large sprites
        // that drift just 0.5 * 0.3 = 0.15 units and swell from 1.6 to 1.6 * 1.8 = 2.88 as they
        // fade.
        var ps = flash.AddComponent(new ParticleSystem
        {
            Loop = false, Duration = 0.3f, PlayOnAwake = true, EmissionRate = 0, StartLifetime = 0.3f, StartSpeed = 0.5f,
            StartSize = 1.6f, EndSizeFactor = 1.8f, StartColor = new Color(1f, 0.8f, 0.82f), Shape = ParticleShape.Sphere, ShapeRadius = 0.2f,
            RenderMode = ParticleRenderMode.Billboard, MaxParticles = 8, FadeOut = true, SharedMaterial = glow,
        });
        ps.Bursts.Add(new ParticleBurst(0f, 3));
        return root;
    }

    /// <summary>
    /// The ship's end: a white-hot fireball that swells and fades, a wide ring of sparks and the ship's
    /// own pieces tumbling away, all lasting past the moment the continue screen fades in.
    /// </summary>
    private static Node Death(Material glow, ColorSet c)
    {
        var root = EffectsContent.Burst("Death FX", glow, Color.Lerp(c.energyColor, Color.White, 0.4f), 110, 20f, 1.2f, 0.45f, ParticleRenderMode.Billboard);
        var fireball = root.AddChild("fireball");
        // Seven sprites swell from 2.6 to 2.6 * 2.4 = 6.24 in 0.7 seconds, while drag slows their
        // spread so they read as one ball.
        var fb = fireball.AddComponent(new ParticleSystem
        {
            Loop = false, Duration = 0.7f, PlayOnAwake = true, EmissionRate = 0, StartLifetime = 0.7f, StartSpeed = 2.5f,
            StartSize = 2.6f, EndSizeFactor = 2.4f, StartColor = new Color(1f, 0.78f, 0.55f), Shape = ParticleShape.Sphere, ShapeRadius = 0.4f,
            RenderMode = ParticleRenderMode.Billboard, Drag = 2f, MaxParticles = 16, FadeOut = true, SharedMaterial = glow,
        });
        fb.Bursts.Add(new ParticleBurst(0f, 7));
        var embers = root.AddChild("embers");
        var em = embers.AddComponent(new ParticleSystem
        {
            Loop = false, Duration = 1.6f, PlayOnAwake = true, EmissionRate = 0, StartLifetime = 1.6f, StartSpeed = 7f,
            StartSize = 0.3f, EndSizeFactor = 0.3f, StartColor = c.energyColor, Shape = ParticleShape.Sphere, ShapeRadius = 0.5f,
            RenderMode = ParticleRenderMode.Billboard, GravityModifier = 0.6f, Drag = 0.8f, MaxParticles = 48, FadeOut = true, SharedMaterial = glow,
        });
        // Starts just after the fireball; the last ember dies at 0.05 + 1.6 = 1.65 seconds, inside
        // the root's 1.8.
        em.Bursts.Add(new ParticleBurst(0.05f, 40));
        var pieces = root.AddChild("pieces");
        // The pieces get a lit material of their own instead of the additive glow, made anew on
        // each call. Each turns 540 * 1.8 = 972 degrees in its life, a little under three turns.
        var ps = pieces.AddComponent(new ParticleSystem
        {
            Loop = false, Duration = 1.8f, PlayOnAwake = true, EmissionRate = 0, StartLifetime = 1.8f, StartSpeed = 12f,
            StartSize = 0.75f, Shape = ParticleShape.Sphere, ShapeRadius = 0.6f, RenderMode = ParticleRenderMode.Mesh,
            GravityModifier = 1.2f, Drag = 0.5f, AngularSpeed = 540f, MaxParticles = 32, FadeOut = true, EndSizeFactor = 0.6f,
            SharedMaterial = new Material(Color.White, MaterialKind.Lit, name: "Ship Pieces"),
        });
        // All 26 pieces are born at once, so their 1.8-second life sets the timeout below;
        // lengthen one and the other must follow.
        ps.Bursts.Add(new ParticleBurst(0f, 26));
        // The root's removal waits for the longest of its parts.
        if (root.GetComponent<TimedObjectDestroy>() is { } timed) timed.timeout = 1.8f;
        WithSound(root, DeathSound, 1f);
        return root;
    }

    /// <summary>
    /// Call this once per node: each call adds another source, and all of them would play.
    /// </summary>
    private static void WithSound(Node fx, AudioClip clip, float volume) =>
        fx.AddComponent(new AudioSource { Clip = clip, PlayOnAwake = true, Volume = volume });

    /// <summary>
    /// A noise crash over a sawtooth that falls from 300 to 35 Hz and stops 0.2 seconds earlier.
    /// Lazy's default mode lets one thread make the clip while others wait for it.
    /// </summary>
    private static readonly Lazy<AudioClip> _death = new(() => Synth.Clip("ship death",
        new SynthPatch { Wave = Waveform.Noise, Frequency = 4000, EndFrequency = 200, Duration = 1.1f, Attack = 0.002f, Decay = 0.3f, Sustain = 0.5f, Release = 0.6f, Volume = 0.8f, LowPass = 3000 },
        new SynthPatch { Wave = Waveform.Sawtooth, Frequency = 300, EndFrequency = 35, Duration = 0.9f, Decay = 0.2f, Sustain = 0.5f, Release = 0.4f, Volume = 0.4f, LowPass = 1200 }));
    /// <summary>
    /// At 0.25 seconds, the longer layer is over before the 0.3-second flash in Hit has faded.
    /// </summary>
    private static readonly Lazy<AudioClip> _hit = new(() => Synth.Clip("ship hit",
        new SynthPatch { Wave = Waveform.Square, Frequency = 500, EndFrequency = 90, Duration = 0.25f, Duty = 0.4f, Sustain = 0.4f, Release = 0.1f, Volume = 0.35f, LowPass = 2500 },
        new SynthPatch { Wave = Waveform.Noise, Frequency = 5000, EndFrequency = 800, Duration = 0.2f, Sustain = 0.3f, Release = 0.1f, Volume = 0.35f, LowPass = 4000 }));
    /// <summary>
    /// Falls from 1800 to 200 Hz where the recharge sound rises, so losing a shield and regaining
    /// it are told apart by ear.
    /// </summary>
    private static readonly Lazy<AudioClip> _shieldBreak = new(() => Synth.Clip("shield break",
        new SynthPatch { Wave = Waveform.Triangle, Frequency = 1800, EndFrequency = 200, Duration = 0.35f, Sustain = 0.4f, Release = 0.15f, Volume = 0.35f, VibratoRate = 35, VibratoDepth = 0.25f },
        new SynthPatch { Wave = Waveform.Noise, Frequency = 7000, EndFrequency = 2000, Duration = 0.3f, Sustain = 0.3f, Release = 0.15f, Volume = 0.25f, HighPass = 1500 }));
    /// <summary>
    /// The sweep climbs two octaves, from 300 to 1200 Hz; the higher ping enters at 0.22 seconds,
    /// 0.08 before the sweep's end, so the two join without a gap.
    /// </summary>
    private static readonly Lazy<AudioClip> _shieldUp = new(() => Synth.Clip("shield up",
        new SynthPatch { Wave = Waveform.Sine, Frequency = 300, EndFrequency = 1200, Duration = 0.3f, Attack = 0.03f, Sustain = 0.6f, Release = 0.12f, Volume = 0.3f, VibratoRate = 12, VibratoDepth = 0.1f },
        new SynthPatch { Wave = Waveform.Triangle, Frequency = 1568, Start = 0.22f, Duration = 0.2f, Sustain = 0.4f, Release = 0.12f, Volume = 0.2f }));

    private static readonly Lazy<AudioClip> _blast = new(() => Synth.Clip("mega bomb",
        new SynthPatch { Wave = Waveform.Noise, Frequency = 3000, EndFrequency = 80, Duration = 1.6f, Attack = 0.005f, Decay = 0.4f, Sustain = 0.5f, Release = 0.9f, Volume = 0.9f, LowPass = 2200 },
        new SynthPatch { Wave = Waveform.Sine, Frequency = 110, EndFrequency = 30, Duration = 1.2f, Decay = 0.3f, Sustain = 0.6f, Release = 0.6f, Volume = 0.6f }));

    public static AudioClip BlastSound => _blast.Value;
    public static AudioClip DeathSound => _death.Value;
    public static AudioClip HitSound => _hit.Value;
    /// <summary>
    /// This clip and the next are read by ShipContent.Configure, whereas the constructor here reads
    /// the three above.
    /// </summary>
    public static AudioClip ShieldBreakSound => _shieldBreak.Value;
    public static AudioClip ShieldUpSound => _shieldUp.Value;
}
