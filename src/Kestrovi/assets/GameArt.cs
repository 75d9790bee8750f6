using Kestrovi.Platform;

namespace Kestrovi.Assets;

/// <summary>
/// Every picture of the game, drawn in code on first use and kept. Nothing here needs a window: the images are
/// CPU pixels (<see cref="PixelImage"/>, row 0 at the top) that the renderer and the UI upload when they have one.
/// The same request always gives the same pixels on every machine. Single thread, like the rest of the game.
/// </summary>
public static class GameArt
{
    /// <summary>Texels from pole to pole of a ball texture unless asked otherwise (the image is twice that the other way).</summary>
    public const int BALL_TEXTURE_SIZE = 256;
    public const int CLOTH_SIZE = 256, PATTERN_SIZE = 256;
    public const int BALL_TYPES = 3, CUE_BALL_TYPES = 2;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, PixelImage> cache = new();

    // Games running side by side (tests in parallel) share the pictures: two may make the same one at once, and
    // both then use the one that went in first.
    static PixelImage Cached(string key, Func<PixelImage> make)
    {
        if (cache.TryGetValue(key, out var img)) return img;
        img = make();
        img.Name ??= key;
        img.MadeBy(make);
        return cache.GetOrAdd(key, img);
    }

    /// <summary>Drops every cached picture (tests use it to time or compare fresh generations).</summary>
    public static void ClearCache() => cache.Clear();

    /// <summary>
    /// Texture of object ball <paramref name="number"/>: 1–15 in look <paramref name="type"/> (0 US numbered solids
    /// and stripes, 1 UK reds and yellows with a black 8, 2 snooker red), 16–21 the snooker colours yellow, green,
    /// brown, blue, pink and black (type ignored). See <see cref="BallLayout"/> for how it wraps the sphere.
    /// </summary>
    public static PixelImage BallTexture(int number, int type, BallLayout layout = BallLayout.PolesOnY, int size = BALL_TEXTURE_SIZE, bool mirror = false)
    {
        if (number >= 16) type = 0;
        var design = BallArt.DesignOf(number, type);
        return Cached($"ball{number}.type{type}.{layout}.{size}{(mirror ? ".m" : "")}",
            () => BallArt.Render(design, layout, size, mirror));
    }

    /// <summary>The cue ball: <paramref name="type"/> 0 the pool look, 1 the snooker look.</summary>
    public static PixelImage CueBallTexture(int type, BallLayout layout = BallLayout.PolesOnY, int size = BALL_TEXTURE_SIZE, bool mirror = false)
    {
        var design = BallArt.CueDesign(type);
        return Cached($"cueBall.type{type}.{layout}.{size}{(mirror ? ".m" : "")}", () => BallArt.Render(design, layout, size, mirror));
    }

    /// <summary>
    /// Cloth texture 0 green, 1 blue, 2 coral, 3 neutral for tinting (the cloth list's entries 3–10 all use 3 with
    /// their tint). Tiles seamlessly.
    /// </summary>
    public static PixelImage ClothTexture(int index) => Cached("cloth" + index, () => ClothArt.Cloth(index, CLOTH_SIZE));

    /// <summary>Detail pattern 0–10 to multiply over the cloth (0 is plain white, i.e. none). Tiles seamlessly.</summary>
    public static PixelImage Pattern(int index) => Cached("pattern" + index, () => ClothArt.Pattern(index, PATTERN_SIZE));

    /// <summary>The four cloth textures, by texture index.</summary>
    public static PixelImage[] TableTextures()
    {
        var a = new PixelImage[ClothArt.CLOTH_COUNT];
        for (int i = 0; i < a.Length; i++) a[i] = ClothTexture(i);
        return a;
    }

    /// <summary>The eleven detail patterns, by pattern index.</summary>
    public static PixelImage[] TablePatterns()
    {
        var a = new PixelImage[ClothArt.PATTERN_COUNT];
        for (int i = 0; i < a.Length; i++) a[i] = Pattern(i);
        return a;
    }

    /// <summary>
    /// The HUD's ball pictures by index: 0 an empty slot, 1–15 the pool balls, 16 red, 17 yellow, 18 green,
    /// 19 brown, 20 blue, 21 pink, 22 black, 23 any colour.
    /// </summary>
    public static PixelImage BallPicture(int index) => Cached("ballPicture" + index, () => IconArt.BallPicture(index, 64));

    /// <summary>All 24 ball pictures in index order.</summary>
    public static PixelImage[] BallPictures()
    {
        var a = new PixelImage[IconArt.BALL_PICTURE_COUNT];
        for (int i = 0; i < a.Length; i++) a[i] = BallPicture(i);
        return a;
    }

    /// <summary>Avatar 0–10 (by avatar number; 10 is the neutral player figure), 128 × 128.</summary>
    public static PixelImage Avatar(int index) => Cached("avatar" + index, () => AvatarArt.Avatar(index, 128));

    public static PixelImage[] Avatars()
    {
        var a = new PixelImage[AvatarArt.COUNT];
        for (int i = 0; i < a.Length; i++) a[i] = Avatar(i);
        return a;
    }

    /// <summary>Leaderboard medal 0 gold, 1 silver, 2 bronze, 96 × 96.</summary>
    public static PixelImage Medal(int index) => Cached("medal" + index, () => IconArt.Medal(index, 96));

    public static PixelImage[] Medals() => new[] { Medal(0), Medal(1), Medal(2) };

    /// <summary>The guide-length picture of a guide type (0 none, 1 short, 2 medium, 3 long), 128 × 128.</summary>
    public static PixelImage GuidePicture(int guideType) => Cached("guide" + guideType, () => IconArt.GuidePicture(guideType, 128));

    public static PixelImage[] GuidePictures()
    {
        var a = new PixelImage[IconArt.GUIDE_PICTURE_COUNT];
        for (int i = 0; i < a.Length; i++) a[i] = GuidePicture(i);
        return a;
    }

    /// <summary>The picture of a control scheme (0 drag n release, 1 set power, 2 hit with cue, 3 power flick), 128 × 128, right-handed.</summary>
    public static PixelImage ControlPicture(int scheme) => Cached("control" + scheme, () => IconArt.ControlPicture(scheme, 128));

    public static PixelImage[] ControlPictures()
    {
        var a = new PixelImage[IconArt.CONTROL_PICTURE_COUNT];
        for (int i = 0; i < a.Length; i++) a[i] = ControlPicture(i);
        return a;
    }

    /// <summary>The logo, 1024 × 256 with a transparent background.</summary>
    public static PixelImage Logo() => Cached("logo", () => LogoArt.Logo(1024));

    /// <summary>A button symbol, white on transparent for tinting, 64 × 64.</summary>
    public static PixelImage Icon(UiIcon icon) => Cached("icon" + icon, () => UiIconArt.Icon(icon, 64));

    /// <summary>The spin panel's cue ball (256 × 256) and its tip marker (32 × 32).</summary>
    public static PixelImage SpinBall() => Cached("spinBall", () => UiIconArt.SpinBall(256));
    public static PixelImage SpinMarker() => Cached("spinMarker", () => UiIconArt.SpinMarker(32));
}
