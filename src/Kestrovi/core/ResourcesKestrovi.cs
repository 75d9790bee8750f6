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
}
