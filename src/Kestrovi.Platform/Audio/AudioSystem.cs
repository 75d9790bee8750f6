using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>What a voice sounds like when it starts; volume and pitch may change while it plays.</summary>
public readonly record struct VoiceSettings(float Volume, float Pitch, float Pan, bool Loop);

/// <summary>
/// Where sound goes. The engine keeps its own clock of what is playing (so the game behaves the same with and
/// without a device); a backend only renders it. Voice handles are positive; 0 means "nothing was started".
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound really reaches a device.</summary>
    bool HasDevice { get; }
    int Start(AudioClip clip, VoiceSettings settings);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    /// <summary>Once a frame: keeps streamed voices fed and frees finished ones.</summary>
    void Update();
}

/// <summary>Plays nothing: the headless host, and the window when no audio device could be opened.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool HasDevice => false;
    public int Start(AudioClip clip, VoiceSettings settings) => 0;
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetLoop(int voice, bool loop) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Stop(int voice) { }
    public void Update() { }
    public void Dispose() { }
}

/// <summary>One request to play a sound, as the log keeps it: when (seconds of unscaled engine time), what, from
/// which source object, at what volume (the source's volume times the one-shot scale; 0 when muted).</summary>
public readonly record struct PlayRequest(double Time, string Clip, string Source, float Volume, float Pitch, bool OneShot, bool Loop, Vector3 Position, float SpatialBlend);

/// <summary>
/// The engine's sound service: the backend, the listener used for panning positional sources, and a log of every
/// play request, which is how tests (and a silent machine) can tell what the game asked to hear.
/// Sounds run on the unscaled clock: a time scale of 0 (the pause) does not freeze them.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>The log keeps at most this many recent requests; <see cref="RequestCount"/> counts them all.</summary>
    public const int LOG_CAPACITY = 4096;

    readonly Engine engine;
    readonly List<PlayRequest> requests = new();

    public AudioSystem(Engine engine) => this.engine = engine;

    public IAudioBackend Backend { get; private set; } = new SilentAudioBackend();
    public bool HasDevice => Backend.HasDevice;

    /// <summary>The most recent play requests, oldest first.</summary>
    public IReadOnlyList<PlayRequest> Requests => requests;
    public long RequestCount { get; private set; }
    public void ClearRequests() => requests.Clear();

    /// <summary>The ear for positional sources; without one they play centred.</summary>
    public AudioListener Listener { get; internal set; }

    /// <summary>Seconds on the clock sources measure their playback against.</summary>
    internal double Now => engine.Time.unscaledTime;

    /// <summary>Replaces the backend (the window host installs the device's); the old one is disposed.</summary>
    public void UseBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, Backend)) return;
        var old = Backend;
        Backend = backend;
        old.Dispose();
    }

    /// <summary>Called by the host once a frame.</summary>
    public void Update() => Backend.Update();

    /// <summary>Disposes the backend and goes silent (the window host on closing).</summary>
    public void Shutdown() => UseBackend(new SilentAudioBackend());

    internal void Record(in PlayRequest r)
    {
        RequestCount++;
        if (requests.Count >= LOG_CAPACITY) requests.RemoveRange(0, LOG_CAPACITY / 2);
        requests.Add(r);
    }

    /// <summary>Stereo position −1 (left) .. 1 (right) of a point as the listener hears it, scaled by the spatial
    /// blend and kept away from the extremes: a sound at the far side of the scene should lean, not jump to one speaker.</summary>
    internal float PanFor(Vector3 position, float spatialBlend)
    {
        var l = Listener;
        if (spatialBlend <= 0 || l == null || l.GameObject == null || l.GameObject.IsDestroyed || !l.GameObject.ActiveInHierarchy) return 0;
        var d = position - l.Transform.Position;
        float len = d.Length();
        if (len < 1e-4f) return 0;
        float side = Vector3.Dot(d / len, l.Transform.Right);
        return Math.Clamp(side * spatialBlend * MAX_PAN, -MAX_PAN, MAX_PAN);
    }

    const float MAX_PAN = 0.6f;
}

/// <summary>Marks the object whose position and facing positional sounds are heard from (usually the camera).
/// The most recently enabled listener is the one in use.</summary>
public sealed class AudioListener : Component
{
    internal override void HandleActivation(bool active)
    {
        var audio = GameObject.Engine.Audio;
        if (active) audio.Listener = this;
        else if (audio.Listener == this) audio.Listener = null;
    }

    internal override void OnDestroyed()
    {
        var audio = GameObject.Engine.Audio;
        if (audio.Listener == this) audio.Listener = null;
    }
}
