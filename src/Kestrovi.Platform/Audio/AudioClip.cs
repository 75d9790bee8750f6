namespace Kestrovi.Platform;

/// <summary>
/// A sound held in memory as floating-point PCM (−1..1, channels interleaved). Clips are made from samples the
/// game computes; a long clip such as a music track may be made deferred, so its samples are only computed when
/// something first needs them (a real audio device, an export). Its length is known from the start, which is all
/// the engine's playback clock needs.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Samples per channel.</summary>
    public int Frames { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;
    public double LengthExact => Frames / (double)SampleRate;

    readonly Lazy<float[]> samples;
    Task preparing;

    AudioClip(string name, int frames, int sampleRate, int channels, Func<float[]> produce)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a clip needs a name", nameof(name));
        if (sampleRate < 1000 || sampleRate > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate {sampleRate} Hz is out of range");
        if (channels != 1 && channels != 2) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), "a clip needs at least one frame");
        Name = name;
        Frames = frames;
        SampleRate = sampleRate;
        Channels = channels;
        samples = new Lazy<float[]>(() =>
        {
            var s = produce();
            if (s == null || s.Length != frames * channels)
                throw new InvalidOperationException($"clip \"{name}\" was promised {frames * channels} samples and got {s?.Length ?? 0}");
            return s;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>A clip over samples already computed (the array is kept, not copied).</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1 || samples.Length % channels != 0) throw new ArgumentException("the sample count must be a multiple of the channel count", nameof(samples));
        return new AudioClip(name, samples.Length / Math.Max(1, channels), sampleRate, channels, () => samples);
    }

    /// <summary>A clip of a known length whose samples <paramref name="produce"/> computes on first use. The producer
    /// must be a pure function (it may run on a worker thread after <see cref="PrepareInBackground"/>).</summary>
    public static AudioClip Deferred(string name, int frames, int sampleRate, int channels, Func<float[]> produce)
    {
        ArgumentNullException.ThrowIfNull(produce);
        return new AudioClip(name, frames, sampleRate, channels, produce);
    }

    /// <summary>True once the samples exist.</summary>
    public bool IsComputed => samples.IsValueCreated;

    /// <summary>The interleaved samples; computes them now if the clip was deferred.</summary>
    public float[] Samples => samples.Value;

    /// <summary>Starts computing a deferred clip's samples off the game thread; <see cref="Samples"/> then waits for it.
    /// The result is the same as computing them on first use.</summary>
    public void PrepareInBackground()
    {
        if (samples.IsValueCreated || preparing != null) return;
        preparing = Task.Run(() => _ = samples.Value);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
