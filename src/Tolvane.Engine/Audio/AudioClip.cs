namespace Tolvane.Engine.Audio;

/// <summary>
/// Sound data: PCM samples in memory (interleaved floats, -1..1), or a stream that renders its
/// samples on demand from a position, for long music that should not sit in memory whole.
/// </summary>
public sealed class AudioClip
{
    private static int _nextId;
    private readonly float[]? _samples;
    private readonly Action<long, Span<float>>? _render;

    private AudioClip(string name, int sampleRate, int channels, long frames, float[]? samples, Action<long, Span<float>>? render)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
        _samples = samples;
        _render = render;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A clip over <paramref name="samples"/> (interleaved when stereo).</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = Synth.DefaultSampleRate, int channels = 1)
    {
        if (samples.Length % channels != 0) throw new ArgumentException("sample count must be a multiple of the channel count", nameof(samples));
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) samples[i] = 0;
        return new AudioClip(name, sampleRate, channels, samples.Length / channels, samples, null);
    }

    /// <summary>
    /// A streamed clip of <paramref name="seconds"/>: <paramref name="render"/> fills a buffer of
    /// interleaved samples starting at a frame; it must give the same samples for the same frames.
    /// </summary>
    public static AudioClip Streamed(string name, float seconds, Action<long, Span<float>> render, int sampleRate = Synth.DefaultSampleRate, int channels = 1) =>
        new(name, sampleRate, channels, Math.Max(1, (long)(seconds * sampleRate)), null, render);

    public int Id { get; }
    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public long Frames { get; }

    public float Length => Frames / (float)SampleRate;
    public bool IsStreamed => _render != null;

    /// <summary>The samples of an in-memory clip (null for a stream).</summary>
    public float[]? Samples => _samples;

    /// <summary>Interleaved samples from <paramref name="frame"/> on; past the end reads as silence.</summary>
    public void Read(long frame, Span<float> destination)
    {
        destination.Clear();
        if (frame < 0 || frame >= Frames) return;
        int frames = (int)Math.Min(destination.Length / Channels, Frames - frame);
        var dest = destination[..(frames * Channels)];
        if (_samples != null) _samples.AsSpan((int)(frame * Channels), dest.Length).CopyTo(dest);
        else _render!(frame, dest);
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
