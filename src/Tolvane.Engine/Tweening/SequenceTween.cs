using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Tweening;

/// <summary>
/// A timeline of child tweens and callbacks, each at a start time. The sequence owns its children:
/// they are stepped only through it and go back to the pool with it.
/// </summary>
internal sealed class SequenceTween : TweenCore
{
    internal const int Pool = 9;
    internal override int PoolIndex => Pool;

    private struct Item
    {
        public float Time;
        public TweenCore? Tween;
        public Action? Callback;
    }

    // Room for a timeline of a few tweens and callbacks from the start: a pooled sequence whose list
    // grows to take a longer timeline than its earlier lives had is a cold start.
    private readonly List<Item> _items = new(8);
    private float _end;
    private float _lastStart;
    private double _prevTau = -1;
    private int _pass;

    internal int ChildCount => _items.Count;

    internal void Append(TweenCore child) => Insert(_end, child);

    internal void Join(TweenCore child) => Insert(_lastStart, child);

    internal void Insert(float time, TweenCore child)
    {
        if (!Manager.Adopt(this, child)) return;
        time = MathF.Max(0f, time);
        ColdStarts.BeforeAdd(_items);
        _items.Add(new Item { Time = time, Tween = child });
        _lastStart = time;
        _end = MathF.Max(_end, (float)(time + child.TotalTime));
        Duration = MathF.Max(Duration, _end);
    }

    internal void AppendInterval(float seconds)
    {
        _end += MathF.Max(0f, seconds);
        Duration = MathF.Max(Duration, _end);
    }

    internal void InsertCallback(float time, Action callback)
    {
        time = MathF.Max(0f, time);
        ColdStarts.BeforeAdd(_items);
        _items.Add(new Item { Time = time, Callback = callback });
        Duration = MathF.Max(Duration, time);
    }

    internal void AppendCallback(Action callback) => InsertCallback(_end, callback);

    internal override bool Matches(object target)
    {
        if (ReferenceEquals(Target, target)) return true;
        foreach (var item in _items)
            if (item.Tween is { Alive: true } t && t.Matches(target)) return true;
        return false;
    }

    protected override void Startup()
    {
        // Children may have been given delays or loops after they were added.
        float d = _end;
        foreach (var item in _items)
        {
            float end = item.Time;
            if (item.Tween != null) end += (float)item.Tween.TotalTime;
            d = MathF.Max(d, end);
        }
        Duration = d;
        _prevTau = -1;
        _pass = 0;
    }

    protected override void Evaluate(float p, int loop)
    {
        if (loop != _pass)
        {
            // A step can jump over the end of a pass: finish it first, so that its last children
            // complete and its last callbacks run.
            bool wasForward = LoopType != LoopType.Yoyo || (_pass & 1) == 0;
            Run(wasForward ? Duration : 0);
            if (!Alive) return;
            _pass = loop;
            if (LoopType != LoopType.Yoyo)
            {
                // A new pass from the start: put the children back as they began, latest first so
                // that the earliest start value is the one left standing.
                for (int i = _items.Count - 1; i >= 0; i--)
                {
                    var c = _items[i].Tween;
                    if (c is { Alive: true, Started: true }) c.GotoTime(0);
                    if (!Alive) return;
                }
                _prevTau = -1;
            }
        }
        Run(Easing.Evaluate(Ease, p) * (double)Duration);
    }

    private void Run(double tau)
    {
        double prev = _prevTau;
        bool forward = tau >= prev;
        int n = _items.Count;
        for (int k = 0; k < n; k++)
        {
            var item = _items[forward ? k : n - 1 - k];
            if (item.Callback != null)
            {
                if (forward && item.Time > prev && item.Time <= tau) Manager.Invoke(item.Callback);
            }
            else if (item.Tween is { Alive: true } c)
            {
                if (c.TargetDestroyed) { Manager.Retire(c); continue; }
                double lt = tau - item.Time;
                if (forward)
                {
                    if (lt < 0 || (c.Completed && lt >= c.TotalTime)) continue;
                    c.GotoTime(lt);
                }
                else
                {
                    double prevLt = prev - item.Time;
                    if (!c.Started || prevLt < 0) continue;
                    if (lt >= c.TotalTime && prevLt >= c.TotalTime) continue;
                    c.GotoTime(Math.Max(lt, 0));
                }
            }
            if (!Alive) return;
        }
        _prevTau = tau;
    }

    internal void RetireChildren()
    {
        foreach (var item in _items)
            if (item.Tween is { Alive: true } c) Manager.Retire(c);
    }

    internal void RecycleChildren()
    {
        foreach (var item in _items)
            if (item.Tween != null) Manager.Recycle(item.Tween);
        _items.Clear();
    }

    internal override void Reset()
    {
        base.Reset();
        Ease = Ease.Linear;
        _items.Clear();
        _end = 0;
        _lastStart = 0;
        _prevTau = -1;
        _pass = 0;
    }
}
