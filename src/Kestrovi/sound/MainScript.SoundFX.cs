using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The sound effects and when they play: a ball's click and a cushion's thud (how loud, and which contacts are
// heard at all), a ball dropping into a pocket, the cue's strike and the win. The clips themselves are made in
// assets/audio; the contacts that start them come from the ball behaviours, the strike and the referee.
public sealed partial class MainScript
{
    public const float BALL_HIT_SOUND_MIN_SPEED = 0.05f;
    public const float BALL_HIT_SOUND_MAX_ANGLE = 84f;
    public const float RAIL_HIT_SOUND_MAX_ANGLE = 80f;

    /// <summary>Plays an effect once on the controller's source, when sound is on; effects may overlap.</summary>
    public void PlaySoundFX(AudioClip clip, float vol)
    {
        if (!SaveSystem.saveData.soundEnabled || thisAudioSource == null || clip == null) return;
        thisAudioSource.Volume = vol;
        thisAudioSource.PlayOneShot(clip);
    }

    public void PlayBallHitSound(float vol) => PlaySoundFX(RandomClip(resourcesComp?.ballsHitSound), vol);

    /// <summary>How loud a ball's click is at <paramref name="speed"/>; a click is never quite silent.</summary>
    public static float BallHitVolume(float speed) => Math.Clamp(speed / 30f, 0.04f, 1f);

    /// <summary>How loud a cushion's thud is at <paramref name="speed"/>.</summary>
    public static float RailHitVolume(float speed) => Math.Clamp(speed / 45f, 0.06f, 1f);

    /// <summary>
    /// An object ball moving at <paramref name="v"/> met another ball: only the faster of the two clicks, so one
    /// contact is heard once, and a ball that only grazes the other (the contact's normal nearly square to its
    /// path) or barely moves is silent.
    /// </summary>
    public void ObjectBallHitBallSound(Vector3 v, Collider other, Vector3 normal)
    {
        float speed = v.Length();
        if (!(speed > BALL_HIT_SOUND_MIN_SPEED)) return;
        float angle = BallMotion.AngleOrZero(v, normal);
        var otherBody = other.AttachedRigidbody;
        float otherSpeed = otherBody != null ? otherBody.Velocity.Length() : 0;
        if (angle < BALL_HIT_SOUND_MAX_ANGLE && speed > otherSpeed) PlayBallHitSound(BallHitVolume(speed));
    }

    /// <summary>An object ball moving at <paramref name="v"/> met a cushion at <paramref name="position"/>: a thud
    /// unless it only slid along it.</summary>
    public void ObjectBallHitCushionSound(Vector3 v, Vector3 normal, Vector3 position)
    {
        float angle = BallMotion.AngleOrZero(v, normal);
        if (angle < RAIL_HIT_SOUND_MAX_ANGLE) PlayRailHitSound(position, RailHitVolume(v.Length()));
    }

    /// <summary>A cushion contact at a position; at most one cushion sound plays at a time.</summary>
    public void PlayRailHitSound(Vector3 position, float vol)
    {
        if (!SaveSystem.saveData.soundEnabled || railHitAudioComponent == null || railHitAudioComponent.IsPlaying) return;
        railHitAudioTransform.Position = position;
        railHitAudioComponent.Volume = vol;
        railHitAudioComponent.Clip = resourcesComp?.railHitSoundClip;
        if (railHitAudioComponent.Clip != null) railHitAudioComponent.Play();
    }

    public void HolesSoundTriggerOnEnter() => PlaySoundFX(RandomClip(resourcesComp?.ballPocketSounds), 1f);

    private partial void PlayCueBallHitSound() => PlaySoundFX(RandomClip(resourcesComp?.cueballHitSounds), 1f);

    private partial void PlayGameWinSound() => PlaySoundFX(resourcesComp?.gameWinSound, 1f);

    /// <summary>A clip picked uniformly from the list, or null for an empty one. Which click sounds is no part of the
    /// match: a replay plays its contacts again, and the match must not feel it.</summary>
    static AudioClip RandomClip(AudioClip[] clips) => clips == null || clips.Length == 0 ? null : clips[CosmeticRng.Range(0, clips.Length)];
}
