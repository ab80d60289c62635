using System.Numerics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// The boss's bar under the header: its name and one gauge per part, each emptying with the part's
/// health and dark once the part is broken. Shown from the boss's arrival to the end of the fight.
/// </summary>
public sealed class BossBar : Behaviour
{
    public const float SlotWidth = 170, SlotGap = 14;

    public Text? title;
    public List<Node> slots = new();
    public List<Image> fills = new();

    private List<Breakable>? _parts;
    private readonly float[] _full = new float[8];

    /// <summary>Parts the bar shows now; 0 when it is hidden.</summary>
    public int Shown => _parts != null && Node.ActiveSelf ? Math.Min(_parts.Count, slots.Count) : 0;

    public void Follow(string name, List<Breakable> parts)
    {
        _parts = parts;
        if (title != null) title.Value = name;
        int n = Math.Min(parts.Count, slots.Count);
        for (int i = 0; i < slots.Count; i++)
        {
            slots[i].SetActive(i < n);
            if (i >= n) continue;
            if (i < _full.Length) _full[i] = 0;
            if (slots[i].GetComponent<RectTransform>() is { } r)
                r.AnchoredPosition = new Vector2((i - (n - 1) * 0.5f) * (SlotWidth + SlotGap), r.AnchoredPosition.Y);
            fills[i].FillAmount = 1;
        }
        Node.SetActive(true);
    }

    public void Hide()
    {
        _parts = null;
        Node.SetActive(false);
    }

    protected override void Update()
    {
        var parts = _parts;
        var gm = GameManager.GM;
        if (parts == null || gm == null || gm.gameState != GameState.Ready)
        {
            Hide();
            return;
        }
        bool standing = false;
        int n = Math.Min(Math.Min(parts.Count, fills.Count), _full.Length);
        for (int i = 0; i < n; i++)
        {
            var b = parts[i];
            bool gone = b == null || b.isDead || b.IsDestroyed;
            float h = gone ? 0 : MathF.Max(0, b!.currentHealth);
            if (h > _full[i]) _full[i] = h;
            fills[i].FillAmount = gone ? 0 : _full[i] > 0 ? h / _full[i] : 1;
            standing |= !gone;
        }
        if (!standing) Hide();
    }
}
