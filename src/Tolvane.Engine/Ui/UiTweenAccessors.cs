using Tolvane.Engine.Diagnostics;
namespace Tolvane.Engine.Ui;

/// <summary>
/// The getter and setter pairs that interface fades drive, made once per widget: a health bar that
/// fades in and out on every hit then allocates nothing for them, also across pooled lives.
/// </summary>
internal sealed class UiTweenAccessors
{
    public readonly Func<float> GetAlpha;
    public readonly Action<float> SetAlpha;
    private Func<float>? _getFill;
    private Action<float>? _setFill;
    private readonly Image? _image;

    public UiTweenAccessors(CanvasGroup group)
    {
        GetAlpha = () => group.Alpha;
        SetAlpha = a => group.Alpha = a;
    }

    public UiTweenAccessors(Graphic graphic)
    {
        GetAlpha = () => graphic.Alpha;
        SetAlpha = a => graphic.Alpha = a;
        _image = graphic as Image;
    }

    public Func<float> GetFill => _getFill ?? ColdStarts.Keep(ref _getFill, () => _image!.FillAmount);
    public Action<float> SetFill => _setFill ?? ColdStarts.Keep(ref _setFill, f => _image!.FillAmount = f);
}
