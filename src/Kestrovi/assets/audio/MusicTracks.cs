/*
 * Turns a Song, which is a chord chart with a tempo, feel, lead and seed, into a finished stereo
 * loop. Render builds a Renderer for one song and calls Run, which makes the drum samples and then
 * lets the drum, chord, bass and melody passes add their notes to shared buffers. Run then sways
 * the piano, adds the reverb, interleaves the channels and sets the loudness. The passes share one
 * seeded random generator, so their order and the number of values each one draws are part of the
 * result: one extra draw changes everything after it.
 */
using Kestrovi.Platform;
using static Kestrovi.Audio.Synth;

namespace Kestrovi.Audio;

/// <summary>
/// The background music: small lounge-jazz pieces played by a synthesised band (electric piano comping, a
/// plucked bass, brushes and cymbals, and a melody instrument), each written out from a chord chart and a seed.
/// Everything is rendered into a circular buffer, so notes and echoes that run past the end sound into the
/// start and the track loops without a seam.
/// </summary>
internal static class MusicTracks
{
    /// <summary>Loudness of every track at full volume: −21 dBFS RMS.</summary>
    public const double MUSIC_RMS = 0.089;

    /// <summary>
    /// Feel picks the swing ratio, the drum pattern, the chord and melody rhythms and the bass
    /// style. Switches on it treat Ballad as the default case, so a new value would play as a
    /// ballad wherever it is not handled.
    /// </summary>
    public enum Feel { Swing, Bossa, Ballad }
    public enum Lead { Vibes, Flute, Piano }
    public enum Q { Maj7, Min7, Dom7, HalfDim, Dom7b9, Maj6, Min9 }

    /// <summary>
    /// Root is a pitch class from 0 to 11, not a MIDI note; the octave is chosen later by
    /// VoiceChord for the piano and NearestOf for the bass. Beats is the chord's length, and a
    /// chord's start is the sum of the lengths before it.
    /// </summary>
    public readonly record struct Chord(int Root, Q Quality, double Beats);

    /// <summary>
    /// The passes count in bars of four beats and the melody in phrases of sixteen, so a chart
    /// should add up to a multiple of 16. Four of the charts below come to 64 beats and the ballad
    /// to 48.
    /// </summary>
    public sealed record Song(string Name, double Bpm, Feel Feel, Lead Lead, ulong Seed, Chord[] Chart)
    {
        public double Beats => Chart.Sum(c => c.Beats);
        /// <summary>
        /// The loop length follows from chart and tempo alone: 64 beats at 100 BPM last 38.4
        /// seconds. The catalogue declares each deferred clip with this number before anything is
        /// rendered, so Render must return exactly two samples per frame.
        /// </summary>
        public int Frames => (int)Math.Round(Beats * 60.0 / Bpm * SAMPLE_RATE);
    }

    // Pitch classes: C=0 … B=11.
    const int C = 0, D = 2, Eb = 3, E = 4, F = 5, G = 7, Ab = 8, A = 9, Bb = 10, B = 11;

    /// <summary>
    /// One chord for a whole bar of four beats; Half gives it two, so halves belong in pairs if the
    /// chords after them are to start on a bar line.
    /// </summary>
    static Chord Bar(int root, Q q) => new(root, q, 4);
    static Chord Half(int root, Q q) => new(root, q, 2);

    /// <summary>The game's tracks, in the order of the catalogue.</summary>
    public static readonly Song[] Songs =
    {
        // Medium swing in F: a turnaround, the four chord, and back.
        new("music_side_pocket", 100, Feel.Swing, Lead.Vibes, 0x5EED_0001, new[]
        {
            Bar(F, Q.Maj7), Bar(D, Q.Dom7b9), Bar(G, Q.Min7), Bar(C, Q.Dom7),
            Bar(A, Q.Min7), Bar(D, Q.Dom7), Bar(G, Q.Min7), Bar(C, Q.Dom7),
            Bar(F, Q.Maj7), Bar(F, Q.Dom7), Bar(Bb, Q.Maj7), Half(Bb, Q.Min7), Half(Eb, Q.Dom7),
            Bar(A, Q.Min7), Bar(D, Q.Dom7b9), Half(G, Q.Min7), Half(C, Q.Dom7), Half(F, Q.Maj6), Half(C, Q.Dom7),
        }),
        // Bossa nova in A minor.
        new("music_green_baize", 120, Feel.Bossa, Lead.Flute, 0x5EED_0002, new[]
        {
            Bar(A, Q.Min9), Bar(A, Q.Min9), Bar(D, Q.Min7), Bar(G, Q.Dom7),
            Bar(C, Q.Maj7), Bar(F, Q.Maj7), Bar(B, Q.HalfDim), Bar(E, Q.Dom7b9),
            Bar(A, Q.Min9), Bar(A, Q.Min9), Bar(D, Q.Min7), Bar(G, Q.Dom7),
            Bar(C, Q.Maj7), Bar(F, Q.Maj7), Half(B, Q.HalfDim), Half(E, Q.Dom7b9), Bar(E, Q.Dom7b9),
        }),
        // Brighter swing in B flat, two chords to the bar, the piano taking the tune.
        new("music_blue_chalk", 116, Feel.Swing, Lead.Piano, 0x5EED_0004, new[]
        {
            Half(Bb, Q.Maj7), Half(G, Q.Dom7b9), Half(C, Q.Min7), Half(F, Q.Dom7),
            Half(D, Q.Min7), Half(G, Q.Dom7), Half(C, Q.Min7), Half(F, Q.Dom7),
            Half(F, Q.Min7), Half(Bb, Q.Dom7), Half(Eb, Q.Maj7), Half(Ab, Q.Dom7),
            Half(D, Q.Min7), Half(G, Q.Dom7b9), Half(C, Q.Min7), Half(F, Q.Dom7),
            Half(Bb, Q.Maj7), Half(G, Q.Dom7b9), Half(C, Q.Min7), Half(F, Q.Dom7),
            Half(D, Q.Min7), Half(G, Q.Dom7), Half(C, Q.Min7), Half(F, Q.Dom7),
            Half(F, Q.Min7), Half(Bb, Q.Dom7), Half(Eb, Q.Maj7), Half(Ab, Q.Dom7),
            Half(C, Q.Min7), Half(F, Q.Dom7), Half(Bb, Q.Maj6), Half(F, Q.Dom7),
        }),
        // A slower bossa in D minor, vibraphone on top.
        new("music_night_table", 100, Feel.Bossa, Lead.Vibes, 0x5EED_0005, new[]
        {
            Bar(D, Q.Min9), Half(E, Q.HalfDim), Half(A, Q.Dom7b9), Bar(D, Q.Min9), Half(G, Q.Min7), Half(C, Q.Dom7),
            Bar(F, Q.Maj7), Bar(Bb, Q.Maj7), Bar(E, Q.HalfDim), Bar(A, Q.Dom7b9),
            Bar(D, Q.Min9), Half(E, Q.HalfDim), Half(A, Q.Dom7b9), Bar(D, Q.Min9), Half(G, Q.Min7), Half(C, Q.Dom7),
            Bar(F, Q.Maj7), Half(E, Q.HalfDim), Half(A, Q.Dom7b9), Bar(D, Q.Min9), Bar(A, Q.Dom7b9),
        }),
        // A slow ballad in E flat.
        new("music_last_rack", 68, Feel.Ballad, Lead.Piano, 0x5EED_0003, new[]
        {
            Bar(Eb, Q.Maj7), Bar(C, Q.Min7), Bar(F, Q.Min7), Bar(Bb, Q.Dom7),
            Bar(G, Q.Min7), Bar(C, Q.Dom7b9), Bar(F, Q.Min7), Bar(Bb, Q.Dom7),
            Bar(Ab, Q.Maj7), Bar(G, Q.Min7), Half(F, Q.Min7), Half(Bb, Q.Dom7), Half(Eb, Q.Maj6), Half(Bb, Q.Dom7),
        }),
    };

