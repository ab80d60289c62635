namespace Tolvane.Engine.Timing;

/// <summary>
/// The game clock. Game time runs at <see cref="TimeScale"/> times real time (0 stops it, and with it
/// physics, scheduled calls, game-time tweens and sequences); unscaled time runs regardless.
/// </summary>
public sealed class Time
{
    /// <summary>Longest frame the clock accepts, so a stall does not turn into a burst of steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Game seconds since start; inside a physics step, the time of that step.</summary>
    public float Now => (float)NowAsDouble;
    public double NowAsDouble { get; internal set; }

    /// <summary>Game seconds of this frame (of this step, inside a physics step).</summary>
    public float DeltaTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Seconds since start ignoring the time scale (each frame capped at <see cref="MaximumDeltaTime"/>).</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double UnscaledTimeAsDouble { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Real seconds since the engine started, with no cap.</summary>
    public float RealTime => (float)RealTimeAsDouble;
    public double RealTimeAsDouble { get; internal set; }

    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    internal double SceneLoadTime;
    public float TimeSinceSceneLoad => (float)(NowAsDouble - SceneLoadTime);
}
