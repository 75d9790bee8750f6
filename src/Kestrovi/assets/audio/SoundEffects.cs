using Kestrovi.Platform;
using static Kestrovi.Audio.Synth;

namespace Kestrovi.Audio;

/// <summary>
/// The table's sound effects, made from a few physical ideas: hard resin balls ring briefly at a handful of
/// inharmonic frequencies (the click), a leather tip adds a dull thump and a short scrape to that ring (the
/// strike), a rubber cushion is mostly low thump, and a ball in a pocket knocks, bounces and rolls away.
/// Every variant is a seed: the same seed gives the same samples.
/// </summary>
internal static class SoundEffects
{
    // Mode ratios of a struck solid sphere are not harmonic; these keep the click bright but not glassy.
    static readonly double[] BallModeRatios = { 1.0, 1.47, 2.09, 2.56, 3.31 };
    static readonly double[] BallModeAmps = { 1.0, 0.62, 0.42, 0.27, 0.14 };
    static readonly double[] BallModeTaus = { 0.016, 0.011, 0.008, 0.0055, 0.004 };

    /// <summary>Two balls meeting: a bright click of about a tenth of a second.</summary>
    public static float[] BallClick(ulong seed)
    {
        var rng = new GameRandom(seed);
        var buf = new float[Samples(0.14)];
        double baseHz = rng.Range(2500f, 3300f);
        for (int k = 0; k < BallModeRatios.Length; k++)
        {
            double detune = 1 + rng.Range(-0.02f, 0.02f);
            AddMode(buf, 0, baseHz * BallModeRatios[k] * detune, BallModeAmps[k] * rng.Range(0.8f, 1.1f), BallModeTaus[k] * rng.Range(0.85f, 1.2f));
        }
        // A low knock gives the click some weight, so it reads as heavy balls and not as glass.
        AddMode(buf, 0, rng.Range(750f, 950f), 0.35, 0.007);
        AddNoiseBurst(buf, 0, rng, 0.5, 0.0002, 0.0012, Biquad.HighPass(2500));
        Biquad.LowPass(9000).Run(buf);
        return Finish(buf, 0.8, fadeOut: 0.03);
    }

    /// <summary>The cue tip on the cue ball: a duller "thock" with the ball's ring underneath.</summary>
    public static float[] CueStrike(ulong seed)
    {
        var rng = new GameRandom(seed);
        var buf = new float[Samples(0.28)];
        double body = rng.Range(240f, 330f);
        AddMode(buf, 0, body, 0.35, 0.028);
        AddMode(buf, 0, body * 2.7, 0.4, 0.014);
        double tip = rng.Range(1200f, 1650f);
        AddMode(buf, 0, tip, 0.6, 0.009);
        AddMode(buf, 0, tip * 1.58, 0.28, 0.006);
        double ring = rng.Range(2500f, 3100f);
        for (int k = 0; k < 3; k++) AddMode(buf, 0, ring * BallModeRatios[k], 0.22 * BallModeAmps[k], BallModeTaus[k] * 1.3);
        // The chalked tip scrapes for a few milliseconds before the ball leaves it.
        AddNoiseBurst(buf, 0, rng, 0.45, 0.0005, 0.003, Biquad.BandPass(rng.Range(2600f, 3600f), 0.9));
        AddNoiseBurst(buf, 0, rng, 0.3, 0.001, 0.015, Biquad.LowPass(700));
        Biquad.LowPass(8000).Run(buf);
        return Finish(buf, 0.85, fadeOut: 0.05);
    }