    /// <summary>
    /// Chord tones in semitones above the root, used by the walking bass and on the melody's strong
    /// beats. The ninths share the list of their plain seventh chord, and the fallback is HalfDim.
    /// </summary>
    static int[] Tones(Q q) => q switch
    {
        Q.Maj7 => new[] { 0, 4, 7, 11 },
        Q.Maj6 => new[] { 0, 4, 7, 9 },
        Q.Min7 or Q.Min9 => new[] { 0, 3, 7, 10 },
        Q.Dom7 or Q.Dom7b9 => new[] { 0, 4, 7, 10 },
        _ => new[] { 0, 3, 6, 10 },
    };

    // Rootless voicings, the bass has the root.
    static int[] Voicing(Q q) => q switch
    {
        Q.Maj7 => new[] { 4, 7, 11, 14 },
        Q.Maj6 => new[] { 4, 9, 14, 19 },
        Q.Min7 => new[] { 3, 7, 10, 14 },
        Q.Min9 => new[] { 3, 10, 14, 19 },
        Q.Dom7 => new[] { 4, 10, 14, 21 },
        Q.Dom7b9 => new[] { 4, 10, 13, 19 },
        _ => new[] { 3, 6, 10, 12 },
    };

    /// <summary>
    /// Seven-note scales in semitones above the root, for passing notes. Dom7b9 has its own row
    /// because its flat ninth (1) and flat sixth (8) would clash with the 2 and 9 of the plain
    /// dominant. The fallback is HalfDim.
    /// </summary>
    static int[] Scale(Q q) => q switch
    {
        Q.Maj7 or Q.Maj6 => new[] { 0, 2, 4, 5, 7, 9, 11 },
        Q.Min7 or Q.Min9 => new[] { 0, 2, 3, 5, 7, 9, 10 },
        Q.Dom7 => new[] { 0, 2, 4, 5, 7, 9, 10 },
        Q.Dom7b9 => new[] { 0, 1, 4, 5, 7, 8, 10 },
        _ => new[] { 0, 1, 3, 5, 6, 8, 10 },
    };

    /// <summary>
    /// Tests a note against offsets from the root in any octave. MIDI 50 over root 9 gives 41 % 12
    /// = 5, which is in the Min7 scale but is not a Min7 chord tone.
    /// </summary>
    static bool InSet(int midi, int root, int[] set)
    {
        // The remainder in C# keeps the sign of the dividend, so 12 is added before the second
        // modulo to bring a note below the root into 0 to 11 as well.
        int pc = ((midi - root) % 12 + 12) % 12;
        foreach (var s in set) if (s % 12 == pc) return true;
        return false;
    }

    /// <summary>Renders a song as interleaved stereo samples at <see cref="Synth.SAMPLE_RATE"/>.</summary>
    public static float[] Render(Song song)
    {
        // A new Renderer for each call gives every render empty buffers, a freshly seeded
        // generator and no remembered chord, so repeated or parallel renders do not affect each
        // other.
        var r = new Renderer(song);
        return r.Run();
    }

    /// <summary>
    /// Holds all the state of one render. The buffers only accumulate and the generator only moves
    /// on, so an instance is good for a single Run.
    /// </summary>
    sealed class Renderer
    {
        readonly Song song;
        readonly GameRandom rng;
        readonly int n;
        /// <summary>
        /// Seconds per beat, 0.6 at 100 BPM. Multiplying by it gives straight time, which is right
        /// for note lengths; onsets go through SampleAt to get the swing.
        /// </summary>
        readonly double spb;
        /// <summary>
        /// Three stereo pairs of n samples: dry for finished notes, ep for the comping piano, kept
        /// apart until its tremolo is applied, and send for what feeds the reverb.
        /// </summary>
        readonly float[] dryL, dryR, sendL, sendR, epL, epR;
        readonly (double start, Chord chord)[] timeline;
        /// <summary>
        /// One-shot drum samples, null until MakeDrums has run.
        /// </summary>
        float[] ride, slap, sweep, kick, hat, rim, shaker;

        public Renderer(Song s)
        {
            song = s;
            rng = new GameRandom(s.Seed);
            n = s.Frames;
            spb = 60.0 / s.Bpm;
            dryL = new float[n]; dryR = new float[n];
            sendL = new float[n]; sendR = new float[n];
            epL = new float[n]; epR = new float[n];
            var t = new List<(double, Chord)>();
            double b = 0;
            // Records each chord with its starting beat, so the timeline is in ascending order,
            // which ChordAt relies on.
            foreach (var c in s.Chart) { t.Add((b, c)); b += c.Beats; }
            timeline = t.ToArray();
        }

        double TotalBeats => song.Beats;

