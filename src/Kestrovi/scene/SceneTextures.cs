using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The table's and rooms' own textures, made from seeded value noise so every run draws the same pixels:
/// wood, floorboards, wall panels, a rug, a plain felt, and the soft strip of the cue's shadow.
/// </summary>
public static class SceneTextures
{
    // The scene's own pictures, made once per process like the game's art: a scene built again (or a second game side
    // by side) uses the same pictures, so the renderer has them uploaded already. Each can be made again, so the
    // renderer lets its pixels go once uploaded.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, PixelImage> shared = new();

    static PixelImage Shared(string key, Func<PixelImage> make)
    {
        if (shared.TryGetValue(key, out var img)) return img;
        img = make().MadeBy(make);
        return shared.GetOrAdd(key, img);
    }

    public static PixelImage RailWood() => Shared("rail-wood", () => Wood(new Color(0.13f, 0.05f, 0.025f), new Color(0.36f, 0.15f, 0.06f), 3, "rail-wood"));
    public static PixelImage BodyWood() => Shared("body-wood", () => Wood(new Color(0.1f, 0.04f, 0.02f), new Color(0.27f, 0.11f, 0.05f), 5, "body-wood"));
    public static PixelImage Carpet() => Shared("carpet", () => Felt(new Color(0.22f, 0.23f, 0.27f), 21, "carpet"));
    public static PixelImage Floorboards() => Shared("floorboards", () => Floor(31));
    public static PixelImage RoomRug() => Shared("rug", () => Rug(41));
    public static PixelImage Wallpaper() => Shared("wall1", () => Wall(new Color(0.46f, 0.36f, 0.24f), 51));

