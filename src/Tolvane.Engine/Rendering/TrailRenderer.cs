using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving node: points older than <see cref="Time"/> seconds drop off;
/// width and colour go from the head (0) to the tail (1). Not drawn at the low quality level.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private const int MaxPoints = 256;
    private readonly Vector3[] _pos = new Vector3[MaxPoints];
    private readonly float[] _born = new float[MaxPoints];
    private int _first, _count;
    private float _now;
    private Bounds _bounds;

    public float Time { get; set; } = 1f;
    public float StartWidth { get; set; } = 0.5f;
    public float EndWidth { get; set; }
    public float MinVertexDistance { get; set; } = 0.1f;
    public Gradient ColorGradient { get; set; } = new(Color.White, Color.White, 1f, 0f);

    /// <summary>False: no new points, the trail shrinks away.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Points kept, the head (the node's current position) included when emitting.</summary>
    public int PointCount => _count + (Emitting && _count > 0 ? 1 : 0);

    public override Bounds Bounds => _count > 0 ? _bounds : new Bounds(Node.Position, Vector3.Zero);

    internal override bool HasContent => PointCount >= 2;

    /// <summary>Point <paramref name="i"/> from the head (0) to the tail, and where it is along the trail (0..1).</summary>
    public Vector3 GetPoint(int i, out float along)
    {
        bool head = Emitting && _count > 0;
        if (head && i == 0) { along = 0; return Node.Position; }
        int k = _count - 1 - (head ? i - 1 : i); // newest stored point first
        var p = _pos[(_first + k) % MaxPoints];
        along = Time > 0 ? Math.Clamp((_now - _born[(_first + k) % MaxPoints]) / Time, 0f, 1f) : 1f;
        return p;
    }

    public float WidthAt(float along) => StartWidth + (EndWidth - StartWidth) * along;

    public void Clear() { _count = 0; _first = 0; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        Clear();
    }

    internal void Simulate(float now)
    {
        _now = now;
        while (_count > 0 && now - _born[_first] > Time) { _first = (_first + 1) % MaxPoints; _count--; }
        if (Emitting)
        {
            var p = Node.Position;
            bool add = _count == 0 || Vector3.DistanceSquared(_pos[(_first + _count - 1) % MaxPoints], p) >= MinVertexDistance * MinVertexDistance;
            if (add)
            {
                if (_count == MaxPoints) { _first = (_first + 1) % MaxPoints; _count--; }
                int at = (_first + _count) % MaxPoints;
                _pos[at] = p;
                _born[at] = now;
                _count++;
            }
        }
        if (_count > 0)
        {
            var min = Node.Position; var max = min;
            for (int i = 0; i < _count; i++)
            {
                var q = _pos[(_first + i) % MaxPoints];
                min = Vector3.Min(min, q); max = Vector3.Max(max, q);
            }
            float w = MathF.Max(StartWidth, EndWidth) * 0.5f;
            _bounds = Bounds.FromMinMax(min - new Vector3(w), max + new Vector3(w));
        }
    }
}
