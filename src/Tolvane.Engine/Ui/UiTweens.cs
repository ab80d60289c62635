/*
 * Starts alpha and fill tweens through getter and setter delegates kept on the widget, so that
 * repeated fades reuse them.
 */
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Tweening;

namespace Tolvane.Engine.Ui;

/// <summary>Fades and fills of interface widgets; the tween's target is the widget's node.</summary>
public static class UiTweens
{
    public static Tween TweenAlpha(this TweenManager tweens, CanvasGroup group, float end, float duration)
    {
        // The accessors are built only while the field is null; the field goes by reference so
        // that the new object can be stored there.
        var a = group.TweenAccessors ?? ColdStarts.Keep(ref group.TweenAccessors, new UiTweenAccessors(group));
        return tweens.To(a.GetAlpha, a.SetAlpha, end, duration, group.Node);
    }

    public static Tween TweenAlpha(this TweenManager tweens, Graphic graphic, float end, float duration)
    {
        var a = graphic.TweenAccessors ?? ColdStarts.Keep(ref graphic.TweenAccessors, new UiTweenAccessors(graphic));
        return tweens.To(a.GetAlpha, a.SetAlpha, end, duration, graphic.Node);
    }

    public static Tween TweenFill(this TweenManager tweens, Image image, float end, float duration)
    {
        // Shares its field with the alpha tween. Either may come first, because the accessors
        // remember a graphic that is an Image.
        var a = image.TweenAccessors ?? ColdStarts.Keep(ref image.TweenAccessors, new UiTweenAccessors(image));
        return tweens.To(a.GetFill, a.SetFill, end, duration, image.Node);
    }
}