        /// <summary>
        /// Finds the chord sounding at a beat, wrapped into the loop. The last entry that starts at
        /// or before the beat wins: in the first song, beat 46 gives the E flat seventh that starts
        /// there, not the B flat minor from beat 44. The small tolerance stops rounding from
        /// picking the chord before.
        /// </summary>
        Chord ChordAt(double beat)
        {
            beat = ((beat % TotalBeats) + TotalBeats) % TotalBeats;
            var c = timeline[0].chord;
            foreach (var (start, chord) in timeline) if (start <= beat + 1e-9) c = chord;
            return c;
        }

        /// <summary>Where a beat position falls in samples, with the swung eighth of the swing and ballad feels.</summary>
        int SampleAt(double beat, double jitterSeconds = 0)
        {
            // Only the fraction of the beat is bent, so whole beats stay on the grid. With swing
            // 0.64, beat 1.5 at 100 BPM falls at 1.64 × 0.6 = 0.984 s instead of 0.9 s, and the
            // two halves of the beat are stretched and squeezed evenly around that point.
            double whole = Math.Floor(beat), frac = beat - whole;
            double swing = song.Feel switch { Feel.Swing => 0.64, Feel.Ballad => 0.6, _ => 0.5 };
            double f = frac < 0.5 ? frac / 0.5 * swing : swing + (frac - 0.5) / 0.5 * (1 - swing);
            // Jitter can push the result below zero or past the end of the loop; Add wraps it, so
            // no clamping is needed here.
            return (int)Math.Round(((whole + f) * spb + jitterSeconds) * SAMPLE_RATE);
        }

        /// <summary>
        /// The sum of two draws between 0 and 1, less 1, gives a triangular spread: small offsets
        /// are common and ±ms is the limit. Each call uses two random values.
        /// </summary>
        double Jitter(double ms) => (rng.NextDouble() + rng.NextDouble() - 1) * ms / 1000.0;

        /// <summary>
        /// Equal-power panning for pan from -1 (left) to 1 (right). The squares of the gains sum to
        /// 1, so a note keeps its power wherever it sits; the centre gives about 0.707 on each
        /// side.
        /// </summary>
        static (float l, float r) PanGains(double pan) =>
            ((float)Math.Cos((pan + 1) * Math.PI / 4), (float)Math.Sin((pan + 1) * Math.PI / 4));

        /// <summary>
        /// Mixes a mono note into a stereo pair and, scaled by send, into the reverb input. The
        /// note array is only read, which lets the drum samples and cached piano notes be used
        /// again and again.
        /// </summary>
        void Add(float[] l, float[] r, float[] note, int start, double gain, double pan, double send)
        {
            var (gl, gr) = PanGains(pan);
            // A start of -100 becomes n - 100, so a note jittered ahead of the loop's first sample
            // begins at its end.
            int idx = ((start % n) + n) % n;
            float a = (float)gain, s = (float)send;
            for (int i = 0; i < note.Length; i++)
            {
                float v = note[i] * a;
                l[idx] += v * gl;
                r[idx] += v * gr;
                sendL[idx] += v * gl * s;
                sendR[idx] += v * gr * s;
                // Wrapping sample by sample carries a note's tail into the start of the loop, even
                // for a note longer than the loop.
                if (++idx == n) idx = 0;
            }
        }

        /// <summary>
        /// For parts that need no tremolo; only Comping writes to the ep pair.
        /// </summary>
        void AddDry(float[] note, int start, double gain, double pan, double send) => Add(dryL, dryR, note, start, gain, pan, send);

        public float[] Run()
        {
            // Has to come first, because Hit reads the samples made here. The four passes after it
            // may overlap freely in the buffers, but swapping them would hand each one different
            // random values.
            MakeDrums();
            Drums();
            Comping();
            Bassline();
            Melody();
            // The piano's tremolo is a slow stereo sway; its rate is rounded to a whole number of cycles per loop.
            double lfoCycles = Math.Max(1, Math.Round(song.Feel == Feel.Ballad ? 3.2 * n / SAMPLE_RATE : 4.6 * n / SAMPLE_RATE));
            // Sin takes its phase in cycles, not radians. Left and right move in opposite
            // directions: at a depth of 0.3 one side falls to 0.7 while the other is at 1.
            double depth = song.Feel == Feel.Ballad ? 0.22 : 0.3;
            for (int i = 0; i < n; i++)
            {
                float s = Sin(lfoCycles * i / n);
                dryL[i] += epL[i] * (float)(1 - depth * (0.5 + 0.5 * s));
                dryR[i] += epR[i] * (float)(1 - depth * (0.5 - 0.5 * s));
            }
            var wetL = new float[n];
            var wetR = new float[n];
            // The piano reached the send buffers in Add, before the tremolo, so its reverb does
            // not sway. The ballad gets more wet signal than the other feels.
            Reverb(sendL, sendR, wetL, wetR, song.Feel == Feel.Ballad ? 0.55 : 0.4, roomSize: 0.82, damping: 0.45, circular: true);
            var mix = new float[n * 2];
            for (int i = 0; i < n; i++)
            {
                mix[2 * i] = dryL[i] + wetL[i];
                mix[2 * i + 1] = dryR[i] + wetR[i];
            }
            // A fixed high-pass would leave a different state at the seam; removing the mean keeps the loop exact.
            RemoveDc(mix, 2);
            // Background music: all tracks equally loud, and quieter than the table's sounds at full volume.
            NormalizeLoudness(mix, MUSIC_RMS, 0.6);
            return mix;
        }

        // ---- instruments ----

        float[] ElectricPiano(double hz, double seconds, double vel)
        {
            // The tail leaves room for the release. The longest chord here, 3.9 beats at 68 BPM,
            // takes 3.44 s, or 3.79 s with the tail, just inside the cap of 4 s.
            double tail = 0.35;
            var buf = new float[Samples(Math.Min(seconds + tail, 4.0))];
            // Higher notes die away faster: 1.7 s at 261.6 Hz and half of that two octaves up. The
            // limits take over below about 84 Hz and above about 2100 Hz.
            double tau = Math.Clamp(1.7 * Math.Sqrt(261.6 / hz), 0.6, 3.0);
            int atk = Samples(0.004), held = Samples(seconds);
            // Envelopes as running products: exp() per sample is most of the cost otherwise.
            double env = 1, dEnv = Decay(tau), rel = 1, dRel = Decay(0.08);
            // Velocity sets only the brightness: the depth of the modulation and the level of the
            // short high partial. Loudness comes from the gain given to Add.
            double idx = (0.6 + 1.3 * vel), dIdx = Decay(0.3), tine = 0.2 * vel, dTine = Decay(0.06);
            double inc = hz / SAMPLE_RATE;
            for (int i = 0; i < buf.Length; i++)
            {
                double ph = inc * i;
                // Frequency modulation with a modulator at the note's own pitch. The index is in
                // radians and is divided by TAU because Sin counts in cycles. As idx decays the
                // tone mellows, and the 0.12 keeps a little colour at the end.
                double y = Sin(ph + (idx + 0.12) / TAU * Sin(ph)) + tine * Sin(ph * 4.0);
                double a = env * rel * (i < atk ? (double)i / atk : 1);
                buf[i] = (float)(a * y);
                env *= dEnv; idx *= dIdx; tine *= dTine;
                if (i >= held) rel *= dRel;
            }
            return buf;
        }

