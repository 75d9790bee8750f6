using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>The scene's shared materials, made once per scene build.</summary>
sealed class SceneMaterials
{
    public readonly Material Cloth, RailWood, BodyWood, PocketDark, Leather, ChalkLine, Pearl;
    public readonly Material Guide, GuideCueBall, HandRing, CueShadow, CueBallPool, CueBallSnooker;
    public readonly Material[] PoolBalls = new Material[16];   // index = ball number 1..15
    public readonly Material UkRed, UkYellow, UkBlack, SnookerRed;
    public readonly Material[] Colours = new Material[6];       // balls 16..21

    /// <summary>Pool colours of the balls 1..8 (9..15 repeat 1..7 as stripes).</summary>
    public static readonly Color[] PoolColours =
    {
        Color.White,
        new(0.97f, 0.76f, 0.05f), new(0.05f, 0.22f, 0.78f), new(0.86f, 0.07f, 0.06f), new(0.36f, 0.1f, 0.58f),
        new(0.98f, 0.44f, 0.04f), new(0.03f, 0.5f, 0.22f), new(0.5f, 0.07f, 0.05f), new(0.04f, 0.04f, 0.045f),
    };

    public static readonly Color[] SnookerColours =
    {
        new(0.98f, 0.84f, 0.08f), new(0.05f, 0.52f, 0.22f), new(0.42f, 0.22f, 0.08f), new(0.06f, 0.24f, 0.8f),
        new(0.98f, 0.5f, 0.66f), new(0.04f, 0.04f, 0.045f),
    };

    public static readonly Color CLOTH_GREEN = new(0.09f, 0.47f, 0.22f);

    public SceneMaterials()
    {
        Cloth = new Material(Shader.Cloth, "cloth") { Color = Color.White };
        Cloth.MainTexture = ImageTexture.Of(SceneTextures.Felt(CLOTH_GREEN, 11, "felt-green"));
        Cloth.SetFloat("_ReflectionStrength", 0.32f);
        Cloth.SetFloat("_DetailStrength", 0.55f);

        RailWood = new Material(Shader.Lit, "rail-wood");
        RailWood.MainTexture = ImageTexture.Of(SceneTextures.Wood(new Color(0.2f, 0.08f, 0.035f), new Color(0.44f, 0.2f, 0.08f), 3, "rail-wood"));
        RailWood.SetFloat("_Shininess", 40); RailWood.SetFloat("_Specular", 0.35f); RailWood.SetFloat("_EnvStrength", 0.18f);
        BodyWood = new Material(Shader.Lit, "body-wood");
        BodyWood.MainTexture = ImageTexture.Of(SceneTextures.Wood(new Color(0.14f, 0.06f, 0.03f), new Color(0.32f, 0.15f, 0.06f), 5, "body-wood"));
        BodyWood.SetFloat("_Shininess", 30); BodyWood.SetFloat("_Specular", 0.25f); BodyWood.SetFloat("_EnvStrength", 0.12f);
        PocketDark = new Material(Shader.Matte, "pocket") { Color = new Color(0.03f, 0.03f, 0.03f) };
        Leather = new Material(Shader.Lit, "leather") { Color = new Color(0.09f, 0.06f, 0.05f) };
        Leather.SetFloat("_Shininess", 30); Leather.SetFloat("_Specular", 0.4f);
        ChalkLine = new Material(Shader.Transparent, "baulk-line") { Color = new Color(1, 1, 1, 0.55f) };
        Pearl = new Material(Shader.Lit, "pearl") { Color = new Color(0.95f, 0.92f, 0.84f) };

        Guide = new Material(Shader.Transparent, "guide") { Color = new Color(1, 1, 1, 120 / 255f) };
        GuideCueBall = new Material(Shader.Transparent, "guide-cue-ball") { Color = new Color(0.75f, 0.95f, 1f, 0.6f) };
        HandRing = new Material(Shader.Transparent, "hand-ring") { Color = new Color(1, 1, 1, 0.85f) };
        HandRing.MainTexture = ImageTexture.Of(SceneTextures.HandRing());
        CueShadow = new Material(Shader.Transparent, "cue-shadow") { Color = new Color(0, 0, 0, 0.42f) };
        CueShadow.MainTexture = ImageTexture.Of(SceneTextures.SoftStrip());

        CueBallPool = BallMaterial("cue-ball-pool", new Color(0.97f, 0.96f, 0.92f));
        CueBallSnooker = BallMaterial("cue-ball-snooker", new Color(0.98f, 0.97f, 0.9f));
        for (int n = 1; n <= 15; n++) PoolBalls[n] = BallMaterial("ball" + n, n <= 8 ? PoolColours[n] : Color.Lerp(PoolColours[n - 8], Color.White, 0.45f));
        UkRed = BallMaterial("uk-red", new Color(0.82f, 0.06f, 0.05f));
        UkYellow = BallMaterial("uk-yellow", new Color(0.98f, 0.8f, 0.06f));
        UkBlack = BallMaterial("uk-black", PoolColours[8]);
        SnookerRed = BallMaterial("snooker-red", new Color(0.78f, 0.04f, 0.04f));
        for (int i = 0; i < 6; i++) Colours[i] = BallMaterial("colour" + (16 + i), SnookerColours[i]);
    }

    static Material BallMaterial(string name, Color c)
    {
        var m = new Material(Shader.Lit, name) { Color = c };
        m.SetFloat("_Shininess", 110); m.SetFloat("_Specular", 1.0f); m.SetFloat("_EnvStrength", 0.4f);
        return m;
    }
}