    /// <summary>A ball against a rubber cushion: a soft, low thud.</summary>
    public static float[] CushionThud(ulong seed)
    {
        var rng = new GameRandom(seed);
        var buf = new float[Samples(0.26)];
        // A falling pitch: the rubber gives, then springs back.
        double f0 = 165, f1 = 105, tau = 0.035, phase = 0;
        int n = buf.Length;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SAMPLE_RATE;
            double f = f1 + (f0 - f1) * Math.Exp(-t / 0.03);
            phase += f / SAMPLE_RATE;
            buf[i] += (float)(0.7 * Math.Exp(-t / tau) * Sin(phase));
        }
        // The wooden rail behind the rubber: this is what small speakers actually play.
        AddMode(buf, 0, 410, 0.4, 0.022);
        AddMode(buf, 0, 655, 0.22, 0.014);
        AddNoiseBurst(buf, 0, rng, 0.5, 0.001, 0.018, Biquad.LowPass(1100));
        AddNoiseBurst(buf, 0, rng, 0.12, 0.0003, 0.002, Biquad.BandPass(2000, 1.2));
        return Finish(buf, 0.85, fadeIn: 0.001, fadeOut: 0.06);
    }

    /// <summary>A ball dropping into a pocket: the knock on the liner, a few smaller bounces, sometimes a click on
    /// a ball already there, and a short roll away.</summary>
    public static float[] PocketDrop(ulong seed)
    {
        var rng = new GameRandom(seed);
        var buf = new float[Samples(0.8)];
        double t = 0;
        double amp = 1.0;
        double gap = rng.Range(0.09f, 0.13f);
        int bounces = rng.Range(3, 6);
        for (int b = 0; b < bounces; b++)
        {
            int at = Samples(t);
            double thud = rng.Range(130f, 175f) * (1 + 0.08 * b);
            AddMode(buf, at, thud, 0.8 * amp, 0.05);
            AddMode(buf, at, thud * 2.35, 0.45 * amp, 0.02);
            AddMode(buf, at, thud * 4.1, 0.2 * amp, 0.012);
            AddNoiseBurst(buf, at, rng, 0.45 * amp, 0.0008, 0.012, Biquad.LowPass(900));
            t += gap;
            gap *= rng.Range(0.62f, 0.75f);
            amp *= rng.Range(0.45f, 0.6f);
        }
        if (rng.Value < 0.6f)
        {
            // A muffled click against a ball that is already in the pocket.
            var click = BallClick(seed * 31 + 7);
            int at = Samples(rng.Range(0.05f, 0.2f));
            var lp = Biquad.LowPass(3500);
            float g = rng.Range(0.18f, 0.3f);
            for (int i = 0; i < click.Length && at + i < buf.Length; i++) buf[at + i] += g * lp.Process(click[i]);
        }
        // Rolling away down the pocket: low rumble with a slow flutter, fading out.
        var roll = Biquad.LowPass(380);
        int rs = Samples(t * 0.7), re = buf.Length;
        double flutter = rng.Range(11f, 17f);
        for (int i = rs; i < re; i++)
        {
            double u = (double)(i - rs) / (re - rs);
            double env = 0.5 * Math.Sin(Math.PI * Math.Min(1, u * 4)) * (1 - u) * (1 - u) + 0.001;
            env *= 0.8 + 0.2 * Sin(flutter * (i - rs) / SAMPLE_RATE);
            buf[i] += (float)(env * roll.Process(Noise(rng)) * 3.5);
        }
        return Finish(buf, 0.85, fadeIn: 0.001, fadeOut: 0.15);
    }

    /// <summary>The end of a won game: a bright rising arpeggio that settles on a soft bell chord, in stereo.</summary>
    public static float[] GameWin(ulong seed)
    {
        var rng = new GameRandom(seed);
        int n = Samples(3.2);
        var l = new float[n];
        var r = new float[n];
        // C major: up the arpeggio to the octave, then a chord with the added ninth.
        int[] arp = { 72, 76, 79, 84, 88 };
        int[] chord = { 60, 67, 72, 76, 79, 86 };
        for (int i = 0; i < arp.Length; i++)
            Bell(l, r, Samples(i * 0.1), MidiToHz(arp[i]), 0.55, 0.9, -0.5 + 0.25 * i);
        for (int i = 0; i < chord.Length; i++)
            Bell(l, r, Samples(0.52 + 0.012 * i), MidiToHz(chord[i]), 0.42, 1.9, rng.Range(-0.4f, 0.4f));
        var wl = new float[n];
        var wr = new float[n];
        Reverb(l, r, wl, wr, 0.9);
        var mix = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            mix[2 * i] = l[i] + wl[i];
            mix[2 * i + 1] = r[i] + wr[i];
        }
        RemoveDc(mix, 2);
        FadeStereo(mix, 0.4);
        Normalize(mix, 0.8);
        return mix;
    }

    static void Bell(float[] l, float[] r, int start, double hz, double amp, double tau, double pan)
    {
        // Partials of a soft mallet on a bar: the fundamental, the fourth partial of a tuned bar, a little inharmonic shimmer.
        var tmp = new float[Math.Min(l.Length - start, Samples(tau * 6))];
        if (tmp.Length <= 0) return;
        AddMode(tmp, 0, hz, amp, tau);
        AddMode(tmp, 0, hz * 4.0, amp * 0.16, tau * 0.22);
        AddMode(tmp, 0, hz * 2.76, amp * 0.07, tau * 0.35);
        int a = Samples(0.004);
        for (int i = 0; i < a && i < tmp.Length; i++) tmp[i] *= (float)i / a;
        float gl = (float)Math.Cos((pan + 1) * Math.PI / 4), gr = (float)Math.Sin((pan + 1) * Math.PI / 4);
        for (int i = 0; i < tmp.Length; i++)
        {
            l[start + i] += gl * tmp[i];
            r[start + i] += gr * tmp[i];
        }
    }

    static void FadeStereo(float[] mix, double seconds)
    {
        int frames = mix.Length / 2;
        int fo = Math.Min(frames, Samples(seconds));
        for (int i = 0; i < fo; i++)
        {
            float g = (float)(0.5 + 0.5 * Math.Cos(Math.PI * (i + 1) / fo));
            int f = frames - fo + i;
            mix[2 * f] *= g;
            mix[2 * f + 1] *= g;
        }
    }
}