        /// <summary>
        /// Lives as long as the renderer. Caching is possible because ElectricPiano draws no random
        /// values; for a sound made with noise it would change the draws of everything that
        /// follows.
        /// </summary>
        readonly Dictionary<(int, int, int), float[]> pianoNotes = new();

        /// <summary>Comping repeats the same notes a lot; each pitch, length and touch is synthesised once.</summary>
        float[] PianoNote(int midi, double seconds, double vel)
        {
            // Length is rounded to whole samples and velocity to steps of 0.05, so 0.55 becomes
            // 11. The note is then made from the rounded values, so the result does not depend on
            // which request came first.
            var key = (midi, Samples(seconds), (int)Math.Round(vel * 20));
            if (!pianoNotes.TryGetValue(key, out var note))
                pianoNotes[key] = note = ElectricPiano(MidiToHz(midi), key.Item2 / (double)SAMPLE_RATE, key.Item3 / 20.0);
            return note;
        }

        /// <summary>
        /// The factor which, applied once per sample, lets a level fall to 1/e (about 0.37) after
        /// tau seconds. Tau must be above zero.
        /// </summary>
        static double Decay(double tau) => Math.Exp(-1.0 / (tau * SAMPLE_RATE));

        /// <summary>
        /// A plucked string, made by running filtered noise round a delay line, over two decaying
        /// sines. Each note fills its line with fresh noise, so no two plucks are quite alike, and
        /// the number of draws depends on the pitch.
        /// </summary>
        float[] Bass(double hz, double seconds, double vel)
        {
            var buf = new float[Samples(seconds + 0.08)];
            // The line holds one period of the note, rounded to whole samples. That shifts the
            // string's pitch slightly, while the sines below use the exact frequency. The minimum
            // of 2 keeps a neighbour to average with.
            int d = Math.Max(2, (int)Math.Round(SAMPLE_RATE / hz));
            var line = new float[d];
            var warm = Biquad.LowPass(1400);
            double mean = 0;
            for (int i = 0; i < d; i++) { line[i] = warm.Process(Noise(rng)); mean += line[i]; }
            // The averaging in the loop hardly weakens a constant offset, so the noise's mean is
            // taken out before it can linger under the note.
            mean /= d;
            for (int i = 0; i < d; i++) line[i] -= (float)mean;
            var tone = Biquad.LowPass(900);
            int p = 0, atk = Samples(0.003), held = Samples(seconds);
            double b1 = 0.9, d1 = Decay(0.7), b2 = 0.25, d2 = Decay(0.3), rel = 1, dRel = Decay(0.025);
            double inc = hz / SAMPLE_RATE;
            for (int i = 0; i < buf.Length; i++)
            {
                int q = p + 1 == d ? 0 : p + 1;
                float ks = line[p];
                // Each trip round the line averages neighbouring samples, which wears down the
                // high partials first, and the 0.997 makes the rest fade too. The old value is
                // read into ks before it is overwritten.
                line[p] = (float)(0.5 * (line[p] + line[q]) * 0.997);
                p = q;
                double ph = inc * i;
                double body = b1 * Sin(ph) + b2 * Sin(2 * ph);
                double env = rel * (i < atk ? (double)i / atk : 1);
                buf[i] = (float)(env * vel * (tone.Process(ks) * 1.6 + body));
                b1 *= d1; b2 *= d2;
                if (i >= held) rel *= dRel;
            }
            return buf;
        }

        /// <summary>
        /// Synthesises one melody note in the song's lead instrument. The buffer runs past the
        /// given length to hold the release, so neighbouring notes may overlap.
        /// </summary>
        float[] LeadNote(double hz, double seconds, double vel)
        {
            switch (song.Lead)
            {
                case Lead.Vibes:
                    {
                        var buf = new float[Samples(seconds + 0.6)];
                        int atk = Samples(0.002), held = Samples(seconds);
                        // The partials at 4 and 9.9 times the pitch fade far sooner than the
                        // fundamental, which leaves a bright strike and then an almost pure tone.
                        double env = 1, dEnv = Decay(1.3), rel = 1, dRel = Decay(0.15), p4 = 0.35, d4 = Decay(0.12), p10 = 0.06, d10 = Decay(0.03);
                        double inc = hz / SAMPLE_RATE;
                        for (int i = 0; i < buf.Length; i++)
                        {
                            double ph = inc * i;
                            // Level moves between 0.75 and 1 at 5.2 Hz. It is counted from the
                            // start of the note, so each note begins at the same point of the
                            // sway.
                            double trem = 1 - 0.25 * (0.5 + 0.5 * Sin(5.2 * i / SAMPLE_RATE));
                            double y = Sin(ph) + p4 * Sin(4 * ph) + p10 * Sin(9.9 * ph);
                            buf[i] = (float)(vel * env * rel * trem * y * (i < atk ? (double)i / atk : 1));
                            env *= dEnv; p4 *= d4; p10 *= d10;
                            if (i >= held) rel *= dRel;
                        }
                        return buf;
                    }
                case Lead.Flute:
                    {
                        var buf = new float[Samples(seconds + 0.15)];
                        var breath = Biquad.BandPass(hz * 2, 2.5);
                        double phase = 0, rel = 1, dRel = Decay(0.05);
                        int held = Samples(seconds);
                        for (int i = 0; i < buf.Length; i++)
                        {
                            double t = (double)i / SAMPLE_RATE;
                            // Rises over 60 ms, then settles from full level towards 0.8 over the
                            // first 0.8 s, and is multiplied by the release once the note is let
                            // go.
                            double env = Math.Min(1, t / 0.06) * (1 - 0.2 * Math.Min(1, t / 0.8)) * rel;
                            if (i >= held) rel *= dRel;
                            // Vibrato waits 0.2 s and takes another 0.3 s to reach its full ±0.4 %
                            // of pitch, so short notes stay straight.
                            double vib = 1 + 0.004 * Math.Min(1, Math.Max(0, t - 0.2) / 0.3) * Sin(5.0 * t);
                            // Phase is summed step by step because the frequency changes;
                            // multiplying the current frequency by the time would bend the pitch
                            // more and more as the note goes on.
                            phase += hz * vib / SAMPLE_RATE;
                            // The breath takes one noise value per output sample, so a change in a
                            // note's length alters the random values of every later note.
                            double y = Sin(phase) + 0.18 * Sin(2 * phase) + 0.05 * Sin(3 * phase) + 0.08 * breath.Process(Noise(rng));
                            buf[i] = (float)(vel * env * y);
                        }
                        return buf;
                    }
                default:
                    // The piano lead skips the PianoNote cache, so its slightly varied velocities
                    // are not rounded, and Melody adds it to the dry pair, without tremolo.
                    return ElectricPiano(hz, seconds, vel);
            }
        }

