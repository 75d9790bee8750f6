namespace Kestrovi.Platform;

/// <summary>GLSL 330 sources of the window renderer's programs. raylib binds the standard attribute and matrix names.</summary>
static class ShaderSources
{
    // Lamps: w of lightPos is 1 for a point light (xyz its position), 0 for a directional one (xyz toward the light).
    const string LIGHT_UNIFORMS = @"
uniform vec3 ambient;
uniform vec3 viewPos;
uniform int lightCount;
uniform vec4 lightPos[4];
uniform vec3 lightColor[4];
uniform float lightRange[4];
vec3 toLight(int i, vec3 p, out float att)
{
    att = 1.0;
    if (lightPos[i].w < 0.5) return lightPos[i].xyz;
    vec3 l = lightPos[i].xyz - p;
    float d = length(l);
    float k = clamp(d / lightRange[i], 0.0, 1.0);
    att = 1.0 - k * k;
    return l / max(d, 1e-4);
}
";

    // Diffuse light is worked out per vertex (software GL pays per pixel; the lamps are far and soft), the
    // highlights per pixel in the shaders that have them.
    public const string VERTEX = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvTransform;
out vec3 fragPos;
out vec2 fragTexCoord;
out vec2 fragTexCoord2;
out vec3 fragNormal;
out vec4 fragColor;
out vec4 clipPos;
out vec3 fragLight;
" + LIGHT_UNIFORMS + @"
void main()
{
    fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragTexCoord2 = vertexTexCoord2;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    // The ambient colour is the light of the room's walls: full on upright faces, less on faces that look up
    // at the dark ceiling, so the lamps' pools show on the cloth.
    vec3 light = ambient * (1.0 - 0.45 * max(fragNormal.y, 0.0));
    for (int i = 0; i < 4; i++)
    {
        if (i >= lightCount) break;
        float att;
        vec3 l = toLight(i, fragPos, att);
        light += lightColor[i] * max(dot(fragNormal, l), 0.0) * att;
    }
    fragLight = light;
    clipPos = mvp * vec4(vertexPosition, 1.0);
    gl_Position = clipPos;
}";

    const string SPECULAR = @"
vec3 specularAt(vec3 p, vec3 n, vec3 v, float shininess)
{
    vec3 specular = vec3(0.0);
    for (int i = 0; i < 4; i++)
    {
        if (i >= lightCount) break;
        float att;
        vec3 l = toLight(i, p, att);
        if (dot(n, l) <= 0.0) continue;
        specular += lightColor[i] * pow(max(dot(n, normalize(l + v)), 0.0), shininess) * att;
    }
    return specular;
}
";

    public const string LIT = @"#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in vec3 fragLight;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float shininess;
uniform float specStrength;
uniform float envStrength;
out vec4 finalColor;
" + LIGHT_UNIFORMS + SPECULAR + @"
void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragPos);
    vec3 specular = specularAt(fragPos, n, v, shininess);
    // A soft room reflection: bright ceiling above, dark floor below, strongest at grazing angles.
    vec3 r = reflect(-v, n);
    float fres = pow(1.0 - max(dot(n, v), 0.0), 3.0);
    vec3 env = mix(vec3(0.04, 0.035, 0.03), vec3(0.75, 0.72, 0.66), smoothstep(-0.2, 0.9, r.y));
    vec3 c = albedo.rgb * fragLight + specular * specStrength + env * (0.08 + 0.92 * fres) * envStrength;
    finalColor = vec4(c, albedo.a);
}";

    /// <summary>Walls, floors, pockets: texture times the vertex light, nothing per pixel.</summary>
    public const string MATTE = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragLight;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    finalColor = vec4(albedo.rgb * fragLight, albedo.a);
}";

    public const string CLOTH = @"#version 330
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

    public const string CUE = @"#version 330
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
" + LIGHT_UNIFORMS + SPECULAR + @"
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

    public const string UNLIT = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
}";

    // A separable blur for raylib's 2D path (its default vertex shader feeds fragTexCoord).
    public const string BLUR = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 step;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * 0.2270;
    c += (texture(texture0, fragTexCoord + step * 1.3846) + texture(texture0, fragTexCoord - step * 1.3846)) * 0.3162;
    c += (texture(texture0, fragTexCoord + step * 3.2308) + texture(texture0, fragTexCoord - step * 3.2308)) * 0.0703;
    finalColor = vec4(c.rgb, 1.0);
}";
}
