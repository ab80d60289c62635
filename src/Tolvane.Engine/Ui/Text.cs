using System.Globalization;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Ui;

/// <summary>
/// A text label. With <see cref="RichText"/> on (the default) the markup &lt;b&gt;, &lt;size=N&gt; and
/// &lt;color=#RRGGBB&gt; styles parts of it; malformed markup shows as written. Lines break at spaces
/// when <see cref="Wrap"/> is on and at every '\n'.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private float _size = 40;
    private bool _rich = true;
    private int _version = 1;

    // parse cache
    private int _parsedVersion;
    private string _plain = "";
    [KeptOnReuse] private List<TextRun> _runs = new();

    // layout cache
    private int _layoutVersion;
    private UiRect _layoutRect;
    private IFontMetrics? _layoutMetrics;
    [KeptOnReuse] private List<PlacedText> _placed = new();
    private float _layoutHeight;

    // A number set with SetNumber, written out as digits only when the text is read.
    private long _number;
    private bool _isNumber, _numberStale;

    public string Value
    {
        get
        {
            if (_numberStale)
            {
                _value = _number.ToString(CultureInfo.InvariantCulture);
                _numberStale = false;
            }
            return _value;
        }
        set
        {
            value ??= "";
            bool changed = _numberStale || value != _value;
            _isNumber = _numberStale = false;
            if (changed) { _value = value; _version++; }
        }
    }

    /// <summary>
    /// Shows a whole number. Its digits become text when the label is next read or drawn, so a counter
    /// that goes up with every coin costs nothing where nobody looks and one text per drawn change.
    /// </summary>
    public void SetNumber(long number)
    {
        if (_isNumber && number == _number) return;
        _number = number;
        _isNumber = _numberStale = true;
        _version++;
    }

    /// <summary>Size in canvas units (the height of a line before line spacing).</summary>
    public float FontSize
    {
        get => _size;
        set { value = float.IsNaN(value) ? 1 : Math.Max(1, value); if (value != _size) { _size = value; _version++; } }
    }

    public bool Bold { get => _bold; set { if (value != _bold) { _bold = value; _version++; } } }
    private bool _bold;

    public bool RichText { get => _rich; set { if (value != _rich) { _rich = value; _version++; } } }

    public TextAnchor Alignment { get => _align; set { if (value != _align) { _align = value; _version++; } } }
    private TextAnchor _align = TextAnchor.MiddleCenter;

    public bool Wrap { get => _wrap; set { if (value != _wrap) { _wrap = value; _version++; } } }
    private bool _wrap = true;

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get => _spacing; set { if (value != _spacing) { _spacing = value; _version++; } } }
    private float _spacing = 1;

    /// <summary>The text with its markup removed.</summary>
    public string PlainText { get { EnsureParsed(); return _plain; } }

    /// <summary>The styled stretches of <see cref="PlainText"/>.</summary>
    public IReadOnlyList<TextRun> Runs { get { EnsureParsed(); return _runs; } }

    /// <summary>Height of the laid-out text at the last layout, in canvas units.</summary>
    public float PreferredHeight => _layoutHeight;

    private void EnsureParsed()
    {
        if (_parsedVersion == _version) return;
        _parsedVersion = _version;
        var value = Value;
        if (_rich) _plain = Ui.RichText.Parse(value, _runs, _size);
        else
        {
            _runs.Clear();
            _plain = value;
            if (value.Length > 0) _runs.Add(new TextRun(0, value.Length, false, float.NaN, null));
        }
    }

    /// <summary>Lays the text out in <paramref name="rect"/> (cached until the text, its style, the rectangle or the metrics change).</summary>
    public IReadOnlyList<PlacedText> Layout(UiRect rect, IFontMetrics metrics)
    {
        if (_layoutVersion == _version && _layoutRect == rect && ReferenceEquals(_layoutMetrics, metrics)) return _placed;
        EnsureParsed();
        _layoutVersion = _version;
        _layoutRect = rect;
        _layoutMetrics = metrics;
        _layoutHeight = TextLayout.Run(_plain, _runs, rect, _size, _bold, _wrap, _align, _spacing, metrics, _placed);
        return _placed;
    }

    /// <summary>Forgets the cached layout (the backend's fonts changed).</summary>
    public void InvalidateLayout() => _layoutMetrics = null;

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _runs = new List<TextRun>();
        _placed = new List<PlacedText>();
        _parsedVersion = _layoutVersion = 0;
        _layoutMetrics = null;
    }

    // A pooled copy empties its own caches for the next life rather than making new ones.
    protected internal override void OnReused(Component source)
    {
        base.OnReused(source);
        _runs.Clear();
        _placed.Clear();
        _parsedVersion = _layoutVersion = 0;
        _layoutMetrics = null;
    }
}
