/*
 * Animates a single value by reading it through a getter delegate and writing each new value
 * through a setter. TweenManager rents a concrete tween from its pool and fills in the delegates
 * and EndArg. Startup or ApplyFrom then fixes Start and End, and Evaluate blends between them on
 * each call. The generic base holds this flow, while the sealed types supply only the arithmetic
 * and a pool index.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Tweening;

/// <summary>A tween of one value through a getter and a setter; the value kind supplies the arithmetic.</summary>
internal abstract class ValueTween<T> : TweenCore where T : struct
{
    internal Func<T> Getter = null!;
    internal Action<T> Setter = null!;
    /// <summary>The end value as given: absolute, or a change when relative.</summary>
    internal T EndArg;
    internal T Start;
    internal T End;
    private bool _fromApplied;

    /// <summary>
    /// Nothing clamps t here, so an eased value beyond 1 passes the end: for floats, Lerp(0, 10,
    /// 1.1) gives 11.
    /// </summary>
    protected abstract T Lerp(T a, T b, float t);
    protected abstract T Add(T a, T b);
    protected abstract T Sub(T a, T b);
    protected abstract T Scale(T a, float k);

    protected override void Startup()
    {
        // ApplyFrom has already set both ends; reading the getter now would return the start value
        // it wrote.
        if (_fromApplied) return;
        Start = Getter();
        End = Relative ? Add(Start, EndArg) : EndArg;
    }

    /// <summary>
    /// Turns the tween round: EndArg describes the start, and the present value becomes the end.
    /// With 10 present and EndArg 3, a relative call runs from 13 to 10. The start is written at
    /// once, and a tween that has started is left alone.
    /// </summary>
    internal override void ApplyFrom(bool relative)
    {
        if (Started) return;
        var now = Getter();
        End = now;
        Start = relative ? Add(now, EndArg) : EndArg;
        _fromApplied = true;
        Setter(Start);
    }

    protected override void Evaluate(float p, int loop)
    {
        var v = Lerp(Start, End, Easing.Evaluate(Ease, p));
        // Each later loop shifts by the full distance again: from 2 to 5, loop 2 adds 6, so a
        // blend of 3 is written as 9.
        if (loop > 0 && LoopType == LoopType.Incremental) v = Add(v, Scale(Sub(End, Start), loop));
        Setter(v);
    }

    internal override void Reset()
    {
        base.Reset();
        // Dropping the delegates keeps a pooled tween from holding on to the objects they capture.
        Getter = null!;
        Setter = null!;
        EndArg = Start = End = default;
        _fromApplied = false;
    }
}

internal sealed class FloatTween : ValueTween<float>
{
    /// <summary>
    /// Index into the manager's pools. It must be unique and below PoolCount, because Rent casts
    /// whatever it pops to the requested type.
    /// </summary>
    internal const int Pool = 0;
    internal override int PoolIndex => Pool;
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    protected override float Add(float a, float b) => a + b;
    protected override float Sub(float a, float b) => a - b;
    protected override float Scale(float a, float k) => a * k;
}

internal sealed class Vector2Tween : ValueTween<Vector2>
{
    internal const int Pool = 1;
    internal override int PoolIndex => Pool;
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    protected override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    protected override Vector2 Scale(Vector2 a, float k) => a * k;
}

internal sealed class Vector3Tween : ValueTween<Vector3>
{
    internal const int Pool = 2;
    internal override int PoolIndex => Pool;
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    protected override Vector3 Scale(Vector3 a, float k) => a * k;
}

internal sealed class ColorTween : ValueTween<Color>
{
    internal const int Pool = 3;
    internal override int PoolIndex => Pool;
    protected override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    protected override Color Add(Color a, Color b) => a + b;
    protected override Color Sub(Color a, Color b) => a - b;
    protected override Color Scale(Color a, float k) => a * k;
}

/// <summary>The shortest way between two orientations; relative means a turn on top of the present one, in its own axes.</summary>
internal sealed class QuaternionTween : ValueTween<Quaternion>
{
    internal const int Pool = 4;
    internal override int PoolIndex => Pool;
    protected override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    protected override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    /// <summary>
    /// The order matches Add: b times (inverse b times a) gives a back, so the difference is a turn
    /// in b's own axes.
    /// </summary>
    protected override Quaternion Sub(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);

    protected override Quaternion Scale(Quaternion a, float k)
    {
        // The same turn k times: whole turns by repeated products, the fraction by slerp.
        var r = Quaternion.Identity;
        // For k = 2.25 the loop multiplies twice and the slerp adds the last quarter turn of a.
        int whole = (int)k;
        for (int i = 0; i < whole; i++) r *= a;
        return Quaternion.Normalize(r * Quaternion.Slerp(Quaternion.Identity, a, k - whole));
    }
}
