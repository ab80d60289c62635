using System.Collections;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Timing;

/// <summary>A running timed sequence; yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner) { Owner = owner; }

    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }

    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double Until;
    internal Func<bool>? Condition;
    internal Coroutine? Awaited;
    internal int StartFrame;
}

internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, FixedStep, Until, While, Sequence }