        // ---- drums: one sample each, reused with different levels ----

        void MakeDrums()
        {
            // A cymbal is a dense clang, not a chord: six square waves at unrelated pitches, kept only above a few
            // kilohertz where their many partials crowd together, give that without any one whistling tone.
            ride = new float[Samples(1.4)];
            double[] rf = { 296.3, 443.7, 523.1, 587.9, 803.2, 1046.6 };
            var hp = Biquad.HighPass(5500, 0.9);
            var hp2 = Biquad.HighPass(5500, 0.9);
            double rideEnv = 1, rideDecay = Math.Exp(-1.0 / (0.45 * SAMPLE_RATE)), ping = 1, pingDecay = Math.Exp(-1.0 / (0.05 * SAMPLE_RATE));
            // Random starting phases keep the six waves from all switching together at the first
            // sample.
            var phases = rf.Select(_ => rng.NextDouble()).ToArray();
            for (int i = 0; i < ride.Length; i++)
            {
                double sq = 0;
                for (int k = 0; k < rf.Length; k++) sq += Sin(phases[k] + rf[k] * i / SAMPLE_RATE) >= 0 ? 1 : -1;
                // Two equal high-pass filters in series cut more steeply than one. The ping
                // dominates at the strike (0.5 against 0.35) and is nearly gone after 0.15 s,
                // leaving the slower ring.
                ride[i] = (float)(hp2.Process(hp.Process((float)(sq / 6))) * (0.35 * rideEnv + 0.5 * ping));
                rideEnv *= rideDecay;
                ping *= pingDecay;
            }
            AddNoiseBurst(ride, 0, rng, 0.12, 0.0005, 0.25, Biquad.HighPass(7000));
            AddNoiseBurst(ride, 0, rng, 0.6, 0.0002, 0.004, Biquad.BandPass(5000, 0.8));
            ride = Finish(ride, 0.5, fadeOut: 0.2);

            slap = new float[Samples(0.45)];
            AddNoiseBurst(slap, 0, rng, 0.7, 0.003, 0.08, Biquad.BandPass(2300, 0.6));
            AddMode(slap, 0, 190, 0.25, 0.03);
            slap = Finish(slap, 0.5, fadeOut: 0.1);

            // The brush stroke lasts two beats and is placed every two beats, so one stroke ends
            // about where the next begins, at any tempo.
            sweep = new float[Samples(spb * 2)];
            var bp = Biquad.BandPass(3200, 0.5);
            for (int i = 0; i < sweep.Length; i++)
            {
                double u = (double)i / sweep.Length;
                // The squared sine swells from silence to its peak in the middle and back, so the
                // strokes join without a click.
                sweep[i] = (float)(Math.Sin(Math.PI * u) * Math.Sin(Math.PI * u) * bp.Process(Noise(rng)));
            }
            sweep = Finish(sweep, 0.5, fadeIn: 0.01, fadeOut: 0.05);

            kick = new float[Samples(0.5)];
            double ph = 0;
            for (int i = 0; i < kick.Length; i++)
            {
                double t = (double)i / SAMPLE_RATE;
                // Pitch drops from 112 Hz towards 52 Hz, passing about 74 Hz after 30 ms. The
                // phase is summed because the frequency keeps moving.
                ph += (52 + 60 * Math.Exp(-t / 0.03)) / SAMPLE_RATE;
                kick[i] = (float)(Math.Exp(-t / 0.16) * Sin(ph));
            }
            AddNoiseBurst(kick, 0, rng, 0.15, 0.0005, 0.004, Biquad.LowPass(1500));
            kick = Finish(kick, 0.6, fadeIn: 0.001, fadeOut: 0.1);

            hat = new float[Samples(0.15)];
            AddNoiseBurst(hat, 0, rng, 0.6, 0.0008, 0.018, Biquad.HighPass(7000));
            hat = Finish(hat, 0.5, fadeOut: 0.04);

            rim = new float[Samples(0.12)];
            AddMode(rim, 0, 1750, 0.6, 0.012);
            AddMode(rim, 0, 3300, 0.3, 0.006);
            AddNoiseBurst(rim, 0, rng, 0.3, 0.0002, 0.003, Biquad.BandPass(2500, 1));
            rim = Finish(rim, 0.5, fadeOut: 0.03);

            shaker = new float[Samples(0.14)];
            AddNoiseBurst(shaker, 0, rng, 0.6, 0.008, 0.03, Biquad.HighPass(5000));
            shaker = Finish(shaker, 0.5, fadeIn: 0.002, fadeOut: 0.04);
        }

        /// <summary>
        /// Plays one drum sample at a beat counted from the start of the song, moved by up to 3 ms
        /// and varied by up to 10 % in level. The kick is recognised by reference, so it has to be
        /// passed as the field itself, not as a copy.
        /// </summary>
        void Hit(float[] sample, double beat, double gain, double pan, double send = 0.15)
        {
            // The kit's levels below are relative; the cymbals and brushes sit this much higher in the band.
            double kit = ReferenceEquals(sample, kick) ? 1 : 2.5;
            AddDry(sample, SampleAt(beat, Jitter(3)), kit * gain * (1 + (rng.NextDouble() - 0.5) * 0.2), pan, send);
        }

