using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>The asset catalogue on "ResourcesObj": pictures and textures for the settings and customisation
/// screens, and the sound clips. The scene fills it; no game code writes it.</summary>
public sealed class ResourcesKestrovi : Behaviour
{
    /// <summary>The aiming-guide choices shown in the settings.</summary>
    public PixelImage[] guideSelectionTex = Array.Empty<PixelImage>();
    /// <summary>The control-scheme choices shown in the settings.</summary>
    public PixelImage[] controlsTexArray = Array.Empty<PixelImage>();
    public PixelImage[] tableTextures = Array.Empty<PixelImage>();
    public PixelImage[] tablePatterns = Array.Empty<PixelImage>();
    /// <summary>Background music; one is picked at random per track.</summary>
    public AudioClip[] musicsArray = Array.Empty<AudioClip>();
    /// <summary>One is picked at random per strike.</summary>
    public AudioClip[] cueballHitSounds = Array.Empty<AudioClip>();
    /// <summary>One is picked at random when a ball drops into a pocket.</summary>
    public AudioClip[] ballPocketSounds = Array.Empty<AudioClip>();
    /// <summary>One is picked at random per ball-to-ball contact.</summary>
    public AudioClip[] ballsHitSound = Array.Empty<AudioClip>();
    public AudioClip railHitSoundClip;
    public AudioClip gameWinSound;
}
