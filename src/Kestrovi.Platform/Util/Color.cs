/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. Arithmetic stays
 * in floats and its results are not clamped, so components may leave 0..1. Only the way out
 * through the byte properties, which ToHex and ToString use, rounds and limits them. Parsing runs
 * the other way and builds its result through FromBytes.
 */
using System.Globalization;

namespace Kestrovi.Platform;

/// <summary>A colour with components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;
    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static readonly Color White = new(1, 1, 1), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0),
        Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Yellow = new(1, 0.92f, 0.016f),
        Cyan = new(0, 1, 1), Magenta = new(1, 0, 1), Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => new(R, G, B, a);
    public static Color Lerp(Color a, Color b, float t)
    {
        // Limiting t keeps the blend between the two colours: t = 1.5 gives b, not a point beyond
        // it.
        t = MathUtil.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);
    /// <summary>
    /// The clamp must come before the cast, or a bright component would wrap: 1.2 becomes 306,
    /// which is held at 255 instead of turning into 50.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; false for anything else.</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        if (text == null || text.Length is not (4 or 5 or 7 or 9) || text[0] != '#') return false;
        if (text.Length is 4 or 5)
        {
            // The short forms #RGB and #RGBA: each digit stands for itself twice (#f90 is #ff9900).
            var sb = new System.Text.StringBuilder("#");
            for (int i = 1; i < text.Length; i++) sb.Append(text[i]).Append(text[i]);
            text = sb.ToString();
        }
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up one byte and get an opaque one: 0x00FF9900
        // becomes 0xFF9900FF. The length tested is that of the expanded text, so #RGB comes
        // through here too.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHex() => $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}";
    /// <summary>
    /// Compares the exact floats, so two colours that print the same hex text can still be unequal.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override string ToString() => ToHex();
}