        void Drums()
        {
            int bars = (int)Math.Round(TotalBeats / 4);
            for (int bar = 0; bar < bars; bar++)
            {
                double b0 = bar * 4;
                switch (song.Feel)
                {
                    case Feel.Swing:
                        // Pairs of beat and level. The offbeats are written straight, as 1.5 and
                        // 3.5, because SampleAt swings them; writing them late here would swing
                        // them twice.
                        foreach (var (at, g) in new[] { (0.0, 0.1), (1.0, 0.13), (1.5, 0.07), (2.0, 0.1), (3.0, 0.13), (3.5, 0.07) })
                            Hit(ride, b0 + at, g * 2.2, 0.35, 0.2);
                        Hit(hat, b0 + 1, 0.12, 0.3);
                        Hit(hat, b0 + 3, 0.12, 0.3);
                        Hit(slap, b0 + 1, 0.09, -0.1);
                        Hit(slap, b0 + 3, 0.09, -0.1);
                        Hit(sweep, b0, 0.05, -0.2);
                        Hit(sweep, b0 + 2, 0.05, -0.2);
                        for (int k = 0; k < 4; k++) Hit(kick, b0 + k, 0.12, 0, 0.02);
                        break;
                    case Feel.Bossa:
                        // A two-bar rhythm, three strokes and then two. It meets its own start at
                        // the loop point only if the song has an even number of bars, as both
                        // bossas do with 16.
                        var clave = bar % 2 == 0 ? new[] { 0.0, 1.5, 3.0 } : new[] { 1.0, 2.5 };
                        foreach (var at in clave) Hit(rim, b0 + at, 0.1, -0.25);
                        // Eighth notes with the accent on the offbeats.
                        for (int k = 0; k < 8; k++) Hit(shaker, b0 + k * 0.5, k % 2 == 1 ? 0.14 : 0.08, 0.35);
                        foreach (var (at, g) in new[] { (0.0, 0.2), (1.5, 0.12), (2.0, 0.18), (3.5, 0.12) })
                            Hit(kick, b0 + at, g, 0, 0.02);
                        Hit(hat, b0 + 1, 0.09, 0.3);
                        Hit(hat, b0 + 3, 0.09, 0.3);
                        break;
                    default:
                        Hit(sweep, b0, 0.07, -0.2);
                        Hit(sweep, b0 + 2, 0.07, -0.2);
                        Hit(slap, b0 + 1, 0.08, -0.1, 0.3);
                        Hit(slap, b0 + 3, 0.08, -0.1, 0.3);
                        Hit(hat, b0 + 1, 0.05, 0.3);
                        Hit(hat, b0 + 3, 0.05, 0.3);
                        Hit(ride, b0, 0.1, 0.35, 0.3);
                        Hit(ride, b0 + 2, 0.08, 0.35, 0.3);
                        Hit(kick, b0, 0.12, 0, 0.02);
                        Hit(kick, b0 + 2, 0.1, 0, 0.02);
                        break;
                }
            }
        }

        // ---- harmony ----

        int[] previousVoicing;

        /// <summary>
        /// Chooses the piano notes for a chord so that the hand moves little from the chord before.
        /// It updates previousVoicing, so it must be called once per chord, in chart order.
        /// </summary>
        int[] VoiceChord(Chord c)
        {
            var pcs = Voicing(c.Quality).Select(x => (x + c.Root) % 12).ToArray();
            int[] best = null;
            double bestCost = double.MaxValue;
            // Every inversion in close position, from every bottom note in the piano's middle register; keep the
            // one that moves least from the last chord, avoiding semitone rubs low down where they turn to mud.
            for (int inv = 0; inv < pcs.Length; inv++)
            {
                for (int bottom = 50; bottom <= 62; bottom++)
                {
                    // Skips bottom notes of another pitch class. The range 50 to 62 spans a full
                    // octave, so each inversion has at least one candidate and best is never null.
                    if ((bottom - pcs[inv]) % 12 != 0) continue;
                    var cand = new int[pcs.Length];
                    cand[0] = bottom;
                    for (int k = 1; k < pcs.Length; k++)
                    {
                        // The remaining notes are stacked upwards in the order of the voicing
                        // list, each at its first place above the one below.
                        int pc = pcs[(inv + k) % pcs.Length];
                        int m = cand[k - 1] + 1;
                        while ((m - pc) % 12 != 0) m++;
                        cand[k] = m;
                    }
                    // The first chord is drawn to an average of 62: F Maj7 becomes 57, 60, 64, 67
                    // at no cost. The D7b9 after it becomes 54, 60, 63, 69, having moved 3 + 0 + 1
                    // + 2 = 6. Notes are compared pairwise, so all voicings need the same number
                    // of them.
                    double cost = previousVoicing == null
                        ? Math.Abs(cand.Average() - 62)
                        : cand.Zip(previousVoicing, (x, y) => (double)Math.Abs(x - y)).Sum();
                    for (int k = 1; k < cand.Length; k++)
                        if (cand[k] - cand[k - 1] == 1) cost += cand[k] < 60 ? 6 : 2;
                    // Each semitone by which the top note passes 74 costs 2, which stops the
                    // chords from creeping up into the melody's range.
                    cost += Math.Max(0, cand[^1] - 74) * 2;
                    if (cost < bestCost) { bestCost = cost; best = cand; }
                }
            }
            previousVoicing = best;
            return best;
        }

        /// <summary>
        /// Plays the chart on the electric piano. Each chord is voiced once, and that voicing is
        /// struck at each onset of the pattern chosen for it.
        /// </summary>
        void Comping()
        {
            double start = 0;
            foreach (var c in song.Chart)
            {
                var voicing = VoiceChord(c);
                foreach (var (at, dur, vel) in CompPattern(c.Beats))
                {
                    double seconds = dur * spb;
                    // One jitter for the whole chord keeps its notes together; the roll then only
                    // delays single notes, never moves them earlier.
                    int onset = SampleAt(start + at, Jitter(4));
                    for (int k = 0; k < voicing.Length; k++)
                    {
                        // A ballad's chords are rolled from the bottom; elsewhere the hands land together.
                        int roll = song.Feel == Feel.Ballad ? Samples(0.022 * k) : Samples(Math.Abs(Jitter(3)));
                        var note = PianoNote(voicing[k], seconds, vel);
                        // The four notes spread from -0.15 to 0.15 across the stereo field, each
                        // varied by up to 10 % in level.
                        Add(epL, epR, note, onset + roll, 0.11 * (0.9 + 0.2 * rng.NextDouble()), -0.15 + 0.1 * k, 0.3);
                    }
                }
                start += c.Beats;
            }
        }

