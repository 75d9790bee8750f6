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

    readonly object gate = new();
    Func<float[]> produce;
    volatile float[] samples;
    Task preparing;

    AudioClip(string name, int frames, int sampleRate, int channels, Func<float[]> produce, float[] ready)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a clip needs a name", nameof(name));
        if (sampleRate < 1000 || sampleRate > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate {sampleRate} Hz is out of range");
        if (channels != 1 && channels != 2) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), "a clip needs at least one frame");
        Name = name;
        Frames = frames;
        SampleRate = sampleRate;
        Channels = channels;
        this.produce = produce;
        samples = ready;
    }

    /// <summary>A clip over samples already computed (the array is kept, not copied).</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1 || samples.Length % channels != 0) throw new ArgumentException("the sample count must be a multiple of the channel count", nameof(samples));
        return new AudioClip(name, samples.Length / Math.Max(1, channels), sampleRate, channels, null, samples);
    }

    /// <summary>A clip of a known length whose samples <paramref name="produce"/> computes on first use. The producer
    /// must be a pure function (it may run on a worker thread after <see cref="PrepareInBackground"/>).</summary>
    public static AudioClip Deferred(string name, int frames, int sampleRate, int channels, Func<float[]> produce)
    {
        ArgumentNullException.ThrowIfNull(produce);
        return new AudioClip(name, frames, sampleRate, channels, produce, null);
    }

    /// <summary>True once the samples exist.</summary>
    public bool IsComputed => samples != null;

    /// <summary>The interleaved samples; computes them now if the clip was deferred (waiting for a background
    /// computation already under way).</summary>
    public float[] Samples => samples ?? Compute();

    float[] Compute()
    {
        lock (gate)
        {
            if (samples != null) return samples;
            var s = produce();
            if (s == null || s.Length != Frames * Channels)
                throw new InvalidOperationException($"clip \"{Name}\" was promised {Frames * Channels} samples and got {s?.Length ?? 0}");
            samples = s;
            produce = null;
            return s;
        }
    }

    /// <summary>Starts computing a deferred clip's samples off the game thread; <see cref="Samples"/> then waits for it.
    /// The result is the same as computing them on first use.</summary>
    public void PrepareInBackground()
    {
        lock (gate)
        {
            if (samples != null || preparing != null) return;
            preparing = Task.Run(() =>
            {
                try { Compute(); }
                catch (InvalidOperationException) { } // reported again, on the game thread, by the next Samples
            });
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
