using System.Numerics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// A burst of sprites on the interface (star sparkles, coins): the children fly out from the centre
/// to where they sit in the template while they shrink and fade, a child at the centre grows as a
/// ring, then the burst removes itself.
/// </summary>
public sealed class UiBurst : Behaviour
{
    public float duration = 0.7f;
    /// <summary>Extra turn, in degrees, each piece makes on its way out.</summary>
    public float spin = 180f;

    protected override void Start()
    {
        var tweens = Engine.Tweens;
        foreach (var piece in Node.Children)
        {
            var end = piece.LocalPosition;
            if (end.X == 0 && end.Y == 0)
            {
                // A piece at the centre is the shock ring: it grows out of the middle and fades.
                var full = piece.LocalScale;
                piece.LocalScale = full * 0.3f;
                piece.TweenScale(full, duration * 0.6f).SetEase(Ease.OutCubic);
                if (piece.GetComponent<Image>() is { } ring)
                    tweens.To(() => ring.Alpha, a => ring.Alpha = a, 0f, duration * 0.6f, ring).SetEase(Ease.InQuad);
                continue;
            }
            piece.LocalPosition = new Vector3(0, 0, end.Z);
            float scale = piece.LocalScale.X;
            piece.TweenLocalMove(end, duration).SetEase(Ease.OutCubic);
            piece.TweenScale(scale * 0.2f, duration).SetEase(Ease.InQuad);
            if (spin != 0) piece.TweenLocalRotate(new Vector3(0, 0, spin), duration, RotateMode.FastBeyond360).SetRelative();
            if (piece.GetComponent<Image>() is { } img)
                tweens.To(() => img.Alpha, a => img.Alpha = a, 0f, duration * 0.6f, img).SetDelay(duration * 0.4f);
        }
        Destroy(Node, duration);
    }
}
