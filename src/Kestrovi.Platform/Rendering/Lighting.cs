using System.Runtime.CompilerServices;

namespace Kestrovi.Platform;

public enum LightType { Directional, Point }

/// <summary>A lamp. Directional lights shine along the object's forward axis; point lights from its position, fading to nothing at <see cref="Range"/>.</summary>
public sealed class Light : Component
{
    public bool Enabled = true;
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 40f;
}

/// <summary>Scene-wide drawing settings of one engine: ambient light and the per-pixel light budget.</summary>
public sealed class RenderSettingsState
{
    public Color AmbientLight = new(0.4f, 0.4f, 0.4f);
    /// <summary>Lights that light per pixel; the mirror sets it to 0 while it draws, so the reflection is lit by ambient only.</summary>
    public int PixelLightCount = 4;
    /// <summary>Draws back faces instead of front faces while set (a mirrored view turns every triangle round).</summary>
    public bool InvertCulling;
    /// <summary>The window's renderer while one runs; null headless, where cameras keep their data but draw nothing.</summary>
    public ICameraRenderer Backend;
    float renderScale = 1f;
    /// <summary>The share of the window's width and height the 3D view is drawn at before it is stretched over the
    /// window (a slow machine draws fewer pixels); the interface is drawn at full size whatever this is. 0.25 to 1.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }
}

/// <summary>Draws a camera's view on demand (<see cref="Camera.Render"/>).</summary>
public interface ICameraRenderer
{
    void RenderCamera(Camera camera);
}

/// <summary>The current engine's drawing settings.</summary>
public static class RenderSettings
{
    static readonly ConditionalWeakTable<Engine, RenderSettingsState> states = new();
    public static RenderSettingsState For(Engine engine) => states.GetValue(engine, _ => new RenderSettingsState());
    static RenderSettingsState S => For(Engine.Current);

    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    /// <summary>The ambient colour is one colour here; the game's "equator" colour is the same value.</summary>
    public static Color AmbientEquatorColor { get => S.AmbientLight; set => S.AmbientLight = value; }
    public static int PixelLightCount { get => S.PixelLightCount; set => S.PixelLightCount = Math.Max(0, value); }
    public static bool InvertCulling { get => S.InvertCulling; set => S.InvertCulling = value; }
}

/// <summary>
/// The blur post-effect on a camera: the view is shrunk by 2^<see cref="Downsample"/>, blurred
/// <see cref="BlurIterations"/> times with taps <see cref="BlurSize"/> apart, and drawn back at full size.
/// Off while disabled.
/// </summary>
public sealed class BlurEffect : Behaviour
{
    int downsample = 1, iterations = 2;
    float blurSize = 3f;

    public BlurEffect() { Enabled = false; }

    public int Downsample { get => downsample; set => downsample = Math.Clamp(value, 0, 2); }
    public float BlurSize { get => blurSize; set => blurSize = MathUtil.Clamp(value, 0, 10); }
    public int BlurIterations { get => iterations; set => iterations = Math.Clamp(value, 1, 4); }
}
