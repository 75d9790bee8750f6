namespace Kestrovi.Platform;

/// <summary>
/// GLSL 330 sources of the window renderer's programs. raylib binds the standard attribute and matrix names. Every
/// <see cref="Shader"/>'s fragment program follows <see cref="VERTEX"/>; one that lights per pixel includes
/// <see cref="LIGHT_UNIFORMS"/> and <see cref="SPECULAR"/>, whose uniforms the renderer sets every view.
/// </summary>
public static class ShaderSources
{
    /// <summary>The lights: w of lightPos is 1 for a point light (xyz its position), 0 for a directional one (xyz toward the light).</summary>
    public const string LIGHT_UNIFORMS = @"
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

    /// <summary>The one vertex stage. Its outputs: fragPos (world), fragTexCoord (the main texture's, scaled and offset),
    /// fragTexCoord2, fragNormal (world), fragColor (the vertex colour), clipPos and fragLight (ambient and diffuse light).</summary>
    // Diffuse light is worked out per vertex (software GL pays per pixel; the lights are far and soft), the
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
    // at the dark ceiling, so the pools of the lights show on the floor.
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

    /// <summary>specularAt(p, n, v, shininess): the lights' highlights at a point; needs <see cref="LIGHT_UNIFORMS"/> before it.</summary>
    public const string SPECULAR = @"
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

    /// <summary>Surfaces without a shine (walls, floors): texture times the vertex light, nothing per pixel.</summary>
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
