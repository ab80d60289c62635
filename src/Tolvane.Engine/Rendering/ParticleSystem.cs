using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// Emits particles over a cycle of <see cref="Duration"/> seconds (at a rate and in bursts),
/// simulated by the engine on the game clock, drawn instanced by the backend with its material.
/// The low quality level emits half as many.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private static Mesh? s_quad, s_gem;
    [KeptOnReuse] private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private float _emitDebt;
    private int _nextBurst;
    private bool _playing, _emitting;
    [KeptOnReuse] private Rng? _rng;
    private Bounds _bounds;

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 0.3f;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>How much each start value may vary, as a fraction (0.3: ±30 %).</summary>
    public float StartVariation { get; set; } = 0.3f;

    /// <summary>Multiplies a downward pull of 9.81 units per second squared.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Speed lost per second, as a fraction.</summary>
    public float Drag { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; set; } = new();
    public int MaxParticles { get; set; } = 500;
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 0.2f;
    public float ConeAngle { get; set; } = 25f;
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;

    /// <summary>Size at the end of life as a share of the start size.</summary>
    public float EndSizeFactor { get; set; } = 0.2f;

    /// <summary>Fade the alpha out over each particle's life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Spin in degrees per second (random direction).</summary>
    public float AngularSpeed { get; set; } = 180f;

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>The drawn shape; null: a quad for billboards, a small gem for mesh particles.</summary>
    public Mesh? Mesh { get; set; }

    public Mesh DrawMesh => Mesh ?? (RenderMode == ParticleRenderMode.Billboard ? s_quad ??= Primitives.Quad() : s_gem ??= Primitives.Octahedron());

    /// <summary>True from Play until it has stopped emitting and its last particle died.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public bool IsAlive => _playing || _count > 0;
    public int ParticleCount => _count;
    public float Time => _time;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public override Bounds Bounds => _count > 0 ? _bounds : new Bounds(Node.Position, Vector3.Zero);

    internal override bool HasContent => _count > 0;

    public void Play()
    {
        if (_emitting) return;
        if (!_playing) { _time = 0; _nextBurst = 0; _emitDebt = 0; }
        _playing = _emitting = true;
    }

    /// <summary>Stops emitting; the live particles fade out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
        _playing = _count > 0;
        if (clear) _playing = false;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (quality applies).</summary>
    public void Emit(int count) => EmitScaled(count, QualityFactor());

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake) { _playing = false; _emitting = false; _count = 0; Play(); }
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _particles = Array.Empty<Particle>();
        _count = 0;
        _playing = _emitting = false;
        _rng = null;
        Bursts = new List<ParticleBurst>(Bursts);
    }

    // A pooled copy keeps its particle buffer and generator; its bursts were refilled in place.
    protected internal override void OnReused(Component source)
    {
        base.OnCloned(source);
        _count = 0;
        _playing = _emitting = false;
    }

    private float QualityFactor() => Node.Scene?.Engine.Quality.ParticleFactor ?? 1f;

    /// <summary>One step of <paramref name="dt"/> game seconds: emission, motion, ageing.</summary>
    internal void Simulate(float dt)
    {
        if (dt < 0) dt = 0;
        float factor = QualityFactor();
        if (_emitting)
        {
            _time += dt;
            float cycle = MathF.Max(Duration, 1e-3f);
            _emitDebt += EmissionRate * factor * dt;
            int n = (int)_emitDebt;
            if (n > 0) { _emitDebt -= n; EmitScaled(n, 1f); }
            // Bursts due in this step, across cycle ends when looping (a few cycles at most per step).
            for (int guard = 0; guard < 8; guard++)
            {
                float end = MathF.Min(_time, cycle);
                while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= end)
                    EmitScaled(Bursts[_nextBurst++].Count, factor);
                if (_time < cycle) break;
                if (!Loop) { _emitting = false; break; }
                _time -= cycle;
                _nextBurst = 0;
            }
        }

        var gravity = new Vector3(0, -9.81f * GravityModifier * dt, 0);
        float drag = Math.Clamp(1f - Drag * dt, 0f, 1f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float maxSize = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = p.Velocity * drag + gravity;
            p.Position += p.Velocity * dt;
            p.Angle += p.AngularVelocity * dt;
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            maxSize = MathF.Max(maxSize, p.StartSize);
        }
        if (_count > 0)
        {
            var b = Bounds.FromMinMax(min - new Vector3(maxSize), max + new Vector3(maxSize));
            _bounds = SimulationSpace == ParticleSimulationSpace.Local ? b.Transform(Node.LocalToWorld) : b;
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private static int StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) h = (h ^ ch) * 16777619;
        return (int)h;
    }

    private void EmitScaled(int count, float factor)
    {
        if (count <= 0) return;
        int n = factor >= 1f ? count : (int)MathF.Ceiling(count * factor);
        int cap = Math.Max(1, (int)MathF.Ceiling(MaxParticles * factor));
        if (_particles.Length < cap) Array.Resize(ref _particles, cap);
        // The name's own hash is seeded per process; this one is the same in every launch.
        _rng ??= new Rng(unchecked(StableHash(Node.Name) * 31 + 17));
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var rot = local ? Quaternion.Identity : Node.Rotation;
        var origin = local ? Vector3.Zero : Node.Position;
        for (int k = 0; k < n && _count < cap; k++)
        {
            var rng = _rng;
            Vector3 pos, dir;
            switch (Shape)
            {
                case ParticleShape.Sphere:
                    var s = rng.InsideUnitSphere;
                    pos = s * ShapeRadius;
                    dir = s.LengthSquared() > 1e-8f ? Vector3.Normalize(s) : Vector3.UnitY;
                    break;
                case ParticleShape.Point:
                    pos = Vector3.Zero;
                    dir = Vector3.UnitZ;
                    break;
                default:
                    var c = rng.InsideUnitCircle;
                    pos = new Vector3(c.X, c.Y, 0) * ShapeRadius;
                    float spread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * MathF.PI / 180f);
                    var off = rng.InsideUnitCircle * spread;
                    dir = Vector3.Normalize(new Vector3(off.X, off.Y, 1f));
                    break;
            }
            float v = StartVariation;
            ref var p = ref _particles[_count++];
            p.Position = origin + Vector3.Transform(pos, rot);
            p.Velocity = Vector3.Transform(dir, rot) * StartSpeed * (1f + rng.Range(-v, v));
            p.Age = 0;
            p.Lifetime = MathF.Max(0.01f, StartLifetime * (1f + rng.Range(-v, v)));
            p.StartSize = StartSize * (1f + rng.Range(-v, v));
            p.StartColor = StartColor;
            p.SpinAxis = rng.OnUnitSphere;
            p.Angle = rng.Range(0f, MathF.Tau);
            p.AngularVelocity = AngularSpeed * MathF.PI / 180f * rng.Range(-1f, 1f);
        }
        if (_count > 0 && _bounds.Extents == Vector3.Zero) _bounds = new Bounds(Node.Position, new Vector3(StartSize * 2f));
    }

    /// <summary>A particle's size and colour at its age, as drawn.</summary>
    public Color ColorAt(in Particle p)
    {
        var c = p.StartColor;
        if (FadeOut) c = c with { A = c.A * (1f - p.NormalizedAge) };
        return c;
    }

    public float SizeAt(in Particle p) => p.StartSize * (1f + (EndSizeFactor - 1f) * p.NormalizedAge);
}
