/*
 * Tests AudioSource on a headless host whose clock advances 0.1 s a frame, so durations are
 * counted in frames and nothing has to be heard. Timing and logging tests run on the host alone
 * and read IsPlaying, Time and the engine's request log. Tests of volume, pitch and pan first
 * install a RecordingBackend, then look at what reached it. Its voice numbers start at 1 in order
 * of starting, and the tests rely on that order.
 */
using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Engine;

namespace Kestrovi.Tests.Audio;

/// <summary>Records what the engine asks of the device, as a real backend would receive it.</summary>
sealed class RecordingBackend : IAudioBackend
{
    /// <summary>
    /// Calls in the order received, as text with the voice number, such as "stop #1".
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// The latest volume by voice. Entries stay after Stop, so a finished voice can still be
    /// inspected.
    /// </summary>
    public readonly Dictionary<int, float> Volumes = new();
    /// <summary>
    /// The settings as passed to Start; later volume changes show up only in Volumes.
    /// </summary>
    public readonly Dictionary<int, VoiceSettings> Started = new();
    int next = 1;
    /// <summary>
    /// Reports a device so that the engine treats this backend as one that can sound.
    /// </summary>
    public bool HasDevice => true;
    public int Start(AudioClip clip, VoiceSettings s)
    {
        int id = next++;
        Started[id] = s;
        Volumes[id] = s.Volume;
        Calls.Add($"start {clip.Name} #{id}");
        return id;
    }
    public void SetVolume(int voice, float volume) { Volumes[voice] = volume; Calls.Add($"volume #{voice} {volume:0.##}"); }
    public void SetPitch(int voice, float pitch) => Calls.Add($"pitch #{voice} {pitch:0.##}");
    public void SetLoop(int voice, bool loop) => Calls.Add($"loop #{voice} {loop}");
    public void Pause(int voice) => Calls.Add($"pause #{voice}");
    public void Resume(int voice) => Calls.Add($"resume #{voice}");
    public void Stop(int voice) => Calls.Add($"stop #{voice}");
    public void Update() { }
    public bool Disposed;
    public void Dispose() => Disposed = true;
}

public class AudioSourceTests
{
    /// <summary>
    /// Silent mono samples at a low rate of 1000 a second keep clips small, as only their length
    /// matters. Rounding prevents a product just under a whole number from losing a sample.
    /// </summary>
    static AudioClip Clip(string name, double seconds, int rate = 1000) =>
        AudioClip.FromSamples(name, new float[(int)Math.Round(seconds * rate)], rate, 1);

    static (HeadlessHost host, AudioSource src) NewSource(float frameTime = 0.1f, string name = "speaker")
    {
        AudioSource src = null;
        var host = TestKit.NewHost(frameTime, () => src = new GameObject(name).AddComponent<AudioSource>());
        // The source is created in the setup callback, and one frame has run before a test gets
        // it. The clock is therefore past its start, so tests measure times from their own first
        // sound.
        host.Step();
        return (host, src);
    }

    /// <summary>Frames of 0.1 s until the source stops, at most 100.</summary>
    static int FramesUntilSilent(HeadlessHost host, AudioSource src)
    {
        int frames = 0;
        // A sound that never ends returns 100, which fails the caller's comparison instead of
        // hanging the run.
        while (src.IsPlaying && frames < 100) { host.Step(); frames++; }
        return frames;
    }

