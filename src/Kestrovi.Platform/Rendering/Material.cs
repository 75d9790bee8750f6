using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrovi.Platform;

/// <summary>How the window's renderer hands a material property to a shader's program.</summary>
public enum ShaderInput
{
    /// <summary>Known to materials, read by no uniform.</summary>
    None,
    /// <summary>A float uniform.</summary>
    Float,
    /// <summary>A vec4 uniform (r, g, b, a).</summary>
    Color,
    /// <summary>A texture on sampler texture1 or texture2, with a float uniform that is 1 while one is bound.</summary>
    Texture,
}

/// <summary>One named property of a <see cref="Shader"/>, how its program reads it, and the value a new material starts with.</summary>
public sealed class ShaderProperty
{
    public readonly string Name;
    public readonly ShaderInput Input;
    /// <summary>The uniform set from the property: the float or vec4 itself, or for a texture the float that says one is bound.</summary>
    public readonly string Uniform;
    /// <summary>A texture's sampler: 1 for texture1, 2 for texture2 (texture0 is the main texture).</summary>
    public readonly int Slot;
    /// <summary>What a float uniform gets from a material that holds no value for the property.</summary>
    public readonly float Fallback;
    /// <summary>Set on every new material of the shader (null: the material starts without a value).</summary>
    public readonly float? InitialFloat;
    public readonly Color? InitialColor;

    ShaderProperty(string name, ShaderInput input, string uniform, int slot = 0, float fallback = 0, float? initialFloat = null, Color? initialColor = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a shader property needs a name", nameof(name));
        if (input != ShaderInput.None && string.IsNullOrEmpty(uniform)) throw new ArgumentException($"shader property {name} needs a uniform", nameof(uniform));
        Name = name; Input = input; Uniform = uniform; Slot = slot; Fallback = fallback;
        InitialFloat = initialFloat; InitialColor = initialColor;
    }

    /// <summary>A property materials keep that the program does not read.</summary>
    public static ShaderProperty Plain(string name) => new(name, ShaderInput.None, null);
    public static ShaderProperty FloatUniform(string name, string uniform, float fallback = 0, float? initial = null) =>
        new(name, ShaderInput.Float, uniform, fallback: fallback, initialFloat: initial);
    public static ShaderProperty ColorUniform(string name, string uniform, Color? initial = null) =>
        new(name, ShaderInput.Color, uniform, initialColor: initial);
    /// <summary>A texture on sampler texture<paramref name="slot"/> (1 or 2: the samplers raylib binds by name besides the
    /// main texture); <paramref name="boundUniform"/> is 1 while the material has one, 0 when it has none.</summary>
    public static ShaderProperty TextureSampler(string name, int slot, string boundUniform)
    {
        if (slot is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(slot), slot, "a shader's extra textures go on sampler texture1 or texture2");
        return new(name, ShaderInput.Texture, boundUniform, slot);
    }
}

/// <summary>
/// How a material is drawn, and which named properties it has. A material answers <see cref="Material.HasProperty"/>
/// from its shader, so code that sets a property only on materials that take it behaves as it should. The
/// engine's own shaders are below; an app makes its own the same way, with its fragment program and properties, and
/// its materials use them like these: the window's renderer builds a shader's program the first time it draws with it.
/// </summary>
public sealed class Shader
{
    public readonly string Name;
    /// <summary>Drawn after the opaque objects, back to front, without writing depth.</summary>
    public readonly bool Blended;
    /// <summary>The GLSL 330 fragment program. It follows <see cref="ShaderSources.VERTEX"/>, whose outputs it may read;
    /// "_Color" arrives as colDiffuse and "_MainTex" as texture0.</summary>
    public readonly string FragmentSource;
    /// <summary>The properties besides "_Color" and "_MainTex", which every shader has.</summary>
    public readonly IReadOnlyList<ShaderProperty> Properties;
    /// <summary>A float property of a blended shader that makes it opaque at full value (0.999 and above): the material
    /// is drawn with the opaque objects until it fades. Null: always blended.</summary>
    public string OpacityProperty { get; init; }
    readonly HashSet<string> names;

    public Shader(string name, bool blended, string fragmentSource, params ShaderProperty[] properties)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Blended = blended;
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        Properties = properties.ToArray();
        names = new HashSet<string>(properties.Select(p => p.Name).Concat(new[] { Material.COLOR, Material.MAIN_TEX }));
        if (names.Count != properties.Length + 2) throw new ArgumentException($"shader {name} names a property twice", nameof(properties));
    }

    public bool HasProperty(string name) => names.Contains(name);
    public IEnumerable<string> PropertyNames => names;

    /// <summary>Per-pixel lighting with a specular highlight and a faint reflection of the room: polished surfaces.</summary>
    public static readonly Shader Lit = new("Kestrovi/Lit", false, ShaderSources.LIT,
        ShaderProperty.FloatUniform("_Shininess", "shininess", 90f),
        ShaderProperty.FloatUniform("_Specular", "specStrength", 0.9f),
        ShaderProperty.FloatUniform("_EnvStrength", "envStrength", 0.35f));
    /// <summary>Lit, no highlight to speak of: wood, walls, floors. It keeps Lit's properties, which it does not read.</summary>
    public static readonly Shader Matte = new("Kestrovi/Matte", false, ShaderSources.MATTE,
        ShaderProperty.Plain("_Shininess"), ShaderProperty.Plain("_Specular"), ShaderProperty.Plain("_EnvStrength"));
    /// <summary>Texture × colour × vertex colour, no lighting.</summary>
    public static readonly Shader Unlit = new("Kestrovi/Unlit", false, ShaderSources.UNLIT);
    /// <summary>Unlit and alpha-blended: guides, markers, shadows, lines.</summary>
    public static readonly Shader Transparent = new("Kestrovi/Transparent", true, ShaderSources.UNLIT);
}