        (double at, double dur, double vel)[] CompPattern(double beats)
        {
            // Drawn before the feel is looked at, so each chord uses one value here even if its
            // pattern ignores it. Onsets and lengths are in beats from the start of the chord, and
            // each pattern ends before the chord does.
            int pick = rng.Range(0, 4);
            return song.Feel switch
            {
                Feel.Swing when beats >= 4 => pick switch
                {
                    0 => new[] { (0.0, 1.5, 0.7), (2.5, 1.0, 0.5) },
                    1 => new[] { (0.0, 2.5, 0.65) },
                    2 => new[] { (1.0, 0.5, 0.5), (2.5, 1.4, 0.6) },
                    _ => new[] { (0.0, 1.0, 0.65), (1.5, 2.2, 0.55) },
                },
                Feel.Swing => pick % 2 == 0 ? new[] { (0.0, 1.5, 0.65) } : new[] { (0.5, 1.4, 0.55) },
                Feel.Bossa when beats >= 4 => pick % 2 == 0
                    ? new[] { (0.0, 1.0, 0.55), (1.5, 1.0, 0.5), (3.0, 0.9, 0.5) }
                    : new[] { (0.0, 1.4, 0.55), (2.0, 0.4, 0.45), (2.5, 1.4, 0.5) },
                Feel.Bossa => new[] { (0.0, 1.0, 0.55), (1.5, 0.45, 0.45) },
                _ => beats >= 4 && pick == 0
                    ? new[] { (0.0, 2.4, 0.55), (2.5, 1.4, 0.35) }
                    : new[] { (0.0, beats - 0.1, 0.55) },
            };
        }

        /// <summary>
        /// Returns the note in lo to hi that belongs to the set and lies closest to target; on a
        /// tie the lower one wins, as the scan goes upwards. With no match it returns target
        /// itself, but the ranges used here span more than an octave, so there is always one.
        /// </summary>
        int NearestOf(int root, int[] set, int target, int lo, int hi)
        {
            int best = target, bestD = int.MaxValue;
            for (int m = lo; m <= hi; m++)
                if (InSet(m, root, set) && Math.Abs(m - target) < bestD) { bestD = Math.Abs(m - target); best = m; }
            return best;
        }

        void Bassline()
        {
            const int LO = 28, HI = 50;
            int prev = 38;
            double start = 0;
            var chart = song.Chart;
            for (int ci = 0; ci < chart.Length; ci++)
            {
                var c = chart[ci];
                // The last chord looks ahead to the first, so a walking line leads back into the
                // start of the loop.
                var next = chart[(ci + 1) % chart.Length];
                var notes = new List<(double at, double dur, int midi)>();
                // The root nearest the previous note keeps leaps small: from 38, F is found at 41
                // rather than 29.
                int root = NearestOf(c.Root, new[] { 0 }, prev, LO, HI);
                // Looks for the fifth below a high root and above a low one: 41 leads to 36, and
                // 38 to 45.
                int fifth = NearestOf(c.Root, new[] { 7 }, root + (root > 40 ? -5 : 7), LO, HI);
                switch (song.Feel)
                {
                    case Feel.Swing:
                        {
                            int beats = (int)c.Beats;
                            int nextRoot = NearestOf(next.Root, new[] { 0 }, root, LO, HI);
                            int cur = root;
                            for (int k = 0; k < beats; k++)
                            {
                                int m;
                                if (k == 0) m = root;
                                else if (k == beats - 1) m = nextRoot + (rng.Value < 0.5f ? 1 : -1); // chromatic approach
                                else
                                {
                                    // Walk toward the next root through the chord's scale, a step or a chord tone at a time.
                                    int dir = Math.Sign(nextRoot - cur);
                                    // Already on the next root's pitch, so a random direction
                                    // keeps the line moving.
                                    if (dir == 0) dir = rng.Value < 0.5f ? 1 : -1;
                                    // The third beat gets a chord tone and the second a scale
                                    // note, so the harmony stays clear while the line walks.
                                    var set = k % 2 == 0 ? Tones(c.Quality) : Scale(c.Quality);
                                    m = NearestOf(c.Root, set, cur + dir * rng.Range(1, 4), LO, HI);
                                    // Snapping to the set can lead back to the current note; a
                                    // wider step of three semitones is then tried.
                                    if (m == cur) m = NearestOf(c.Root, set, cur + dir * 3, LO, HI);
                                }
                                // An approach note may fall just outside the range: a next root of
                                // 28 can give 27, which is brought back to 28.
                                m = Math.Clamp(m, LO, HI);
                                notes.Add((k, 0.92, m));
                                cur = m;
                            }
                            // The last note lies within a semitone of nextRoot, so the search for
                            // the next chord's root finds the very note that was approached.
                            prev = cur;
                            break;
                        }
                    case Feel.Bossa:
                        notes.Add((0, 1.35, root));
                        notes.Add((1.5, 0.45, fifth));
                        if (c.Beats >= 4)
                        {
                            notes.Add((2, 1.35, fifth));
                            notes.Add((3.5, 0.45, root));
                        }
                        prev = root;
                        break;
                    default:
                        notes.Add((0, c.Beats >= 4 ? 1.9 : c.Beats - 0.1, root));
                        // A chord of a full bar gets a second note on its third beat: the fifth,
                        // or as often a chord tone near four semitones above the root.
                        if (c.Beats >= 4) notes.Add((2, 1.9, rng.Value < 0.5f ? fifth : NearestOf(c.Root, Tones(c.Quality), root + 4, LO, HI)));
                        prev = root;
                        break;
                }
                foreach (var (at, dur, midi) in notes)
                    AddDry(Bass(MidiToHz(midi), dur * spb, 0.8 + 0.2 * rng.NextDouble()), SampleAt(start + at, Jitter(3)), 0.21, 0, 0.05);
                start += c.Beats;
            }
        }

        // ---- melody ----

