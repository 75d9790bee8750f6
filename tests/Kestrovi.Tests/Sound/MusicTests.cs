/*
 * Checks how the music follows the saved volume and moves from track to track. Three one-second
 * tracks replace the real ones, so a few seconds of host time cover many changes. Starts are
 * counted from the audio engine's requests whose source is MusicObj.
 */
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.Sound;

public class MusicTests
{
    static readonly AudioClip[] TRACKS =
    {
        AudioClip.FromSamples("track0", new float[44100], 44100), AudioClip.FromSamples("track1", new float[44100], 44100),
        AudioClip.FromSamples("track2", new float[44100], 44100),
    };

    [Fact]
    public void No_track_starts_at_volume_zero_and_tracks_follow_each_other_at_random()
    {
        using var run = new GameRun(resources: r => r.musicsArray = TRACKS);
        run.Engine.Scenes.LoadScene(MainScript.MAIN_SCENE);
        // Set before the host runs a frame, so the volume is already zero when the music object
        // first updates.
        SaveSystem.saveData.musicVolVal = 0;
        Assert.True(run.Host.RunUntil(() => run.Main.levelLoadingDone, 1000));
        run.Host.RunSeconds(2);
        var music = GameObject.Find("MusicObj").GetComponent<AudioSource>();
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.Volume);   // the saved volume holds from the first frame on
        Assert.DoesNotContain(run.Engine.Audio.Requests, r => r.Source == "MusicObj");

        SaveSystem.saveData.musicVolVal = 0.5f;
        run.Host.Step();
        Assert.True(music.IsPlaying);
        run.Main.SetMusicVol(MainScript.MUSIC_VOL_MULTIPLIER_INGAME);
        // From a saved 0.5, the in-game multiplier brings the source to 0.4.
        Assert.Equal(0.4f, music.Volume, 5);

        run.Host.RunSeconds(20);   // one-second tracks: about twenty of them, one after another
        var played = run.Engine.Audio.Requests.Where(r => r.Source == "MusicObj").Select(r => r.Clip).ToList();
        Assert.InRange(played.Count, 18, 22);
        // Twenty even, independent picks would miss one of three tracks about once in a thousand
        // runs.
        Assert.Equal(3, played.Distinct().Count());
    }

    [Fact]
    public void Music_goes_on_to_the_next_track_while_the_game_is_paused()
    {
        using var run = new GameRun(resources: r => r.musicsArray = TRACKS);
        var ms = run.StartToMenu();
        ms.PauseUnpauseGame();
        Assert.Equal(0f, Time.timeScale);
        int before = run.Engine.Audio.Requests.Count(r => r.Source == "MusicObj");
        // Time scale is zero, so only unscaled time can carry the music on; 3.5 s holds at least
        // three ends of a one-second track.
        run.Host.RunSeconds(3.5f);
        Assert.True(run.Engine.Audio.Requests.Count(r => r.Source == "MusicObj") >= before + 3);
    }
}
