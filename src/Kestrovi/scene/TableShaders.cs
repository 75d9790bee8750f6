using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>The table's own shaders: the cloth and the cue sticks. Materials made with them draw through the engine's
/// renderer like its built-in shaders.</summary>
static class TableShaders
{
    /// <summary>Table cloth: main texture tinted by the colour, a pattern "_Detail2" laid over the bed, and the
    /// mirror image "_ReflectionTex" added where vertex alpha marks the bed.</summary>
    public static readonly Shader Cloth = new("Kestrovi/Cloth", false, CLOTH_PROGRAM,
        ShaderProperty.TextureSampler("_Detail2", 1, "hasDetail"),
        ShaderProperty.TextureSampler("_ReflectionTex", 2, "hasRefl"),
        ShaderProperty.FloatUniform("_ReflectionStrength", "reflStrength", 0.35f),
        ShaderProperty.FloatUniform("_DetailStrength", "detailStrength", 0.5f),
        ShaderProperty.Plain("_Tiling"));

    /// <summary>Cue sticks: lit vertex colours, an inlay tinted by "_InnerColor" (its alpha fades the inlay) and an
    /// overall opacity "_AlphaVal"; a cue at full opacity is drawn with the opaque objects.</summary>
    public static readonly Shader Cue = new("Kestrovi/Cue", true, CUE_PROGRAM,
        ShaderProperty.FloatUniform("_AlphaVal", "alphaVal", 0f, initial: 1f),
        ShaderProperty.ColorUniform("_InnerColor", "innerColor", Color.White),
        ShaderProperty.FloatUniform("_Shininess", "shininess", 60f),
        ShaderProperty.FloatUniform("_Specular", "specStrength", 0.6f))
    { OpacityProperty = "_AlphaVal" };

    const string CLOTH_PROGRAM = @"#version 330
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec4 fragColor;
in vec4 clipPos;
in vec3 fragLight;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform sampler2D texture2;
uniform vec4 colDiffuse;
uniform float reflStrength;
uniform float detailStrength;
uniform float hasDetail;
uniform float hasRefl;
out vec4 finalColor;
void main()
{
    vec3 cloth = texture(texture0, fragTexCoord).rgb * colDiffuse.rgb;
    float bed = fragColor.a;
    // The pattern multiplies the cloth (white is no pattern), on the bed only.
    if (hasDetail > 0.5)
    {
        vec4 detail = texture(texture1, fragTexCoord2);
        cloth *= mix(vec3(1.0), detail.rgb, detail.a * detailStrength * bed);
    }
    vec3 c = cloth * fragColor.rgb * fragLight;
    if (hasRefl > 0.5 && bed > 0.5)
    {
        vec2 screenUv = clipPos.xy / clipPos.w * 0.5 + 0.5;
        c += texture(texture2, screenUv).rgb * reflStrength;
    }
    finalColor = vec4(c, 1.0);
}";

    const string CUE_PROGRAM = @"#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in vec3 fragLight;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float shininess;
uniform float specStrength;
uniform float alphaVal;
uniform vec4 innerColor;
out vec4 finalColor;
" + ShaderSources.LIGHT_UNIFORMS + ShaderSources.SPECULAR + @"
void main()
{
    // Vertex alpha below 1 marks the inlay, which takes the inner colour while that colour's alpha lasts.
    vec3 base = fragColor.rgb * colDiffuse.rgb * texture(texture0, fragTexCoord).rgb;
    float inlay = (1.0 - fragColor.a) * innerColor.a;
    base = mix(base, innerColor.rgb * (0.5 + 0.5 * fragColor.rgb), inlay);
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragPos);
    vec3 specular = specularAt(fragPos, n, v, shininess);
    finalColor = vec4(base * fragLight + specular * specStrength, clamp(alphaVal, 0.0, 1.0) * colDiffuse.a);
}";
}