        static readonly (double at, double dur)[][] SwingRhythms =
        {
            new[] { (0.0, 1.0), (1.0, 0.5), (1.5, 1.5) },
            new[] { (0.5, 0.5), (1.0, 0.5), (1.5, 0.5), (2.0, 2.0) },
            new[] { (0.0, 2.5), (3.0, 0.5), (3.5, 0.5) },
            new[] { (1.0, 1.0), (2.0, 0.5), (2.5, 1.5) },
            System.Array.Empty<(double, double)>(),
        };
        /// <summary>
        /// Each entry fills one bar with onsets and lengths in beats; notes do not overlap or cross
        /// the bar line. Unlike the swing set, it has no empty bar.
        /// </summary>
        static readonly (double at, double dur)[][] BossaRhythms =
        {
            new[] { (0.0, 1.5), (1.5, 0.5), (2.0, 2.0) },
            new[] { (0.0, 0.5), (0.5, 0.5), (1.0, 1.5), (2.5, 1.5) },
            new[] { (0.0, 3.0), (3.0, 1.0) },
            new[] { (1.0, 0.5), (1.5, 1.0), (2.5, 1.5) },
        };
        static readonly (double at, double dur)[][] BalladRhythms =
        {
            new[] { (0.0, 1.5), (1.5, 0.5), (2.0, 2.0) },
            new[] { (0.0, 3.0), (3.0, 0.5), (3.5, 0.5) },
            new[] { (1.0, 1.0), (2.0, 2.0) },
        };

        /// <summary>
        /// Beat counts from the start of the song and Dur is in straight beats. The whole tune is
        /// settled as such notes before any sound is made.
        /// </summary>
        sealed record MelodyNote(double Beat, double Dur, int Midi, double Vel);

        /// <summary>
        /// Works in two stages: pitches are chosen phrase by phrase, each depending on the note
        /// before, and then the finished list is rendered.
        /// </summary>
        void Melody()
        {
            var rhythms = song.Feel switch { Feel.Swing => SwingRhythms, Feel.Bossa => BossaRhythms, _ => BalladRhythms };
            int lo = song.Lead == Lead.Piano ? 65 : 67, hi = song.Lead == Lead.Piano ? 84 : 86;
            int bars = (int)Math.Round(TotalBeats / 4);
            // Phrases of four bars in the form A A B A; the repeats take the rhythm and contour of the first A and are
            // fitted to the chords they fall on. The last bar of every phrase breathes.
            int phrases = Math.Max(1, bars / 4);
            // Kind 0 is A and kind 1 is B. The 12-bar ballad gets A B A, the 16-bar songs A A B A,
            // and other lengths alternate.
            var form = phrases switch { 3 => new[] { 0, 1, 0 }, 4 => new[] { 0, 0, 1, 0 }, _ => Enumerable.Range(0, phrases).Select(p => p % 2).ToArray() };
            var made = new Dictionary<int, List<(double at, double dur, int step)>>();
            var notes = new List<MelodyNote>();
            int pitch = (lo + hi) / 2;
            for (int p = 0; p < phrases; p++)
            {
                int kind = form[p];
                if (!made.TryGetValue(kind, out var shape))
                {
                    shape = new List<(double, double, int)>();
                    for (int b = 0; b < 4; b++)
                    {
                        // The fourth bar holds a single note of two beats, then rests for two.
                        var r = b == 3 ? new[] { (0.0, 2.0) } : rhythms[rng.Range(0, rhythms.Length)];
                        // Stores a step of -2 to 2 instead of a pitch, so that a returning phrase
                        // can be fitted to other chords.
                        foreach (var (at, dur) in r) shape.Add((b * 4 + at, dur, rng.Range(-2, 3)));
                    }
                    made[kind] = shape;
                }
                // Each phrase rises and falls over its four bars around a centre, the B phrase a little higher for
                // contrast; the stored steps wander on top of that arch and keep the same shape when A returns.
                int centre = (lo + hi) / 2 - 2 + (kind == 1 ? 3 : 0);
                // The walk starts again at zero in each phrase, so a repeated phrase follows the
                // same curve; only the last pitch carries over, to catch repeated notes.
                int prevMidi = pitch, repeats = 0, walk = 0;
                foreach (var (at, dur, step) in shape)
                {
                    double beat = p * 16 + at;
                    var c = ChordAt(beat);
                    // Strong means exactly on the first or third beat of a bar. Those notes come
                    // from the chord; the others may be passing notes from the scale.
                    bool strong = Math.Abs(at - Math.Round(at)) < 1e-9 && ((int)Math.Round(at)) % 2 == 0;
                    var set = strong ? Tones(c.Quality) : Scale(c.Quality);
                    walk = Math.Clamp(walk + step, -4, 4);
                    // The arch adds up to 5 semitones at beat 8. For vibes and flute, B is centred
                    // on 76 - 2 + 3 = 77, so its highest target is 77 + 5 + 4 = 86, the top of the
                    // range.
                    int target = centre + (int)Math.Round(5 * Math.Sin(Math.PI * at / 16)) + walk;
                    int m = NearestOf(c.Root, set, target, lo, hi);
                    // The same note three times running sounds stuck: move to the next tone in the direction of the arch.
                    if (m == prevMidi && repeats >= 1)
                    {
                        int dir = at < 8 ? 1 : -1;
                        int alt = NearestOf(c.Root, set, m + 2 * dir, lo, hi);
                        // If the nearest tone that way is the same note again, the other side is
                        // tried. Should that fail too, the repeat stands.
                        if (alt == m) alt = NearestOf(c.Root, set, m - 2 * dir, lo, hi);
                        m = alt;
                    }
                    repeats = m == prevMidi ? repeats + 1 : 0;
                    notes.Add(new MelodyNote(beat, dur, m, strong ? 0.75 : 0.6));
                    prevMidi = m;
                }
                pitch = prevMidi;
            }
            foreach (var m in notes)
            {
                // Sounding for 92 % of the written length leaves a small gap before the next
                // note's attack.
                var note = LeadNote(MidiToHz(m.Midi), m.Dur * 0.92 * spb, m.Vel * (0.9 + 0.2 * rng.NextDouble()));
                double gain = song.Lead switch { Lead.Vibes => 0.42, Lead.Flute => 0.27, _ => 0.27 };
                // The melody sends more to the reverb than the other parts and sits slightly to
                // the right.
                AddDry(note, SampleAt(m.Beat, Jitter(5)), gain, 0.2, 0.45);
            }
        }
    }
}
