using Kestrovi.Platform;

namespace Kestrovi.Audio;

/// <summary>The game's clips, grouped the way the asset catalogue holds them.</summary>
public sealed class SoundCatalogue
{
    public AudioClip[] musicsArray;
    public AudioClip[] cueballHitSounds;
    public AudioClip[] ballPocketSounds;
    public AudioClip[] ballsHitSound;
    public AudioClip railHitSoundClip;
    public AudioClip gameWinSound;

    /// <summary>Starts computing the music on worker threads, so the first track is ready when it is wanted
    /// (worth calling at start-up when a real audio device is open; pointless headless).</summary>
    public void PrepareMusicInBackground()
    {
        foreach (var m in musicsArray) m.PrepareInBackground();
    }

    /// <summary>Every clip once, effects first, music last.</summary>
    public IEnumerable<AudioClip> All =>
        cueballHitSounds.Concat(ballsHitSound).Concat(ballPocketSounds)
            .Append(railHitSoundClip).Append(gameWinSound).Concat(musicsArray);
}

/// <summary>
/// Makes every sound of the game in code. The effects are computed at once (a few milliseconds); the music
/// tracks are deferred and computed when first needed — by the audio device or an export — or ahead of time
/// with <see cref="AudioClip.PrepareInBackground"/>. The same build gives the same samples on every run.
/// </summary>
public static class GameSounds
{
    public const int CUE_STRIKE_VARIANTS = 4;
    public const int BALL_CLICK_VARIANTS = 6;
    public const int POCKET_DROP_VARIANTS = 4;

    /// <summary>Makes the catalogue. When the running engine has a real audio device the music starts computing
    /// on worker threads at once, so the first track is ready by the time the menu wants it; headless, and with no
    /// device, nothing is computed until asked for.</summary>
    public static SoundCatalogue CreateCatalogue(SoundCatalogue made = null)
    {
        var cat = made ?? Make();
        if (Engine.Current?.Audio.HasDevice == true) cat.PrepareMusicInBackground();
        return cat;
    }

    /// <summary>The catalogue's clips, nothing started: a pure function, fit for a worker thread.</summary>
    public static SoundCatalogue Make()
    {
        const int SR = Synth.SAMPLE_RATE;
        return new SoundCatalogue
        {
            cueballHitSounds = Variants("cue_strike", CUE_STRIKE_VARIANTS, 0xC0E0, SoundEffects.CueStrike),
            ballsHitSound = Variants("ball_click", BALL_CLICK_VARIANTS, 0xBA11, SoundEffects.BallClick),
            ballPocketSounds = Variants("pocket_drop", POCKET_DROP_VARIANTS, 0x9C4E, SoundEffects.PocketDrop),
            railHitSoundClip = AudioClip.FromSamples("cushion_thud", SoundEffects.CushionThud(0x7D0D), SR, 1),
            gameWinSound = AudioClip.FromSamples("game_win", SoundEffects.GameWin(0x3199), SR, 2),
            musicsArray = MusicTracks.Songs
                .Select(s => AudioClip.Deferred(s.Name, s.Frames, SR, 2, () => MusicTracks.Render(s)))
                .ToArray(),
        };
    }

    static AudioClip[] Variants(string name, int count, ulong seedBase, Func<ulong, float[]> make) =>
        Enumerable.Range(1, count)
            .Select(i => AudioClip.FromSamples($"{name}_{i}", make(seedBase * 1000 + (ulong)i), Synth.SAMPLE_RATE, 1))
            .ToArray();

    /// <summary>Writes every clip as "NAME.wav" into <paramref name="folder"/>; returns the files written.</summary>
    public static List<string> Export(SoundCatalogue catalogue, string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var clip in catalogue.All)
        {
            var path = Path.Combine(folder, clip.Name + ".wav");
            WavFile.Write(clip, path);
            written.Add(path);
        }
        return written;
    }
}
