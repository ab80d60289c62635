using System.Numerics;
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Tweening;

/// <summary>
/// A shake: the value swings around where it was at the start through <c>vibrato × duration</c>
/// (at least two) straight segments and comes back to it at the end. Each swing heads roughly
/// opposite to the one before, turned by up to <see cref="Randomness"/> degrees; with fade-out the
/// swings shrink towards the end. Directions come from the engine's generator, so runs replay.
/// </summary>
internal abstract class ShakeTween<T> : TweenCore where T : struct
{
    internal Func<T> Getter = null!;
    internal Action<T> Setter = null!;
    internal Vector3 Strength;
    internal int Vibrato;
    internal float Randomness;
    internal bool FadeOut;
    private T _base;
    private int _segments;
    private int _segment;
    private int _pass;
    private Vector3 _from, _to, _dir;
    private float _angle;

    protected abstract T Apply(T value, Vector3 offset);

    protected override void Startup()
    {
        _base = Getter();
        _segments = Math.Max(2, (int)(Vibrato * Duration));
        BeginPass(0);
    }

    private void BeginPass(int pass)
    {
        _pass = pass;
        _segment = -1;
        _from = _to = Vector3.Zero;
    }

    protected override void Evaluate(float p, int loop)
    {
        float x = Math.Clamp(p, 0f, 1f) * _segments;
        int s = Math.Min((int)x, _segments - 1);
        // A new pass, or a sequence rewinding: draw the swings again from the start.
        if (loop != _pass || s < _segment) BeginPass(loop);
        while (_segment < s)
        {
            _segment++;
            _from = _to;
            _to = _segment == _segments - 1 ? Vector3.Zero : NextOffset(_segment);
        }
        float local = Math.Clamp(x - s, 0f, 1f);
        Setter(Apply(_base, Vector3.Lerp(_from, _to, local)));
    }

    private Vector3 NextOffset(int segment)
    {
        var rng = Manager.Engine.Rng;
        float magnitude = FadeOut ? 1f - segment / (float)_segments : 1f;
        Vector3 dir;
        if (Strength.Z == 0f)
        {
            // Flat shakes (screens, cameras shaken in their plane) turn within the XY plane.
            _angle = segment == 0 ? rng.Range(0f, 360f) : _angle + 180f + rng.Range(-Randomness, Randomness);
            float r = _angle * Euler.Deg2Rad;
            dir = new Vector3(MathF.Cos(r), MathF.Sin(r), 0f);
        }
        else if (segment == 0) dir = rng.OnUnitSphere;
        else
        {
            var axis = Vector3.Cross(_dir, rng.OnUnitSphere);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(_dir, MathF.Abs(_dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            dir = Vector3.Transform(-_dir, Euler.AngleAxis(rng.Range(-Randomness, Randomness), axis));
        }
        _dir = dir;
        return dir * Strength * magnitude;
    }

    internal override void Reset()
    {
        base.Reset();
        Getter = null!;
        Setter = null!;
        _base = default;
        Strength = _from = _to = _dir = Vector3.Zero;
        _angle = 0;
        _segments = 0;
    }
}

/// <summary>A shake of a position (or any vector) around its start value.</summary>
internal sealed class PositionShakeTween : ShakeTween<Vector3>
{
    internal const int Pool = 7;
    internal override int PoolIndex => Pool;
    protected override Vector3 Apply(Vector3 value, Vector3 offset) => value + offset;
}

/// <summary>A shake of a rotation: offsets are Euler degrees turned on top of the start rotation.</summary>
internal sealed class RotationShakeTween : ShakeTween<Quaternion>
{
    internal const int Pool = 8;
    internal override int PoolIndex => Pool;
    protected override Quaternion Apply(Quaternion value, Vector3 offset) => value * Euler.FromEuler(offset);
}
