using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>Pulses the colour of the object's image and text between their own colour and a target.</summary>
public sealed class AnimateColor : Behaviour
{
    public float duration = 1;
    public Color targetColor = Color.White;
    public Ease ease = Easing.Default;
    public int loops = -1;
    public bool from = true;

    protected override void Start()
    {
        if (GetComponent<Image>() is { } image) Animate(image);
        if (GetComponent<Text>() is { } text) Animate(text);
    }

    private void Animate(Graphic g)
    {
        var t = Engine.Tweens.To(() => g.Color, c => g.Color = c, targetColor, duration, g)
            .SetEase(ease).SetLoops(loops, LoopType.Yoyo);
        if (from) t.From();
    }
}
