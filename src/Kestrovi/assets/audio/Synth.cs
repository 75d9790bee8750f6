using Kestrovi.Platform;

namespace Kestrovi.Audio;

/// <summary>
/// Small sound-making toolkit for the game's generated effects and music: a table sine, noise, filters, and
/// the finishing steps every clip gets (no DC, quiet edges, a fixed peak). All of it is plain arithmetic on
/// seeded inputs, so the same seed always gives the same samples.
/// </summary>
internal static class Synth
{
    public const int SAMPLE_RATE = 44100;
    public const double TAU = Math.PI * 2;

    const int TABLE_BITS = 12;
    const int TABLE_SIZE = 1 << TABLE_BITS;
    static readonly float[] SineTable = BuildSine();

    static float[] BuildSine()
    {
        var t = new float[TABLE_SIZE + 1];
        for (int i = 0; i <= TABLE_SIZE; i++) t[i] = (float)Math.Sin(TAU * i / TABLE_SIZE);
        return t;
    }

    /// <summary>sin(2π·cycles), from a table with linear interpolation (error below 1e-6).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Sin(double cycles)
    {
        double f = cycles - (long)cycles;
        if (f < 0) f += 1;
        double x = f * TABLE_SIZE;
        int i = (int)x;
        if (i >= TABLE_SIZE) i = TABLE_SIZE - 1;
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (float)(x - i);
    }

    public static int Samples(double seconds) => Math.Max(1, (int)Math.Round(seconds * SAMPLE_RATE));

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>White noise in −1..1.</summary>
    public static float Noise(GameRandom rng) => (float)(rng.NextDouble() * 2 - 1);

    /// <summary>Adds a decaying sine partial: amplitude × e^(−t/τ) × sin(2π f t + phase), from sample <paramref name="start"/>.</summary>
    public static void AddMode(float[] buf, int start, double freq, double amp, double tau, double phaseCycles = 0)
    {
        int n = Math.Min(buf.Length - start, (int)(tau * 9 * SAMPLE_RATE));
        double decay = Math.Exp(-1.0 / (tau * SAMPLE_RATE));
        double env = amp;
        double inc = freq / SAMPLE_RATE;
        for (int i = 0; i < n; i++)
        {
            buf[start + i] += (float)(env * Sin(phaseCycles + inc * i));
            env *= decay;
        }
    }

    /// <summary>Transposed direct-form II biquad (RBJ cookbook designs), one channel.</summary>
    public struct Biquad
    {
        double b0, b1, b2, a1, a2, z1, z2;

        public static Biquad LowPass(double freq, double q = 0.7071) => Design(freq, q, 0);
        public static Biquad HighPass(double freq, double q = 0.7071) => Design(freq, q, 1);
        public static Biquad BandPass(double freq, double q) => Design(freq, q, 2);

        static Biquad Design(double freq, double q, int kind)
        {
            freq = Math.Clamp(freq, 10, SAMPLE_RATE * 0.45);
            double w = TAU * freq / SAMPLE_RATE, cs = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            double b0, b1, b2;
            switch (kind)
            {
                case 0: b0 = (1 - cs) / 2; b1 = 1 - cs; b2 = (1 - cs) / 2; break;
                case 1: b0 = (1 + cs) / 2; b1 = -(1 + cs); b2 = (1 + cs) / 2; break;
                default: b0 = alpha; b1 = 0; b2 = -alpha; break;
            }
            double a0 = 1 + alpha;
            return new Biquad { b0 = b0 / a0, b1 = b1 / a0, b2 = b2 / a0, a1 = -2 * cs / a0, a2 = (1 - alpha) / a0 };
        }

        public float Process(float x)
        {
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return (float)y;
        }

        public void Run(float[] buf, int start = 0, int count = -1)
        {
            int end = count < 0 ? buf.Length : Math.Min(buf.Length, start + count);
            for (int i = start; i < end; i++) buf[i] = Process(buf[i]);
        }
    }

    /// <summary>Noise shaped by a band-pass and an exponential envelope, added from <paramref name="start"/>.</summary>
    public static void AddNoiseBurst(float[] buf, int start, GameRandom rng, double amp, double attack, double tau, Biquad filter)
    {
        int n = Math.Min(buf.Length - start, (int)((attack + tau * 8) * SAMPLE_RATE));
        int a = Math.Max(1, (int)(attack * SAMPLE_RATE));
        double decay = Math.Exp(-1.0 / (tau * SAMPLE_RATE));
        double env = amp;
        for (int i = 0; i < n; i++)
        {
            double e = i < a ? amp * i / a : (env *= decay);
            buf[start + i] += (float)(e * filter.Process(Noise(rng)));
        }
    }