    /// <summary>Every shared picture, for the start-up to make on a worker thread ahead of the scene.</summary>
    public static void MakeShared()
    {
        RailWood(); BodyWood(); Carpet(); Floorboards(); RoomRug(); Wallpaper();
    }

    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth noise in 0..1 that repeats every <paramref name="period"/> cells in both directions.</summary>
    static float Noise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static float Fbm(float x, float y, int period, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(x, y, period, seed + o * 31) * amp;
            norm += amp;
            x *= 2; y *= 2; period *= 2; amp *= 0.5f;
        }
        return sum / norm;
    }

    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Polished wood with long grain along u.</summary>
    public static PixelImage Wood(Color dark, Color light, int seed, string name = "wood")
    {
        const int W = 256, H = 256;
        var img = new PixelImage(W, H, name);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float u = x / (float)W, v = y / (float)H;
                // Fine streaks along the grain, and broad soft bands that wander a little.
                float streak = Fbm(u * 3, v * 48, 3, seed, 3);
                float wander = Fbm(u * 2, v * 3, 2, seed + 3, 2) * 2.5f;
                float band = 0.5f + 0.5f * MathF.Sin((v * 5 + wander) * MathF.PI * 2);
                float t = MathUtil.Clamp01(0.62f * streak + 0.38f * band * band);
                img.SetPixel(x, y, Mix(light, dark, t));
            }
        return img;
    }

    /// <summary>Floorboards: planks along v with their own shade, grain and dark seams.</summary>
    public static PixelImage Floor(int seed)
    {
        const int S = 512, PLANKS = 6;
        var img = new PixelImage(S, S, "floorboards");
        var a = new Color(0.36f, 0.22f, 0.12f); var b = new Color(0.52f, 0.34f, 0.19f);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float px = x / (float)S * PLANKS;
                int plank = (int)px;
                float inPlank = px - plank;
                float offset = Hash(plank, 0, seed) * 3;
                float v = y / (float)S + offset;
                int board = (int)MathF.Floor(v * 2);
                float shade = Hash(plank, board, seed + 3);
                float grain = Fbm(inPlank * 3, v * 24, 4096, seed + plank, 3);
                var c = Mix(a, b, shade * 0.6f + grain * 0.4f);
                float seam = MathF.Min(inPlank, 1 - inPlank) * S / PLANKS;
                float endSeam = MathF.Abs(v * 2 - MathF.Round(v * 2)) * S / 2;
                if (seam < 1.5f || endSeam < 1.2f) c = c * 0.45f;
                c.A = 1;
                img.SetPixel(x, y, c);
            }
        return img;
    }

    /// <summary>A papered wall above dark wooden panelling: v = 0 at the top of the wall, 1 at the floor.</summary>
    public static PixelImage Wall(Color paper, int seed)
    {
        const int W = 256, H = 512;
        var img = new PixelImage(W, H, "wall");
        var wood = new Color(0.24f, 0.13f, 0.07f);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float u = x / (float)W, v = 1 - y / (float)H;   // the wall's planes put the image's last row at the top
                Color c;
                if (v > 0.72f)
                {
                    float panelU = u * 4 - MathF.Floor(u * 4);
                    bool frame = panelU < 0.06f || panelU > 0.94f || v < 0.745f || v > 0.97f;
                    float g = Fbm(u * 32, v * 4, 32, seed, 3);
                    c = wood * (frame ? 0.75f + g * 0.2f : 0.95f + g * 0.25f);
                    if (v > 0.715f && v < 0.73f) c = wood * 1.4f;
                }
                else
                {
                    float stripe = 0.5f + 0.5f * MathF.Sin(u * MathF.PI * 2 * 16);
                    float g = Fbm(u * 16, v * 32, 16, seed + 5, 3);
                    c = paper * (0.88f + stripe * 0.08f + g * 0.08f);
                }
                c.A = 1;
                img.SetPixel(x, y, c);
            }
        return img;
    }

    /// <summary>A rug: deep red field, a gold border and a darker edge.</summary>
    public static PixelImage Rug(int seed)
    {
        const int W = 256, H = 384;
        var img = new PixelImage(W, H, "rug");
        var field = new Color(0.42f, 0.07f, 0.07f); var gold = new Color(0.72f, 0.55f, 0.22f); var edge = new Color(0.16f, 0.05f, 0.04f);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float u = x / (float)(W - 1), v = y / (float)(H - 1);
                float d = MathF.Min(MathF.Min(u, 1 - u) * W, MathF.Min(v, 1 - v) * H);
                float g = Fbm(u * 64, v * 96, 64, seed, 2);
                Color c = d < 10 ? edge : d < 18 ? gold : d < 22 ? edge : field;
                if (d >= 22)
                {
                    float cu = u - 0.5f, cv = v - 0.5f;
                    float diamond = MathF.Abs(cu) * 1.5f + MathF.Abs(cv);
                    if (MathF.Abs(diamond - 0.28f) < 0.012f || MathF.Abs(diamond - 0.18f) < 0.008f) c = gold * 0.9f;
                }
                c = c * (0.85f + g * 0.3f);
                c.A = 1;
                img.SetPixel(x, y, c);
            }
        return img;
    }

    /// <summary>A tileable felt: fine fibre noise round a mid tone (tinted by the material colour).</summary>
    public static PixelImage Felt(Color baseColor, int seed, string name = "felt")
    {
        const int S = 128;
        var img = new PixelImage(S, S, name);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float n = Fbm(x / 4f, y / 4f, S / 4, seed, 3);
                float k = 0.9f + (n - 0.5f) * 0.22f;
                var c = baseColor * k; c.A = 1;
                img.SetPixel(x, y, c);
            }
        return img;
    }

    /// <summary>White, opaque along the middle of v and fading to nothing at both edges: the cue's shadow strip.</summary>
    public static PixelImage SoftStrip()
    {
        const int W = 8, H = 32;
        var img = new PixelImage(W, H, "soft-strip");
        for (int y = 0; y < H; y++)
        {
            float v = (y + 0.5f) / H * 2 - 1;
            float a = MathUtil.Clamp01(1 - v * v);
            for (int x = 0; x < W; x++) img.SetPixel(x, y, new Color(1, 1, 1, a * a));
        }
        return img;
    }

    /// <summary>A glowing ring with four arrow heads pointing out: the mark under a ball held in hand.</summary>
    public static PixelImage HandRing()
    {
        const int S = 128;
        var img = new PixelImage(S, S, "hand-ring");
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float ring = MathUtil.Clamp01(1 - MathF.Abs(r - 0.62f) / 0.05f);
                float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
                float along = MathF.Max(ax, ay), across = MathF.Min(ax, ay);
                float arrow = along > 0.72f && along < 0.95f && across < (0.95f - along) * 0.9f ? 1 : 0;
                float a = MathF.Max(ring, arrow);
                img.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return img;
    }
}
