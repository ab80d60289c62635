namespace Tolvane.Engine.Tweening;

/// <summary>How a rotation given in Euler degrees is reached.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end orientation (never more than 180 degrees).</summary>
    Fast,
    /// <summary>The Euler angles themselves are interpolated, so a tween can turn 360 degrees or more.</summary>
    FastBeyond360,
}