    /// <summary>The steps every one-shot clip ends with: mean removed, a short fade-in against a step at the
    /// start, a fade-out over the last <paramref name="fadeOut"/> seconds, then scaled to <paramref name="peak"/>.</summary>
    public static float[] Finish(float[] buf, double peak, double fadeIn = 0.0005, double fadeOut = 0.02)
    {
        RemoveDc(buf, 1);
        int fi = Math.Min(buf.Length, Samples(fadeIn));
        for (int i = 0; i < fi; i++) buf[i] *= (float)i / fi;
        int fo = Math.Min(buf.Length, Samples(fadeOut));
        for (int i = 0; i < fo; i++)
        {
            double g = 0.5 + 0.5 * Math.Cos(Math.PI * (i + 1) / fo);
            buf[buf.Length - fo + i] *= (float)g;
        }
        Normalize(buf, peak);
        return buf;
    }

    public static void RemoveDc(float[] buf, int channels)
    {
        for (int c = 0; c < channels; c++)
        {
            double sum = 0;
            int count = 0;
            for (int i = c; i < buf.Length; i += channels) { sum += buf[i]; count++; }
            float mean = (float)(sum / Math.Max(1, count));
            for (int i = c; i < buf.Length; i += channels) buf[i] -= mean;
        }
    }

    /// <summary>Scales to a loudness (RMS) target, or less if that would put the peak above <paramref name="maxPeak"/>.</summary>
    public static void NormalizeLoudness(float[] buf, double rms, double maxPeak)
    {
        double sq = 0;
        float max = 0;
        foreach (var v in buf) { sq += (double)v * v; max = Math.Max(max, Math.Abs(v)); }
        if (max <= 0) return;
        double now = Math.Sqrt(sq / buf.Length);
        float g = (float)Math.Min(rms / now, maxPeak / max);
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    public static void Normalize(float[] buf, double peak)
    {
        float max = 0;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        float g = (float)(peak / max);
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>
    /// A small stereo room (parallel damped combs into series all-passes per channel, slightly different delays
    /// left and right), added to the outputs. With <paramref name="circular"/> the input is treated as a loop:
    /// the room first hears the last few seconds of it, so its echoes are already sounding when the start comes
    /// round and the loop has no seam (anything older has decayed far below the 16-bit floor).
    /// </summary>
    const double WARM_SECONDS = 5;

    public static void Reverb(float[] inL, float[] inR, float[] outL, float[] outR, double wet, double roomSize = 0.8, double damping = 0.35, bool circular = false)
    {
        int[] combs = { 1116, 1188, 1277, 1356, 1422, 1491 };
        int[] passes = { 556, 441, 341 };
        const int SPREAD = 23;
        int n = inL.Length;
        int warm = circular ? Math.Min(n, Samples(WARM_SECONDS)) : 0;
        // The warm-up tail of the loop, then the loop itself, as one run.
        var run = new float[warm + n];
        var acc = new float[warm + n];
        for (int ch = 0; ch < 2; ch++)
        {
            var input = ch == 0 ? inL : inR;
            var output = ch == 0 ? outL : outR;
            int off = ch == 0 ? 0 : SPREAD;
            for (int i = 0; i < warm; i++) run[i] = input[n - warm + i] * 0.06f;
            for (int i = 0; i < n; i++) run[warm + i] = input[i] * 0.06f;
            Array.Clear(acc);
            float fb = (float)roomSize, damp = (float)damping, keep = 1 - damp;
            foreach (var len in combs)
            {
                var b = new float[len + off];
                int idx = 0;
                float store = 0;
                for (int i = 0; i < run.Length; i++)
                {
                    float y = b[idx];
                    store = y * keep + store * damp;
                    b[idx] = run[i] + store * fb;
                    if (++idx == b.Length) idx = 0;
                    acc[i] += y;
                }
            }
            foreach (var len in passes)
            {
                var b = new float[len + off];
                int idx = 0;
                for (int i = 0; i < acc.Length; i++)
                {
                    float bo = b[idx];
                    float x = acc[i];
                    b[idx] = x + bo * 0.5f;
                    acc[i] = bo - x;
                    if (++idx == b.Length) idx = 0;
                }
            }
            float w = (float)wet;
            for (int i = 0; i < n; i++) output[i] += acc[warm + i] * w;
        }
    }
}