/// <summary>
/// A shader with values for its named properties (colours, floats, textures). Renderers share materials; a change to a
/// shared material shows on every object that uses it. <see cref="Color"/> is "_Color" and <see cref="MainTexture"/> "_MainTex".
/// </summary>
public sealed class Material
{
    public const string COLOR = "_Color", MAIN_TEX = "_MainTex";
    public string Name;
    public Shader Shader;
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, Texture> textures = new();
    public Vector2 MainTextureScale = Vector2.One, MainTextureOffset = Vector2.Zero;

    public Material(Shader shader, string name = null)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name ?? shader.Name;
        colors[COLOR] = Color.White;
        foreach (var p in shader.Properties)
        {
            if (p.InitialFloat is float f) floats[p.Name] = f;
            if (p.InitialColor is Color c) colors[p.Name] = c;
        }
    }

    /// <summary>A copy with the same shader and values (what a renderer hands out as its own material).</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name + " (Instance)";
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
    }

    public bool HasProperty(string name) => Shader.HasProperty(name);

    public Color Color { get => GetColor(COLOR); set => SetColor(COLOR, value); }
    public Texture MainTexture { get => GetTexture(MAIN_TEX); set => SetTexture(MAIN_TEX, value); }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);
    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.Clear;
    public Texture GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;

    /// <summary>Setting a property the shader lacks is ignored, as a GPU would ignore an unknown uniform.</summary>
    public void SetFloat(string name, float value) { if (HasProperty(name)) floats[name] = value; }
    public void SetColor(string name, Color value) { if (HasProperty(name)) colors[name] = value; }
    public void SetTexture(string name, Texture value)
    {
        if (!HasProperty(name)) return;
        if (value == null) textures.Remove(name); else textures[name] = value;
    }
    public void SetTexture(string name, PixelImage image) => SetTexture(name, image == null ? null : ImageTexture.Of(image));

    /// <summary>True when the material must be blended: a blended shader, unless its opacity property is at full.</summary>
    public bool IsTransparent => Shader.Blended && (Shader.OpacityProperty == null || GetFloat(Shader.OpacityProperty) < 0.999f);
    public override string ToString() => Name;
}

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Something a material can sample: an image made in memory, or a render texture.</summary>
public abstract class Texture
{
    public string Name;
    public abstract int Width { get; }
    public abstract int Height { get; }
    public TextureWrapMode Wrap = TextureWrapMode.Repeat;
    /// <summary>Bilinear with mipmaps when true; nearest pixels when false.</summary>
    public bool Smooth = true;
    /// <summary>Blend between mip levels too: keeps small print (numbers on a sphere) legible at a distance, at the cost of a
    /// second lookup per pixel in software GL. Off for the large surfaces.</summary>
    public bool Trilinear;
}

/// <summary>A <see cref="PixelImage"/> as a texture; the window's renderer uploads it on first use.</summary>
public sealed class ImageTexture : Texture
{
    PixelImage image;
    Func<PixelImage> make;
    /// <summary>The picture; a texture made from a recipe makes it on first use (first drawn), so a look that is never
    /// shown is never made.</summary>
    public PixelImage Image => image ??= make();
    /// <summary>Whether the picture has been made yet.</summary>
    public bool IsMade => image != null;
    /// <summary>Raised by <see cref="MarkChanged"/> when the pixels were drawn into again.</summary>
    public int Version { get; private set; }
    public ImageTexture(PixelImage image) { this.image = image ?? throw new ArgumentNullException(nameof(image)); Name = image.Name; }
    /// <summary>A texture whose picture is made by <paramref name="recipe"/> when first used.</summary>
    public ImageTexture(Func<PixelImage> recipe, string name) { make = recipe ?? throw new ArgumentNullException(nameof(recipe)); Name = name; }
    public override int Width => Image.Width;
    public override int Height => Image.Height;
    public void MarkChanged() => Version++;

    static readonly ConditionalWeakTable<PixelImage, ImageTexture> cache = new();
    /// <summary>The one texture of an image, so the same picture is uploaded once however many materials use it.</summary>
    public static ImageTexture Of(PixelImage image) => cache.GetValue(image, i => new ImageTexture(i));
}

/// <summary>
/// A texture that a camera draws into. The object exists headless; the GPU side is made by the window's
/// renderer when a camera first renders into it, and freed by <see cref="Release"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    readonly int width, height;
    public readonly int DepthBits;
    /// <summary>Kept out of saved scenes (there are none yet; recorded for parity with the scene's needs).</summary>
    public bool DontSave;
    public bool PowerOfTwo;
    public bool IsReleased { get; private set; }
    internal object GpuHandle;
    /// <summary>Frees the GPU side: set by the renderer that made it, so each window's textures go back to their own.</summary>
    internal Action<RenderTexture> ReleaseGpu;

    public RenderTexture(int width, int height, int depthBits = 16)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a size");
        this.width = width; this.height = height; DepthBits = depthBits;
        Wrap = TextureWrapMode.Clamp;
    }

    public override int Width => width;
    public override int Height => height;

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (GpuHandle != null) ReleaseGpu?.Invoke(this);
        GpuHandle = null;
        ReleaseGpu = null;
    }
}
