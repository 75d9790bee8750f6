/*
 * Tests the game's generated sounds: the make-up of the catalogue, the levels and ends of its
 * clips, repeatability, looping music, and export to WAV files. Most checks share one catalogue
 * from the fixture, whose music may already have been computed by an earlier test. Tests that
 * depend on whether the music is computed, or that compare two makings, therefore create a
 * catalogue of their own. CheckLevels holds the rules common to effects and music.
 */
using Kestrovi.Audio;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Audio;

/// <summary>The catalogue is made once for the class: rendering the music takes a moment.</summary>
public sealed class CatalogueFixture
{
    public readonly SoundCatalogue Catalogue = GameSounds.CreateCatalogue();
}

public class GameSoundsTests : IClassFixture<CatalogueFixture>
{
    readonly SoundCatalogue cat;
    /// <summary>
    /// xUnit builds a new test object for each test but hands them the same fixture, so tests must
    /// not change the shared catalogue.
    /// </summary>
    public GameSoundsTests(CatalogueFixture f) => cat = f.Catalogue;

    [Fact]
    public void The_catalogue_has_every_kind_of_sound_with_distinct_names_and_sensible_lengths()
    {
        Assert.Equal(GameSounds.CUE_STRIKE_VARIANTS, cat.cueballHitSounds.Length);
        Assert.Equal(GameSounds.BALL_CLICK_VARIANTS, cat.ballsHitSound.Length);
        Assert.Equal(GameSounds.POCKET_DROP_VARIANTS, cat.ballPocketSounds.Length);
        Assert.True(cat.musicsArray.Length >= 3);
        Assert.True(cat.cueballHitSounds.Length >= 2 && cat.ballsHitSound.Length >= 2 && cat.ballPocketSounds.Length >= 2);
        var all = cat.All.ToList();
        // Export names its files after the clips, so two clips with one name would land in the
        // same file.
        Assert.Equal(all.Count, all.Select(c => c.Name).Distinct().Count());
        foreach (var c in cat.ballsHitSound) Assert.InRange(c.Length, 0.05f, 0.3f);
        foreach (var c in cat.cueballHitSounds) Assert.InRange(c.Length, 0.1f, 0.5f);
        foreach (var c in cat.ballPocketSounds) Assert.InRange(c.Length, 0.4f, 1.5f);
        Assert.InRange(cat.railHitSoundClip.Length, 0.1f, 0.5f);
        Assert.InRange(cat.gameWinSound.Length, 1f, 5f);
        foreach (var m in cat.musicsArray)
        {
            Assert.InRange(m.Length, 30f, 60f);
            // The seam test steps through the samples two at a time and depends on this.
            Assert.Equal(2, m.Channels);
        }
    }

    [Fact]
    public void Making_the_catalogue_leaves_the_music_uncomputed_until_something_needs_it()
    {
        // The shared catalogue will not do here, since another test may have read its music
        // already.
        var fresh = GameSounds.CreateCatalogue();
        Assert.All(fresh.musicsArray, m => Assert.False(m.IsComputed));
        Assert.True(fresh.ballsHitSound[0].IsComputed);
    }

    /// <summary>
    /// Checks that samples are finite, that the peak lies between minPeak and 0.95, and that no
    /// channel has a constant offset. The finite check comes first because NaN would make the peak
    /// and mean meaningless.
    /// </summary>
    static void CheckLevels(AudioClip c, double minPeak)
    {
        var s = c.Samples;
        Assert.All(s, v => Assert.True(float.IsFinite(v), $"{c.Name} has a non-finite sample"));
        double peak = s.Max(v => Math.Abs(v));
        Assert.True(peak <= 0.95 && peak >= minPeak, $"{c.Name}: peak {peak:0.000}");
        for (int ch = 0; ch < c.Channels; ch++)
        {
            double mean = 0;
            // Channels are interleaved, so one channel is read from its own index in steps of the
            // channel count: 1, 3, 5 for the right side of a stereo clip. The sum is then divided
            // by frames, not samples.
            for (int i = ch; i < s.Length; i += c.Channels) mean += s[i];
            mean /= c.Frames;
            Assert.True(Math.Abs(mean) < 0.002, $"{c.Name}: DC offset {mean:0.00000} on channel {ch}");
        }
    }

    [Fact]
    public void Effects_peak_below_clipping_with_no_offset_and_start_and_end_in_silence()
    {
        foreach (var c in cat.All.Except(cat.musicsArray))
        {
            CheckLevels(c, 0.5);
            var s = c.Samples;
            // A first or last sample away from zero would be heard as a click.
            Assert.True(Math.Abs(s[0]) < 0.01 && Math.Abs(s[^1]) < 0.01, $"{c.Name} starts or ends with a step ({s[0]}, {s[^1]})");
        }
    }

