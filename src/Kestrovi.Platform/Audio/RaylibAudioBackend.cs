using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrovi.Platform;

/// <summary>
/// Sound through raylib's device. Short clips are decoded once into a wave and played from a small pool of
/// sounds per clip, so the same click can overlap itself; long or looping clips (music) are streamed from a WAV
/// image held in native memory for as long as the stream lives. A streamed clip's WAV image is made on a worker
/// thread (computing a deferred clip's samples on the way), so starting a track never stalls a frame: the voice
/// waits, keeping any volume or pause changes, and starts on the first frame after its image is ready. Only made when the device really opened: with no
/// device some raylib calls crash, so the window host falls back to the silent backend instead.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Clips longer than this are streamed rather than decoded whole into the device's format.</summary>
    const double STREAM_ABOVE_SECONDS = 8;
    /// <summary>At most this many copies of one clip sound at once; a further request takes over the oldest.</summary>
    const int VOICES_PER_CLIP = 6;

    sealed class Bank
    {
        public Wave Wave;
        public readonly List<Sound> Sounds = new();
        public readonly List<int> Owners = new();
        public readonly List<long> StartedAt = new();
    }

    sealed class Voice
    {
        public Bank Bank;
        public int Slot;
        public bool IsMusic, Paused;
        public Music Music;
        public byte* Data;
        /// <summary>A stream still waiting for its WAV image, with the settings it will start with.</summary>
        public Task<byte[]> Pending;
        public VoiceSettings Settings;
    }

    readonly Dictionary<AudioClip, Bank> banks = new();
    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> finished = new(), pendingReady = new();
    int nextId = 1;
    long starts;
    bool disposed;

    RaylibAudioBackend() { }

    public const string NO_DEVICE_LINE = "no audio device: running silent";

    /// <summary>Opens the default audio device; null (and a log line) when there is none.</summary>
    public static RaylibAudioBackend TryOpen()
    {
        // Without a sound card the audio libraries print thirty lines on their way to failing; one line says it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        bool ready = QuietStderr.Run(() =>
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!ready)
        {
            Log.Info(NO_DEVICE_LINE);
            return null;
        }
        Raylib.AttachAudioMixedProcessor(&SoftLimit);
        return new RaylibAudioBackend();
    }

    /// <summary>Where the limiter starts to bend: single sounds and the music stay below it untouched.</summary>
    internal const float LIMIT_KNEE = 0.8f;

    /// <summary>A burst of collisions can land a dozen full-volume clicks in a few milliseconds; rather than clip hard at the
    /// device, the sum is bent smoothly toward ±1 above the knee.</summary>
    internal static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (!(a > LIMIT_KNEE)) return float.IsNaN(x) ? 0 : x;
        const float ROOM = 1 - LIMIT_KNEE;
        return MathF.CopySign(LIMIT_KNEE + ROOM * MathF.Tanh((a - LIMIT_KNEE) / ROOM), x);
    }

    // Runs on the audio thread over the final stereo mix.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void SoftLimit(void* buffer, uint frames)
    {
        var s = (float*)buffer;
        long n = (long)frames * 2;
        for (long i = 0; i < n; i++) s[i] = SoftClip(s[i]);
    }

    public bool HasDevice => !disposed;

    public int Start(AudioClip clip, VoiceSettings s)
    {
        if (disposed || clip == null) return 0;
        try
        {
            return s.Loop || clip.LengthExact > STREAM_ABOVE_SECONDS ? StartStream(clip, s) : StartSound(clip, s);
        }
        catch (Exception e) when (e is InvalidOperationException or OutOfMemoryException)
        {
            Log.Error($"could not play {clip.Name}: {e.Message}");
            return 0;
        }
    }

    // raylib pans with 1 = left, 0 = right; ours is −1 = left .. 1 = right.
    static float RaylibPan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    static ReadOnlySpan<byte> WavType => ".wav\0"u8;

    int StartStream(AudioClip clip, VoiceSettings s)
    {
        // Not cached: an image is as big as the samples again, and making one takes a worker a few tens of ms.
        var image = Task.Run(() => WavFile.Encode(clip));
        int id = nextId++;
        var v = new Voice { IsMusic = true, Pending = image, Settings = s };
        voices[id] = v;
        if (image.IsCompleted) OpenStream(id, v);
        return id;
    }

    /// <summary>Opens a waiting stream once its image is ready; false when it had to be dropped.</summary>
    bool OpenStream(int id, Voice v)
    {
        var image = v.Pending;
        v.Pending = null;
        if (!image.IsCompletedSuccessfully)
        {
            Log.Error($"could not prepare a music stream: {image.Exception?.GetBaseException().Message}");
            voices.Remove(id);
            return false;
        }
        var wav = image.Result;
        var data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.AsSpan().CopyTo(new Span<byte>(data, wav.Length));
        Music music;
        fixed (byte* type = WavType) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, wav.Length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            Log.Error("the audio device refused a music stream");
            voices.Remove(id);
            return false;
        }
        var s = v.Settings;
        music.Looping = s.Loop;
        Raylib.SetMusicVolume(music, s.Volume);
        Raylib.SetMusicPitch(music, s.Pitch);
        Raylib.SetMusicPan(music, RaylibPan(s.Pan));
        Raylib.PlayMusicStream(music);
        if (v.Paused) Raylib.PauseMusicStream(music);
        v.Music = music;
        v.Data = data;
        return true;
    }

    Bank BankFor(AudioClip clip)
    {
        if (banks.TryGetValue(clip, out var b)) return b;
        var wave = Raylib.LoadWaveFromMemory(".wav", WavFile.Encode(clip));
        if (!Raylib.IsWaveValid(wave)) throw new InvalidOperationException("the WAV image did not decode");
        b = new Bank { Wave = wave };
        banks[clip] = b;
        return b;
    }

    int StartSound(AudioClip clip, VoiceSettings s)
    {
        var bank = BankFor(clip);
        int slot = -1;
        for (int i = 0; i < bank.Sounds.Count; i++)
            if (!Raylib.IsSoundPlaying(bank.Sounds[i]) && !IsPausedOwner(bank, i)) { slot = i; break; }
        if (slot < 0 && bank.Sounds.Count < VOICES_PER_CLIP)
        {
            var sound = Raylib.LoadSoundFromWave(bank.Wave);
            if (!Raylib.IsSoundValid(sound)) throw new InvalidOperationException("the device refused the sound");
            bank.Sounds.Add(sound);
            bank.Owners.Add(0);
            bank.StartedAt.Add(0);
            slot = bank.Sounds.Count - 1;
        }
        if (slot < 0)
        {
            slot = 0;
            for (int i = 1; i < bank.Sounds.Count; i++) if (bank.StartedAt[i] < bank.StartedAt[slot]) slot = i;
            Raylib.StopSound(bank.Sounds[slot]);
            voices.Remove(bank.Owners[slot]);
        }
        var snd = bank.Sounds[slot];
        Raylib.SetSoundVolume(snd, s.Volume);
        Raylib.SetSoundPitch(snd, s.Pitch);
        Raylib.SetSoundPan(snd, RaylibPan(s.Pan));
        Raylib.PlaySound(snd);
        int id = nextId++;
        bank.Owners[slot] = id;
        bank.StartedAt[slot] = ++starts;
        voices[id] = new Voice { Bank = bank, Slot = slot };
        return id;
    }

    bool IsPausedOwner(Bank bank, int slot) => voices.TryGetValue(bank.Owners[slot], out var v) && v.Paused;

    bool TryGet(int id, out Voice v) => voices.TryGetValue(id, out v) && (v.IsMusic || v.Bank.Owners[v.Slot] == id);

    public void SetVolume(int voice, float volume)
    {
        if (!TryGet(voice, out var v)) return;
        v.Settings = v.Settings with { Volume = volume };
        if (v.Pending != null) return;
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, volume); else Raylib.SetSoundVolume(v.Bank.Sounds[v.Slot], volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!TryGet(voice, out var v)) return;
        v.Settings = v.Settings with { Pitch = pitch };
        if (v.Pending != null) return;
        if (v.IsMusic) Raylib.SetMusicPitch(v.Music, pitch); else Raylib.SetSoundPitch(v.Bank.Sounds[v.Slot], pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        // A decoded sound cannot loop in raylib; only streamed voices follow the flag.
        if (!TryGet(voice, out var v) || !v.IsMusic) return;
        v.Settings = v.Settings with { Loop = loop };
        v.Music.Looping = loop;
    }

    public void Pause(int voice)
    {
        if (!TryGet(voice, out var v)) return;
        v.Paused = true;
        if (v.Pending != null) return;
        if (v.IsMusic) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Bank.Sounds[v.Slot]);
    }

    public void Resume(int voice)
    {
        if (!TryGet(voice, out var v)) return;
        v.Paused = false;
        if (v.Pending != null) return;
        if (v.IsMusic) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Bank.Sounds[v.Slot]);
    }

    public void Stop(int voice)
    {
        if (!TryGet(voice, out var v)) return;
        if (v.IsMusic) FreeStream(v); else Raylib.StopSound(v.Bank.Sounds[v.Slot]);
        voices.Remove(voice);
    }

    static void FreeStream(Voice v)
    {
        if (v.Data == null) return; // still waiting for its image: nothing was opened
        Raylib.StopMusicStream(v.Music);
        Raylib.UnloadMusicStream(v.Music);
        NativeMemory.Free(v.Data);
        v.Data = null;
    }

    public void Update()
    {
        if (disposed) return;
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.Pending != null)
            {
                if (v.Pending.IsCompleted) pendingReady.Add(id);
                continue;
            }
            if (v.Paused) continue;
            if (v.IsMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
                if (!Raylib.IsMusicStreamPlaying(v.Music)) { FreeStream(v); finished.Add(id); }
            }
            else if (v.Bank.Owners[v.Slot] != id || !Raylib.IsSoundPlaying(v.Bank.Sounds[v.Slot])) finished.Add(id);
        }
        foreach (var id in finished) voices.Remove(id);
        foreach (var id in pendingReady) OpenStream(id, voices[id]);
        pendingReady.Clear();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices.Values) if (v.IsMusic) FreeStream(v);
        voices.Clear();
        foreach (var b in banks.Values)
        {
            foreach (var s in b.Sounds) Raylib.UnloadSound(s);
            Raylib.UnloadWave(b.Wave);
        }
        banks.Clear();
        Raylib.DetachAudioMixedProcessor(&SoftLimit);
        Raylib.CloseAudioDevice();
    }
}