    [Theory]
    // clip seconds, pitch, time scale → frames of 0.1 s it is heard for
    [InlineData(0.5, 1.0, 1.0, 5)]
    [InlineData(0.5, 2.0, 1.0, 3)]    // twice as fast: 0.25 s
    [InlineData(1.0, 0.5, 1.0, 20)]   // half as fast: 2 s
    [InlineData(0.5, 1.0, 0.0, 5)]    // the pause's time scale of 0 does not hold sounds
    public void Playing_lasts_the_clip_length_on_the_unscaled_clock(double seconds, float pitch, float timeScale, int frames)
    {
        var (host, src) = NewSource();
        host.Engine.Time.TimeScale = timeScale;
        src.Clip = Clip("c", seconds);
        src.Pitch = pitch;
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.True(src.IsPlaying);
        // Only whole frames are counted: 0.25 s is 2.5 frames, so the third one ends the sound.
        Assert.Equal(frames, FramesUntilSilent(host, src));
        // After the end the position is back at 0, not left at the clip's length.
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_wraps_its_position_until_loop_is_switched_off()
    {
        var (host, src) = NewSource();
        src.Clip = Clip("loop", 0.5);
        src.Loop = true;
        src.Play();
        host.RunFrames(12); // 1.2 s: two and a bit loops
        Assert.True(src.IsPlaying);
        // 1.2 s into a 0.5 s loop is 0.2 s into the third pass.
        Assert.InRange(src.Time, 0.15f, 0.25f);
        src.Loop = false; // finishes the current pass: 0.3 s more
        Assert.Equal(3, FramesUntilSilent(host, src));

        src.Loop = true;
        src.Play();
        host.RunFrames(13);
        src.Pause();       // held 0.3 s into the third pass
        src.Loop = false;
        host.RunFrames(10);
        src.UnPause();
        // The 10 paused frames use up nothing: of the third pass 0.5 - 0.3 = 0.2 s remains, which
        // is 2 frames. Loop was switched off while paused and must still take effect.
        Assert.Equal(2, FramesUntilSilent(host, src));
    }

    [Fact]
    public void Pause_holds_the_position_and_the_clip_still_counts_as_playing()
    {
        var (host, src) = NewSource();
        src.Clip = Clip("c", 1.0);
        src.Play();
        host.RunFrames(3);
        src.Pause();
        host.RunFrames(20);
        Assert.True(src.IsPlaying);
        Assert.True(src.IsPaused);
        Assert.InRange(src.Time, 0.29f, 0.31f);
        src.UnPause();
        // 3 frames were played before the pause, so 7 of the clip's 10 remain, however long the
        // pause was.
        Assert.Equal(7, FramesUntilSilent(host, src));
    }

    [Fact]
    public void One_shots_overlap_and_keep_the_source_busy_until_the_last_ends()
    {
        var (host, src) = NewSource();
        var shortClip = Clip("short", 0.2);
        var longClip = Clip("long", 0.6);
        src.PlayOneShot(longClip);
        host.Step();
        src.PlayOneShot(shortClip);
        src.PlayOneShot(shortClip);
        Assert.True(src.IsPlaying);
        Assert.Equal(5, FramesUntilSilent(host, src)); // the long one started 0.1 s earlier and rings 0.5 s more
        src.PlayOneShot(longClip);
        // Stop ends one-shots too, not just the clip started with Play.
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void The_log_names_the_clip_the_source_and_the_volume_asked_for()
    {
        var (host, src) = NewSource(name: "railHitAudioObj");
        var clip = Clip("thud", 0.3);
        src.Transform.Position = new Vector3(1, 2, 3);
        src.Volume = 0.5f;
        src.PlayOneShot(clip, 0.4f);
        src.Clip = clip;
        src.Mute = true;
        src.Play();
        var log = host.Engine.Audio.Requests;
        Assert.Equal(2, log.Count);
        Assert.Equal(("thud", "railHitAudioObj", true, new Vector3(1, 2, 3)), (log[0].Clip, log[0].Source, log[0].OneShot, log[0].Position));
        // The source's volume times the one-shot's own scale: 0.5 * 0.4 = 0.2.
        Assert.Equal(0.2f, log[0].Volume, 5);
        // A muted request is still logged, with volume 0, so the log shows what was asked for even
        // when nothing is heard.
        Assert.Equal(0f, log[1].Volume); // muted
        Assert.False(log[1].OneShot);
        Assert.Equal(2, host.Engine.Audio.RequestCount);
    }

    [Fact]
    public void Nothing_plays_from_an_inactive_object_and_deactivating_stops_the_sound()
    {
        var (host, src) = NewSource();
        src.Clip = Clip("c", 5);
        src.Play();
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        src.Play();
        src.PlayOneShot(Clip("d", 1));
        Assert.False(src.IsPlaying);
        // Only the first Play is logged; requests made while the object is inactive leave no
        // entry.
        Assert.Single(host.Engine.Audio.Requests);
    }

    [Fact]
    public void Volume_mute_and_pitch_reach_the_playing_clip_but_a_one_shot_keeps_its_own_volume()
    {
        var (host, src) = NewSource();
        var dev = new RecordingBackend();
        // The backend goes in before the first Play, so the music becomes voice 1 and the click
        // voice 2.
        host.Engine.Audio.UseBackend(dev);
        src.Clip = Clip("music", 10);
        src.Volume = 0.8f;
        src.Play();
        src.Volume = 0.3f;
        Assert.Equal(0.3f, dev.Volumes[1]);
        src.PlayOneShot(Clip("click", 0.1), 0.5f);
        // The one-shot's volume is fixed when it starts, from the source's volume at that moment:
        // 0.3 * 0.5 = 0.15.
        Assert.Equal(0.15f, dev.Volumes[2], 5);
        src.Volume = 1f;            // the click already sounding stays at 0.15
        Assert.Equal(0.15f, dev.Volumes[2], 5);
        Assert.Equal(1f, dev.Volumes[1]);
        src.Mute = true;
        // Mute reaches both voices, unlike a volume change, and lifting it must bring back each
        // one's own level, 1 and 0.15.
        Assert.Equal((0f, 0f), (dev.Volumes[1], dev.Volumes[2]));
        src.Mute = false;
        Assert.Equal((1f, 0.15f), (dev.Volumes[1], dev.Volumes[2]));
        src.Pitch = 1.5f;
        src.Stop();
        Assert.Contains("pitch #1 1.5", dev.Calls);
        Assert.Contains("stop #1", dev.Calls);
        // No frame is stepped in this test, so the 0.1 s click has not run out and Stop still has
        // to end it.
        Assert.Contains("stop #2", dev.Calls);
        host.Engine.Audio.Shutdown();
        Assert.True(dev.Disposed);
        Assert.False(host.Engine.Audio.HasDevice);
    }

    [Theory]
    // source x, spatial blend → pan sign (−1 left, 0 centre, 1 right)
    [InlineData(5f, 1f, 1)]
    [InlineData(-5f, 1f, -1)]
    [InlineData(5f, 0f, 0)]
    [InlineData(0f, 1f, 0)]
    public void Positional_sources_pan_by_where_they_are_relative_to_the_listener(float x, float blend, int sign)
    {
        var (host, src) = NewSource();
        var dev = new RecordingBackend();
        host.Engine.Audio.UseBackend(dev);
        new GameObject("camera").AddComponent<AudioListener>();
        // The source stands 10 units along z, with x alone deciding the side. A spatial blend of 0
        // must cancel the pan even at x = 5.
        src.Transform.Position = new Vector3(x, 0, 10);
        src.SpatialBlend = blend;
        src.PlayOneShot(Clip("thud", 0.2));
        float pan = dev.Started[1].Pan;
        // Math.Sign gives 0 only for an exact 0, so the centred cases allow no leftover pan.
        Assert.Equal(sign, Math.Sign(pan));
        Assert.InRange(Math.Abs(pan), 0, 0.6f); // never hard to one side
    }

    [Fact]
    public void A_player_that_starts_the_next_track_when_nothing_plays_runs_them_back_to_back()
    {
        var (host, src) = NewSource();
        var tracks = new[] { Clip("a", 1.0), Clip("b", 0.5) };
        int next = 0;
        for (int frame = 0; frame < 40; frame++) // 4 s
        {
            // The check comes before the step, so a track that ended in the previous frame is
            // followed at the same clock time, without a gap.
            if (!src.IsPlaying) { src.Clip = tracks[next++ % 2]; src.Play(); }
            host.Step();
        }
        // a at 0 s, b at 1.0, a at 1.5, b at 2.5, a at 3.0; the next b would start at 4.0, just past the end.
        var log = host.Engine.Audio.Requests;
        Assert.Equal(new[] { "a", "b", "a", "b", "a" }, log.Select(r => r.Clip).ToArray());
        // Times are taken relative to the first request because the clock was already running, and
        // rounded to hide the error of adding up 0.1 s steps.
        Assert.Equal(new[] { 0.0, 1.0, 1.5, 2.5, 3.0 }, log.Select(r => Math.Round(r.Time - log[0].Time, 3)).ToArray());
    }

    [Fact]
    public void Bad_values_are_clamped_or_ignored()
    {
        var (_, src) = NewSource();
        src.Volume = 2;
        Assert.Equal(1f, src.Volume);
        // NaN must leave the volume at 1, the value it had just before.
        src.Volume = float.NaN;
        Assert.Equal(1f, src.Volume);
        src.Volume = -1;
        Assert.Equal(0f, src.Volume);
        src.Pitch = 0;
        // Playing time is the clip's length divided by the pitch, so a pitch of 0 would never
        // finish; the floor of 0.05 makes it twenty times as long.
        Assert.Equal(0.05f, src.Pitch);
        src.Play(); // no clip: nothing
        Assert.False(src.IsPlaying);
    }
}
