namespace Kestrovi.Platform;

/// <summary>GLSL 330 sources of the window renderer's programs. raylib binds the standard attribute and matrix names.</summary>
static class ShaderSources
{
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
void main()
{
    fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragTexCoord2 = vertexTexCoord2;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    clipPos = mvp * vec4(vertexPosition, 1.0);
    gl_Position = clipPos;
}";

    // Lamps: w of lightPos is 1 for a point light (xyz its position), 0 for a directional one (xyz toward the light).
    const string LIGHTS = @"
uniform vec3 ambient;
uniform vec3 viewPos;
uniform int lightCount;
uniform vec4 lightPos[4];
uniform vec3 lightColor[4];
uniform float lightRange[4];
void lightAt(vec3 p, vec3 n, vec3 v, float shininess, out vec3 diffuse, out vec3 spec)
{
    diffuse = ambient;
    spec = vec3(0.0);
    for (int i = 0; i < 4; i++)
    {
        if (i >= lightCount) break;
        vec3 l = lightPos[i].xyz;
        float att = 1.0;
        if (lightPos[i].w > 0.5)
        {
            l = lightPos[i].xyz - p;
            float d = length(l);
            l /= max(d, 1e-4);
            float k = clamp(d / lightRange[i], 0.0, 1.0);
            att = 1.0 - k * k;
        }
        float nl = max(dot(n, l), 0.0);
        diffuse += lightColor[i] * nl * att;
        vec3 h = normalize(l + v);
        spec += lightColor[i] * pow(max(dot(n, h), 0.0), shininess) * att * step(0.0001, nl);
    }
}
";

    public const string LIT = @"#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float shininess;
uniform float specStrength;
uniform float envStrength;
out vec4 finalColor;
" + LIGHTS + @"
void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragPos);
    vec3 diffuse, spec;
    lightAt(fragPos, n, v, shininess, diffuse, spec);
    // A soft room reflection: bright ceiling lamps above, dark floor below, strongest at grazing angles.
    vec3 r = reflect(-v, n);
    float fres = pow(1.0 - max(dot(n, v), 0.0), 3.0);
    vec3 env = mix(vec3(0.04, 0.035, 0.03), vec3(0.75, 0.72, 0.66), smoothstep(-0.2, 0.9, r.y));
    vec3 c = albedo.rgb * diffuse + spec * specStrength + env * (0.08 + 0.92 * fres) * envStrength;
    finalColor = vec4(c, albedo.a);
}";

    public const string CLOTH = @"#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragColor;
in vec4 clipPos;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform sampler2D texture2;
uniform vec4 colDiffuse;
uniform float reflStrength;
uniform float detailStrength;
uniform float hasDetail;
uniform float hasRefl;
out vec4 finalColor;
" + LIGHTS + @"
void main()
{
    vec4 cloth = texture(texture0, fragTexCoord) * colDiffuse;
    float bed = fragColor.a;
    vec4 detail = texture(texture1, fragTexCoord2);
    // The pattern multiplies the cloth (white is no pattern), on the bed only.
    cloth.rgb *= mix(vec3(1.0), detail.rgb, detail.a * detailStrength * bed * hasDetail);
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragPos);
    vec3 diffuse, spec;
    lightAt(fragPos, n, v, 6.0, diffuse, spec);
    vec3 c = cloth.rgb * fragColor.rgb * diffuse + spec * 0.02;
    vec2 screenUv = clipPos.xy / clipPos.w * 0.5 + 0.5;
    vec3 mirror = texture(texture2, screenUv).rgb;
    c += mirror * reflStrength * bed * hasRefl;
    finalColor = vec4(c, 1.0);
}";

    public const string CUE = @"#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float shininess;
uniform float specStrength;
uniform float alphaVal;
uniform vec4 innerColor;
out vec4 finalColor;
" + LIGHTS + @"
void main()
{
    // Vertex alpha below 1 marks the inlay, which takes the inner colour while that colour's alpha lasts.
    vec3 base = fragColor.rgb * colDiffuse.rgb * texture(texture0, fragTexCoord).rgb;
    float inlay = (1.0 - fragColor.a) * innerColor.a;
    base = mix(base, innerColor.rgb * (0.5 + 0.5 * fragColor.rgb), inlay);
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragPos);
    vec3 diffuse, spec;
    lightAt(fragPos, n, v, shininess, diffuse, spec);
    finalColor = vec4(base * diffuse + spec * specStrength, clamp(alphaVal, 0.0, 1.0) * colDiffuse.a);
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
