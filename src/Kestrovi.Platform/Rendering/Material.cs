using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrovi.Platform;

/// <summary>
/// How a material is drawn, and which named properties it has. A material answers <see cref="Material.HasProperty"/>
/// from its shader, so code that sets "_ReflectionTex" only on materials that take it behaves as it should.
/// </summary>
public sealed class Shader
{
    public readonly string Name;
    /// <summary>Drawn after the opaque objects, back to front, without writing depth.</summary>
    public readonly bool Blended;
    readonly HashSet<string> properties;

    Shader(string name, bool transparent, params string[] props)
    {
        Name = name;
        Blended = transparent;
        properties = new HashSet<string>(props.Concat(new[] { Material.COLOR, Material.MAIN_TEX }));
    }

    public bool HasProperty(string name) => properties.Contains(name);
    public IEnumerable<string> PropertyNames => properties;

    /// <summary>Per-pixel lighting with a specular highlight and a faint reflection of the room: balls and polished parts.</summary>
    public static readonly Shader Lit = new("Kestrovi/Lit", false, "_Shininess", "_Specular", "_EnvStrength");
    /// <summary>Lit, no highlight to speak of: wood, walls, floors.</summary>
    public static readonly Shader Matte = new("Kestrovi/Matte", false, "_Shininess", "_Specular", "_EnvStrength");
    /// <summary>Table cloth: main texture tinted by the colour, a pattern "_Detail2" laid over the bed, and the
    /// mirror image "_ReflectionTex" added where vertex alpha marks the bed.</summary>
    public static readonly Shader Cloth = new("Kestrovi/Cloth", false, "_Detail2", "_ReflectionTex", "_ReflectionStrength", "_DetailStrength", "_Tiling");
    /// <summary>Cue sticks: lit vertex colours, an inlay tinted by "_InnerColor" (its alpha fades the inlay) and an overall opacity "_AlphaVal".</summary>
    public static readonly Shader Cue = new("Kestrovi/Cue", true, "_AlphaVal", "_InnerColor", "_Shininess", "_Specular");
    /// <summary>Texture × colour × vertex colour, no lighting.</summary>
    public static readonly Shader Unlit = new("Kestrovi/Unlit", false);
    /// <summary>Unlit and alpha-blended: guides, markers, shadows, lines.</summary>
    public static readonly Shader Transparent = new("Kestrovi/Transparent", true);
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
        if (shader.HasProperty("_AlphaVal")) floats["_AlphaVal"] = 1;
        if (shader.HasProperty("_InnerColor")) colors["_InnerColor"] = Color.White;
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

    /// <summary>True when the material must be blended: a transparent shader, or a cue faded below full opacity.</summary>
    public bool IsTransparent => Shader.Blended && (Shader != Shader.Cue || GetFloat("_AlphaVal") < 0.999f);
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
    /// <summary>Blend between mip levels too: keeps small print (ball numbers) legible at a distance, at the cost of a
    /// second lookup per pixel in software GL. Off for the large surfaces.</summary>
    public bool Trilinear;
}

/// <summary>A <see cref="PixelImage"/> as a texture; the window's renderer uploads it on first use.</summary>
public sealed class ImageTexture : Texture
{
    public readonly PixelImage Image;
    /// <summary>Raised by <see cref="MarkChanged"/> when the pixels were drawn into again.</summary>
    public int Version { get; private set; }
    public ImageTexture(PixelImage image) { Image = image ?? throw new ArgumentNullException(nameof(image)); Name = image.Name; }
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
    internal static Action<RenderTexture> ReleaseHook;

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
        if (GpuHandle != null) ReleaseHook?.Invoke(this);
        GpuHandle = null;
    }
}
