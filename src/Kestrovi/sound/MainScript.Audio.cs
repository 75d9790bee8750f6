using Kestrovi.Platform;

namespace Kestrovi;

// The three audio sources the controller plays through, and the background music.
public sealed partial class MainScript
{
    /// <summary>Plays every sound effect.</summary>
    public AudioSource thisAudioSource;
    /// <summary>The music player on "MusicObj".</summary>
    public AudioSource musicAudioSource;
    /// <summary>The positional cushion-sound source on "railHitAudioObj".</summary>
    public Transform railHitAudioTransform;
    public AudioSource railHitAudioComponent;

    private partial void FindAudioSources()
    {
        thisAudioSource = GetComponent<AudioSource>();
        musicAudioSource = GameObject.Find("MusicObj")?.GetComponent<AudioSource>();
        var rail = GameObject.Find("railHitAudioObj");
        railHitAudioTransform = rail?.Transform;
        railHitAudioComponent = rail?.GetComponent<AudioSource>();
        // The menus' volume from the start: otherwise the first track would play at full volume whatever the
        // player saved, until a match set it.
        SetMusicVol(MUSIC_VOL_MULTIPLIER_MENU);
    }

    /// <summary>The music's own random source. A track ends on the clock of the world outside (a paused match or a
    /// replay goes on playing it), so its picks must not come from the match's source, nor even from the cosmetic one
    /// whose draws follow the shots.</summary>
    GameRandom musicRandom;
    const ulong MUSIC_SEED_MIX = 0x305C1CUL;

    /// <summary>Tracks follow one another at random; none starts while the music volume is 0.</summary>
    public void MusicPlayerUpdate()
    {
        var tracks = resourcesComp?.musicsArray;
        if (musicAudioSource == null || tracks == null || tracks.Length == 0) return;
        if (SaveSystem.saveData.musicVolVal > 0 && !musicAudioSource.IsPlaying)
        {
            musicRandom ??= new GameRandom(Engine.Seed ^ MUSIC_SEED_MIX);
            musicAudioSource.Clip = tracks[musicRandom.Range(0, tracks.Length)];
            musicAudioSource.Play();
        }
    }

    /// <summary>The music volume: the saved volume times the factor of the menus (1.0) or of a match (0.8).</summary>
    public void SetMusicVol(float val)
    {
        if (musicAudioSource != null) musicAudioSource.Volume = SaveSystem.saveData.musicVolVal * val;
    }
}
