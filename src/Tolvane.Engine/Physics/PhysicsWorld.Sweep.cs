/*
 * Finds the overlapping pairs in a batch of collider boxes. A caller runs SapBegin, then SapAdd
 * for each box, then SapRun, and reads the result from _sapPairs; PrepareContinuous does so with
 * the colliders of fast bodies marked. The arrays are reused from pass to pass, so the pairs must
 * be consumed before the next SapBegin clears them.
 */
using Jitter2.LinearMath;

namespace Tolvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Sort-and-sweep over the colliders' world boxes along the axis where they spread most. Jitter's
    // tree answers one box at a time; a scene with a hundred triggers (or fast shots) asks a hundred
    // times per step, and one sorted pass over every box is several times cheaper.
    private Collider[] _sapItems = new Collider[64];
    private JBoundingBox[] _sapBoxes = new JBoundingBox[64];
    private float[] _sapKeys = new float[64];
    private int[] _sapOrder = new int[64];
    private bool[] _sapMarked = new bool[64];
    private int[] _sapActive = new int[64];
    private int[] _sapActiveMarked = new int[64];
    private readonly List<(Collider A, Collider B)> _sapPairs = new();
    private int _sapCount;

    private void SapBegin()
    {
        int n = _colliders.Count;
        // SapAdd does no bounds check of its own, so room is made here for one entry per
        // registered collider. With 64 slots and 130 colliders the new size is max(130, 128) =
        // 130.
        if (_sapItems.Length < n)
        {
            int size = Math.Max(n, _sapItems.Length * 2);
            Array.Resize(ref _sapItems, size);
            Array.Resize(ref _sapBoxes, size);
            Array.Resize(ref _sapKeys, size);
            Array.Resize(ref _sapOrder, size);
            Array.Resize(ref _sapMarked, size);
            Array.Resize(ref _sapActive, size);
            Array.Resize(ref _sapActiveMarked, size);
        }
        _sapCount = 0;
        _sapPairs.Clear();
    }

    private void SapAdd(Collider c, in JBoundingBox box, bool marked)
    {
        int i = _sapCount++;
        _sapItems[i] = c;
        _sapBoxes[i] = box;
        _sapMarked[i] = marked;
    }

    private static float Axis(in JVector v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>Every pair of overlapping boxes of which at least one is marked, into <see cref="_sapPairs"/>.</summary>
    private void SapRun()
    {
        int n = _sapCount;
        if (n < 2) return;
        var boxes = _sapBoxes;
        var lo = new JVector(float.MaxValue);
        var hi = new JVector(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var centre = (boxes[i].Min + boxes[i].Max) * 0.5f;
            lo = JVector.Min(lo, centre);
            hi = JVector.Max(hi, centre);
        }
        var spread = hi - lo;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (int i = 0; i < n; i++)
        {
            _sapKeys[i] = Axis(boxes[i].Min, axis);
            _sapOrder[i] = i;
        }
        // Sorting moves the indices along with the keys: from here on _sapKeys[s] belongs to box
        // _sapOrder[s], not to box s.
        Array.Sort(_sapKeys, _sapOrder, 0, n);

        int active = 0, activeMarked = 0;
        for (int s = 0; s < n; s++)
        {
            int i = _sapOrder[s];
            ref readonly var b = ref boxes[i];
            float min = _sapKeys[s];
            // Walking backwards makes the swap removal sound, as the entry moved into slot k has
            // already been tested against min.
            for (int k = active - 1; k >= 0; k--)
                if (Axis(boxes[_sapActive[k]].Max, axis) < min) _sapActive[k] = _sapActive[--active];
            for (int k = activeMarked - 1; k >= 0; k--)
                if (Axis(boxes[_sapActiveMarked[k]].Max, axis) < min) _sapActiveMarked[k] = _sapActiveMarked[--activeMarked];

            bool marked = _sapMarked[i];
            // A marked box is tested against all open boxes, an unmarked one only against the
            // marked, so pairs of two unmarked boxes cost nothing.
            var list = marked ? _sapActive : _sapActiveMarked;
            int count = marked ? active : activeMarked;
            for (int k = 0; k < count; k++)
            {
                int j = list[k];
                ref readonly var o = ref boxes[j];
                // Strict comparisons let boxes that merely touch count as overlapping, matching
                // the strict test that closes boxes above.
                if (b.Min.X > o.Max.X || b.Max.X < o.Min.X || b.Min.Y > o.Max.Y || b.Max.Y < o.Min.Y || b.Min.Z > o.Max.Z || b.Max.Z < o.Min.Z) continue;
                // Sweep order decides which comes first, so the marked collider may be A or B.
                _sapPairs.Add((_sapItems[j], _sapItems[i]));
            }
            _sapActive[active++] = i;
            if (marked) _sapActiveMarked[activeMarked++] = i;
        }
        Array.Clear(_sapItems, 0, n);
    }
}
