using Kestrovi.Assets;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>The scene's shared materials, made once per scene build.</summary>
sealed class SceneMaterials
{
    public readonly Material Cloth, RailWood, BodyWood, PocketDark, Leather, ChalkLine, Pearl;
    public readonly Material Guide, GuideCueBall, HandRing, CueShadow, CueBallPool, CueBallSnooker;
    /// <summary>[n, t]: ball n (1..15) in look t (0 US, 1 UK, 2 snooker red); each ball its own texture, so its own material.</summary>
    public readonly Material[,] BallLooks = new Material[16, 3];
    /// <summary>
    /// The index is the ball number less 16, so Colours[0] is ball 16 and Colours[5] is ball 21.
    /// </summary>
    public readonly Material[] Colours = new Material[6];       // balls 16..21

    public SceneMaterials()
    {
        Cloth = new Material(TableShaders.Cloth, "cloth") { Color = Color.White };
        Cloth.MainTexture = ImageTexture.Of(GameArt.ClothTexture(0));
        Cloth.SetFloat("_ReflectionStrength", 0.2f);
        Cloth.SetFloat("_DetailStrength", 0.55f);

        RailWood = new Material(Shader.Lit, "rail-wood");
        RailWood.MainTexture = ImageTexture.Of(SceneTextures.RailWood());
        RailWood.SetFloat("_Shininess", 40); RailWood.SetFloat("_Specular", 0.35f); RailWood.SetFloat("_EnvStrength", 0.18f);
        BodyWood = new Material(Shader.Lit, "body-wood");
        BodyWood.MainTexture = ImageTexture.Of(SceneTextures.BodyWood());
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

        // a ball's picture is drawn when the ball is first shown in that look: a match of one game needs one set of
        // the three, and snooker's colours only in snooker
        CueBallPool = BallMaterial("cue-ball-pool", () => GameArt.CueBallTexture(0));
        CueBallSnooker = BallMaterial("cue-ball-snooker", () => GameArt.CueBallTexture(1));
        for (int n = 1; n <= 15; n++)
            for (int t = 0; t < 3; t++)
            {
                int number = n, type = t;
                BallLooks[n, t] = BallMaterial($"ball{n}.type{t}", () => GameArt.BallTexture(number, type));
            }
        for (int i = 0; i < 6; i++)
        {
            int number = 16 + i;
            Colours[i] = BallMaterial("colour" + number, () => GameArt.BallTexture(number, 0));
        }
    }

    static Material BallMaterial(string name, Func<PixelImage> texture)
    {
        var tex = new ImageTexture(texture, name);
        tex.Trilinear = true;   // the numbers must stay legible on balls across the table
        var m = new Material(Shader.Lit, name) { Color = Color.White, MainTexture = tex };
        m.SetFloat("_Shininess", 110); m.SetFloat("_Specular", 1.0f); m.SetFloat("_EnvStrength", 0.4f);
        return m;
    }
}
