using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// Plays clips from an object: one main clip (<see cref="Play"/>, optionally looping, with a position you can
/// read) and any number of overlapping fire-and-forget sounds (<see cref="PlayOneShot"/>).
/// Whether something is playing is worked out on the engine's unscaled clock from the clips' lengths, so it is
/// the same with a real device, with none, and in the headless host.
/// Volume, mute and pitch changes reach the playing main clip at once. A one-shot keeps the volume it started
/// with (the source's volume times its scale), so setting the volume for the next effect does not change the
/// loudness of one still ringing.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip clip;
    float volume = 1f, pitch = 1f, spatialBlend;
    bool loop, mute;

    // The main clip: its position was anchorPosition seconds at anchorClock, advancing at pitch while not paused.
    AudioClip playing;
    double anchorClock, anchorPosition;
    bool paused;
    int mainVoice;

    struct OneShot { public AudioClip Clip; public double EndClock; public int Voice; public float Volume; }
    readonly List<OneShot> oneShots = new();

    AudioSystem Audio => GameObject.Engine.Audio;
    double Now => Audio.Now;

    /// <summary>The clip <see cref="Play"/> starts. Changing it stops the one playing.</summary>
    public AudioClip Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (playing != null) StopMain();
            clip = value;
        }
    }

    /// <summary>0..1; other values are clamped, NaN is ignored.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (float.IsNaN(value)) return;
            volume = Math.Clamp(value, 0f, 1f);
            if (mainVoice != 0) Audio.Backend.SetVolume(mainVoice, EffectiveVolume);
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (mainVoice != 0) Audio.Backend.SetVolume(mainVoice, EffectiveVolume);
            foreach (var o in oneShots) if (o.Voice != 0) Audio.Backend.SetVolume(o.Voice, mute ? 0 : o.Volume);
        }
    }

    /// <summary>Playback rate of the main clip, 0.05..3 (a rate of 2 plays it an octave up in half the time).</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (float.IsNaN(value)) return;
            float p = Math.Clamp(value, 0.05f, 3f);
            if (playing != null && !paused) Reanchor();
            pitch = p;
            if (mainVoice != 0) Audio.Backend.SetPitch(mainVoice, pitch);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            if (playing != null && !paused) Reanchor();
            loop = value;
            if (mainVoice != 0) Audio.Backend.SetLoop(mainVoice, loop);
        }
    }

    /// <summary>0 = heard centred (2D), 1 = panned by where the object is relative to the listener.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set { if (!float.IsNaN(value)) spatialBlend = Math.Clamp(value, 0f, 1f); }
    }

    float EffectiveVolume => mute ? 0f : volume;

    /// <summary>True while the main clip or any one-shot of this source is sounding (a paused main clip counts).</summary>
    public bool IsPlaying
    {
        get
        {
            if (MainPlaying) return true;
            PruneOneShots();
            return oneShots.Count > 0;
        }
    }

    public bool IsPaused => playing != null && paused && MainPlaying;

    /// <summary>Seconds into the main clip (0 when none is playing).</summary>
    public float Time => MainPlaying ? (float)Position() : 0f;

    bool MainPlaying
    {
        get
        {
            if (playing == null) return false;
            if (loop || paused) return true;
            if (Position() < playing.LengthExact) return true;
            FinishMain();
            return false;
        }
    }

    double RawPosition() => paused ? anchorPosition : anchorPosition + (Now - anchorClock) * pitch;

    double Position()
    {
        double p = RawPosition();
        if (loop && playing != null && p >= playing.LengthExact) p %= playing.LengthExact;
        return p;
    }

    void Reanchor()
    {
        // The wrapped position: loops already played are folded away, so switching looping off later ends
        // this pass, not one long ago.
        anchorPosition = Position();
        anchorClock = Now;
    }

    /// <summary>Starts <see cref="Clip"/> from the beginning (restarting it if it plays). Nothing without a clip
    /// or while the object is inactive.</summary>
    public void Play()
    {
        if (clip == null || !GameObject.ActiveInHierarchy) return;
        if (playing != null) StopMain();
        playing = clip;
        anchorClock = Now;
        anchorPosition = 0;
        paused = false;
        var pos = Transform.Position;
        Audio.Record(new PlayRequest(Now, clip.Name, GameObject.Name, EffectiveVolume, pitch, false, loop, pos, spatialBlend));
        mainVoice = Audio.Backend.Start(clip, new VoiceSettings(EffectiveVolume, pitch, Audio.PanFor(pos, spatialBlend), loop));
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever this source is playing, at the source's
    /// volume times <paramref name="volumeScale"/> (0..1).</summary>
    public void PlayOneShot(AudioClip oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null || !GameObject.ActiveInHierarchy) return;
        if (float.IsNaN(volumeScale)) volumeScale = 0;
        float v = volume * Math.Clamp(volumeScale, 0f, 1f);
        var pos = Transform.Position;
        Audio.Record(new PlayRequest(Now, oneShotClip.Name, GameObject.Name, mute ? 0 : v, pitch, true, false, pos, spatialBlend));
        int voice = Audio.Backend.Start(oneShotClip, new VoiceSettings(mute ? 0 : v, pitch, Audio.PanFor(pos, spatialBlend), false));
        PruneOneShots();
        oneShots.Add(new OneShot { Clip = oneShotClip, EndClock = Now + oneShotClip.LengthExact / pitch, Voice = voice, Volume = v });
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var o in oneShots) if (o.Voice != 0) Audio.Backend.Stop(o.Voice);
        oneShots.Clear();
    }

    /// <summary>Holds the main clip where it is (one-shots ring on).</summary>
    public void Pause()
    {
        if (!MainPlaying || paused) return;
        Reanchor();
        paused = true;
        if (mainVoice != 0) Audio.Backend.Pause(mainVoice);
    }

    public void UnPause()
    {
        if (playing == null || !paused) return;
        anchorClock = Now;
        paused = false;
        if (mainVoice != 0) Audio.Backend.Resume(mainVoice);
    }

    void StopMain()
    {
        if (mainVoice != 0) Audio.Backend.Stop(mainVoice);
        FinishMain();
    }

    void FinishMain()
    {
        playing = null;
        paused = false;
        mainVoice = 0;
    }

    void PruneOneShots()
    {
        double now = Now;
        oneShots.RemoveAll(o => o.EndClock <= now);
    }

    internal override void HandleActivation(bool active)
    {
        if (!active) Stop();
    }

    internal override void OnDestroyed() => Stop();
}
