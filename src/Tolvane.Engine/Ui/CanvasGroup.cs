using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Ui;

/// <summary>
/// Fades and locks a whole subtree: alpha multiplies down the tree, and a group that is not
/// interactable or does not block raycasts turns that off for everything below it.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1;

    // Bound to this group: a copy makes its own, a pooled copy keeps its own across lives.
    [KeptOnReuse] internal UiTweenAccessors? TweenAccessors;

    protected internal override void OnCloned(Component source) => TweenAccessors = null;

    // The tween shortcuts stay bound to this group for its next life.
    protected internal override void OnReused(Component source) { }

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Starts afresh instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}