    [Fact]
    public void Variants_of_a_sound_differ_and_the_same_build_makes_the_same_samples()
    {
        foreach (var group in new[] { cat.cueballHitSounds, cat.ballsHitSound, cat.ballPocketSounds })
            for (int i = 1; i < group.Length; i++)
                Assert.False(group[i].Samples.SequenceEqual(group[0].Samples), $"{group[i].Name} is a copy of {group[0].Name}");
        var again = GameSounds.CreateCatalogue();
        // Clips are paired by position, which relies on both catalogues listing them in the same
        // order.
        foreach (var (a, b) in cat.All.Except(cat.musicsArray).Zip(again.All.Except(again.musicsArray)))
            Assert.True(a.Samples.SequenceEqual(b.Samples), $"{a.Name} came out different the second time");
        // The music's second making is the background test's.
    }

    [Fact]
    public void Music_tracks_are_loud_enough_below_clipping_and_loop_without_a_step_at_the_seam()
    {
        foreach (var m in cat.musicsArray)
        {
            CheckLevels(m, 0.2);
            double rms = Math.Sqrt(m.Samples.Average(v => (double)v * v));
            // Loudness in decibels below full scale: -24 is an rms of about 0.063 and -18 about
            // 0.126, so tracks stay close to each other in level.
            Assert.InRange(20 * Math.Log10(rms), -24, -18);
            var s = m.Samples;
            int frames = m.Frames;
            for (int ch = 0; ch < 2; ch++)
            {
                // Wraps a frame number in both directions, so -1 is the last frame. The second
                // modulo is needed because % keeps the sign of a negative number in C#.
                float At(int frame) => s[(((frame % frames) + frames) % frames) * 2 + ch];
                // The step from the last frame to the first must look like any other step around it.
                double sq = 0;
                int count = 0;
                for (int f = -2000; f < 2000; f++)
                {
                    // Step -1 is the seam itself. Leaving it out keeps a bad seam from raising the
                    // very average it is measured against.
                    if (f == -1) continue;
                    double d = At(f + 1) - At(f);
                    sq += d * d;
                    count++;
                }
                double typical = Math.Sqrt(sq / count);
                double seam = Math.Abs(At(0) - At(-1));
                // Four times the rms step allows for ordinary peaks in the music; the small
                // constant matters only where the surroundings are almost still.
                Assert.True(seam <= 4 * typical + 1e-4, $"{m.Name} ch {ch}: seam step {seam:0.0000} vs typical {typical:0.0000}");
            }
            // Not silence at the loop point either: the end's notes and echoes carry over into the start.
            double startRms = Math.Sqrt(s.Take(4410 * 2).Average(v => (double)v * v));
            // Measured over the first 4410 stereo frames, both channels together.
            Assert.True(startRms > 0.005, $"{m.Name} starts silent (rms {startRms:0.0000})");
        }
    }

    [Fact]
    public void With_a_device_the_music_is_computed_in_the_background_to_the_same_samples_as_on_first_use()
    {
        var host = new HeadlessHost();
        // The backend reports a device and is installed before the catalogue is made, which is the
        // condition for background work.
        host.Engine.Audio.UseBackend(new RecordingBackend());
        var background = GameSounds.CreateCatalogue();
        // A generous limit for slow machines. The wait reads only IsComputed, since touching
        // Samples would compute the music here and prove nothing; on a timeout the check below
        // fails.
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (!background.musicsArray.All(m => m.IsComputed) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.All(background.musicsArray, m => Assert.True(m.IsComputed));
        foreach (var (a, b) in background.musicsArray.Zip(cat.musicsArray))
            Assert.True(a.Samples.SequenceEqual(b.Samples), $"{a.Name} differs when made on a worker thread");
    }

    [Fact]
    public void Export_writes_one_wav_per_clip()
    {
        // One clip of a kind and a very short tune keep the export quick and avoid rendering
        // music. The empty pocket group must simply add no files.
        var small = new SoundCatalogue
        {
            cueballHitSounds = cat.cueballHitSounds.Take(1).ToArray(),
            ballsHitSound = cat.ballsHitSound.Take(1).ToArray(),
            ballPocketSounds = System.Array.Empty<AudioClip>(),
            railHitSoundClip = cat.railHitSoundClip,
            gameWinSound = cat.gameWinSound,
            musicsArray = new[] { AudioClip.FromSamples("tune", new float[200], 44100, 2) },
        };
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = GameSounds.Export(small, dir);
            // The returned order is part of the check: strikes, clicks, cushion, win, music.
            Assert.Equal(new[] { "cue_strike_1.wav", "ball_click_1.wav", "cushion_thud.wav", "game_win.wav", "tune.wav" }, files.Select(Path.GetFileName).ToArray());
            // 200 samples at 2 bytes each add 400 bytes to the header.
            Assert.Equal(WavFile.HEADER_BYTES + 400, new FileInfo(Path.Combine(dir, "tune.wav")).Length);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_export_option_needs_a_folder()
    {
        Assert.Equal("out", GameOptions.Parse(new[] { "--export-sounds", "out" }).ExportSoundsDir);
        Assert.Throws<UsageException>(() => GameOptions.Parse(new[] { "--export-sounds" }));
        // A blank folder name is refused just like a missing one.
        Assert.Throws<UsageException>(() => GameOptions.Parse(new[] { "--export-sounds", " " }));
    }
}
