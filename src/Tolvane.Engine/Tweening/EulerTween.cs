/*
 * Tweens a rotation, holding both ends as Euler angles and as quaternions. Startup takes the
 * present rotation as the start, while ApplyFrom takes it as the end and writes the start at once.
 * Evaluate then blends the quaternions or the angles, depending on mode and loop.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Tweening;

/// <summary>
/// A rotation to Euler angles in degrees. <see cref="RotateMode.Fast"/> takes the short way;
/// <see cref="RotateMode.FastBeyond360"/> interpolates the angles, so (0, 720, 0) turns twice.
/// Relative adds the angles to the present ones.
/// </summary>
internal sealed class EulerTween : TweenCore
{
    internal const int Pool = 5;
    internal override int PoolIndex => Pool;

    internal Func<Quaternion> Getter = null!;
    internal Action<Quaternion> Setter = null!;
    internal Vector3 EndArg;
    internal RotateMode Mode;
    private Vector3 _startE, _endE;
    private Quaternion _startQ, _endQ;
    private bool _fromApplied;

    protected override void Startup()
    {
        // ApplyFrom has already set both ends; reading the getter now would return the start it
        // wrote.
        if (_fromApplied) return;
        _startQ = Getter();
        _startE = Euler.ToEuler(_startQ);
        _endE = Relative ? _startE + EndArg : EndArg;
        _endQ = Euler.FromEuler(_endE);
    }

    internal override void ApplyFrom(bool relative)
    {
        if (Started) return;
        _endQ = Getter();
        _endE = Euler.ToEuler(_endQ);
        _startE = relative ? _endE + EndArg : EndArg;
        _startQ = Euler.FromEuler(_startE);
        _fromApplied = true;
        Setter(_startQ);
    }

    protected override void Evaluate(float p, int loop)
    {
        float e = Easing.Evaluate(Ease, p);
        bool incremental = loop > 0 && LoopType == LoopType.Incremental;
        if (Mode == RotateMode.Fast && !incremental)
        {
            Setter(Quaternion.Slerp(_startQ, _endQ, e));
            return;
        }
        // Whole passes are added to the factor: from 0 to 90 degrees, loop 2 at e = 0.5 gives 2.5
        // * 90 = 225. Slerp between two fixed ends cannot express that, so even Fast uses angles
        // here.
        if (incremental) e += loop;
        Setter(Euler.FromEuler(_startE + (_endE - _startE) * e));
    }

    internal override void Reset()
    {
        base.Reset();
        Getter = null!;
        Setter = null!;
        EndArg = _startE = _endE = default;
        _startQ = _endQ = Quaternion.Identity;
        Mode = RotateMode.Fast;
        _fromApplied = false;
    }
}
