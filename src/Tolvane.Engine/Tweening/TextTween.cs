namespace Tolvane.Engine.Tweening;

/// <summary>
/// A text change: the new text is revealed from the left, one character at a time; the places not
/// reached yet show the old text or, when scrambling, random digits drawn from the engine's generator.
/// </summary>
/// <remarks>Each changed text is a new string: a text change allocates while it runs, unlike value tweens.</remarks>
internal sealed class TextTween : TweenCore
{
    internal const int Pool = 6;
    internal override int PoolIndex => Pool;

    internal Func<string> Getter = null!;
    internal Action<string> Setter = null!;
    internal string EndArg = "";
    internal ScrambleMode Scramble;
    private string _start = "", _end = "";
    private char[] _buffer = [];
    private int _lastShown = -1;
    private bool _fromApplied;

    protected override void Startup()
    {
        if (_fromApplied) return;
        _start = Getter() ?? "";
        _end = Relative ? _start + EndArg : EndArg;
    }

    internal override void ApplyFrom(bool relative)
    {
        if (Started) return;
        _end = Getter() ?? "";
        _start = relative ? _end + EndArg : EndArg;
        _fromApplied = true;
        Setter(_start);
    }

    protected override void Evaluate(float p, int loop)
    {
        int endLen = _end.Length;
        int shown = p >= 1f ? endLen : Math.Clamp((int)(Easing.Evaluate(Ease, p) * endLen), 0, endLen);
        if (shown == endLen)
        {
            if (_lastShown != endLen) Setter(_end);
            _lastShown = endLen;
            return;
        }
        if (Scramble == ScrambleMode.None && shown == _lastShown) return;
        _lastShown = shown;

        int len = Scramble == ScrambleMode.Digits ? endLen : Math.Max(shown, _start.Length);
        if (_buffer.Length < len) _buffer = new char[Math.Max(len, 16)];
        _end.CopyTo(0, _buffer, 0, shown);
        var rng = Manager.Engine.Rng;
        for (int i = shown; i < len; i++)
            _buffer[i] = Scramble == ScrambleMode.Digits ? (char)('0' + rng.Range(0, 10)) : _start[i];
        Setter(new string(_buffer, 0, len));
    }

    internal override void Reset()
    {
        base.Reset();
        Getter = null!;
        Setter = null!;
        EndArg = _start = _end = "";
        Scramble = ScrambleMode.None;
        _lastShown = -1;
        _fromApplied = false;
    }
}
