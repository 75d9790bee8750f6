using System.Numerics;

namespace Kestrovi.Platform;

public enum PrimitiveKind { Box, Sphere }

/// <summary>A plain box or sphere, drawn by the simple drawing path until an object has a real mesh.</summary>
public sealed class PrimitiveShape : Component
{
    public PrimitiveKind Kind;
    public Vector3 Size = Vector3.One;
    public Color Color = Color.White;
}

/// <summary>A line of text at a screen position (pixels from the top left), drawn over the 3D view.</summary>
public sealed class ScreenLabel : Component
{
    public string Text = "";
    public Vector2 Position = new(16, 16);
    public int FontSize = 24;
    public Color Color = Color.White;
}
