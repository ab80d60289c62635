using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Ui;

/// <summary>A selectable that raises <see cref="OnClick"/> when a press that began on it is released over it.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Clicks so far (handy in tests and for the autopilot).</summary>
    public int ClickCount { get; private set; }

    internal override void Click()
    {
        ClickCount++;
        OnClick.Invoke();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        OnClick = new UiEvent(((Button)source).OnClick);
        ClickCount = 0;
    }
}
