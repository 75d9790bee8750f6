using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Kestrovi.Platform;

/// <summary>
/// Draws the UI over the 3D view in the window: the draw list's triangles with their textures (uploaded from
/// <see cref="PixelImage"/>s the first time they are drawn, with mipmaps so rounded edges stay smooth when shrunk;
/// filtered bilinearly within the nearest mipmap level, which software GL fills much faster than trilinear), and
/// glyphs from font atlases rasterised at the pixel size they are shown at, so text is sharp at every size. Only the
/// window host creates it.
/// </summary>
public sealed class UiRenderer : IFrameRenderer
{
    // raylib resets the texture of a draw call when the primitive kind changes, and its own 2D drawing uses quads:
    // so does this, each triangle sent as a quad with its last corner twice.
    const int RL_QUADS = 7;

    /// <summary>
    /// One font rasterised at one size. Index maps a codepoint to its place in the font's Glyphs
    /// and Recs arrays, which run in parallel.
    /// </summary>
    sealed class Atlas
    {
        public Font Font;
        public int Size;
        public readonly Dictionary<int, int> Index = new();
    }

    /// <summary>
    /// Keyed by object identity, not content. A cached picture is returned without reading its
    /// pixels again, so changes made after the first draw do not show.
    /// </summary>
    readonly Dictionary<PixelImage, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<PixelImage> repeating = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The size in the key is the result of RasterSize, not the wanted size, so nearby sizes share
    /// an entry.
    /// </summary>
    readonly Dictionary<(UiFont, int), Atlas> atlases = new();
    readonly UiDrawList list = new();
    /// <summary>
    /// Compared by reference in DrawGlyphs to choose the built-in font's measures, so there must be
    /// only one instance.
    /// </summary>
    Atlas fallbackAtlas;

    /// <summary>Characters rasterised into every atlas: ASCII, Latin-1 and the few symbols the screens use.</summary>
    static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>
    /// Gives 95 ASCII, 96 Latin-1 and 22 symbol codepoints, 213 in all. A character outside the set
    /// is drawn as a question mark, so new symbols must be added here.
    /// </summary>
    static int[] BuildCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x266A, 0x2699, 0x2764 });
        return cps.ToArray();
    }

    public void Load(Engine engine) { }

    public void Unload()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        foreach (var a in atlases.Values) Raylib.UnloadFont(a.Font);
        atlases.Clear();
    }

    public int TextureCount => textures.Count;
    public int AtlasCount => atlases.Count;

    public void Draw(Engine engine)
    {
        UiSystem.For(engine).BuildDrawList(list);
        if (list.Commands.Count == 0) return;
        int sh = Raylib.GetScreenHeight();
        // rlgl collects vertices and draws them later with the state of that moment, so the batch
        // is flushed before culling changes here and again before it is restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        bool scissor = false;
        Rect scissorRect = default;
        foreach (var cmd in list.Commands)
        {
            float s = cmd.Canvas.ScaleFactor;
            if (cmd.Clipped)
            {
                // Neighbouring commands with the same clip share one scissor, because each change
                // of scissor flushes the batch.
                if (!scissor || !scissorRect.Equals(cmd.Clip))
                {
                    if (scissor) Raylib.EndScissorMode();
                    var c = cmd.Clip;
                    // Rounds outward so partly covered pixels stay visible. With a height of 720,
                    // a scale of 1.5 and a clip from y 40 to 100, the scissor spans rows 570 to
                    // 660.
                    int x0 = (int)MathF.Floor(c.XMin * s), x1 = (int)MathF.Ceiling(c.XMax * s);
                    int y0 = (int)MathF.Floor(sh - c.YMax * s), y1 = (int)MathF.Ceiling(sh - c.YMin * s);
                    Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    scissor = true;
                    scissorRect = cmd.Clip;
                }
            }
            else if (scissor) { Raylib.EndScissorMode(); scissor = false; }

            if (cmd.Kind == UiDrawKind.Triangles) DrawTriangles(cmd, s, sh);
            else DrawGlyphs(cmd, s, sh);
        }
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawTriangles(in UiDrawCommand cmd, float s, int sh)
    {
        // The default texture is a white pixel, so commands without a picture show their plain
        // vertex colours.
        uint tex = Rlgl.GetTextureIdDefault();
        if (cmd.Texture != null)
        {
            var t = TextureFor(cmd.Texture);
            tex = t.Id;
            // Wrapping belongs to the whole texture, so it is switched once, at the first command
            // whose UVs leave the 0 to 1 range. The set lookup comes first to spare later vertex
            // scans.
            if (!repeating.Contains(cmd.Texture) && UsesRepeat(cmd))
            {
                Raylib.SetTextureWrap(t, TextureWrap.Repeat);
                repeating.Add(cmd.Texture);
            }
        }
        Rlgl.SetTexture(tex);
        Rlgl.Begin(RL_QUADS);
        // Three vertices make a triangle and an incomplete tail is ignored: a count of 7 draws
        // two.
        for (int i = cmd.First; i + 2 < cmd.First + cmd.Count; i += 3)
        {
            Corner(list.Vertices[i], s, sh);
            Corner(list.Vertices[i + 1], s, sh);
            Corner(list.Vertices[i + 2], s, sh);
            Corner(list.Vertices[i + 2], s, sh);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Corner(in UiVertex v, float s, int sh)
    {
        // Colour and UV must be set before the position, since Vertex2f emits the vertex with the
        // current values.
        Rlgl.Color4ub(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X * s, sh - v.Position.Y * s);
    }

    bool UsesRepeat(in UiDrawCommand cmd)
    {
        for (int i = cmd.First; i < cmd.First + cmd.Count; i++)
        {
            var uv = list.Vertices[i].Uv;
            // The small tolerance keeps rounding errors at the picture's edge from counting as
            // tiling.
            if (uv.X < -0.001f || uv.X > 1.001f || uv.Y < -0.001f || uv.Y > 1.001f) return true;
        }
        return false;
    }

    unsafe Texture2D TextureFor(PixelImage img)
    {
        if (textures.TryGetValue(img, out var t)) return t;
        fixed (byte* p = img.Rgba)
        {
            var ri = new RImage { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(ri);
        }
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        textures[img] = t;
        // the GPU has its copy; a picture that can be made again need not stay in memory twice
        img.DropPixels();
        return t;
    }

    /// <summary>The rasterised size for a wanted pixel size: exact while small, in steps above, so animated sizes reuse atlases.</summary>
    internal static int RasterSize(float px)
    {
        // Examples: 3 gives 6, 50.7 gives 50, 101 gives 100 and 300 gives 256. DrawGlyphs scales
        // away the difference.
        if (px <= 32) return Math.Max(6, (int)MathF.Round(px));
        if (px <= 64) return (int)MathF.Round(px / 2) * 2;
        if (px <= 128) return (int)MathF.Round(px / 4) * 4;
        return Math.Min(256, (int)MathF.Round(px / 8) * 8);
    }

    unsafe Atlas AtlasFor(UiFont font, int size)
    {
        if (font.IsFallback) return Fallback();
        if (atlases.TryGetValue((font, size), out var a)) return a;
        var f = Raylib.LoadFontEx(font.Path, size, Codepoints, Codepoints.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            Log.Error($"font {font.Path} could not be rasterised at {size} px; using the built-in font");
            // The fallback is cached under this key too, so a failing font is tried and logged
            // once per size.
            a = Fallback();
        }
        else
        {
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            a = new Atlas { Font = f, Size = size };
            for (int i = 0; i < f.GlyphCount; i++) a.Index[f.Glyphs[i].Value] = i;
        }
        atlases[(font, size)] = a;
        return a;
    }

    unsafe Atlas Fallback()
    {
        if (fallbackAtlas != null) return fallbackAtlas;
        var f = Raylib.GetFontDefault();
        fallbackAtlas = new Atlas { Font = f, Size = f.BaseSize };
        for (int i = 0; i < f.GlyphCount; i++) fallbackAtlas.Index[f.Glyphs[i].Value] = i;
        return fallbackAtlas;
    }

    unsafe void DrawGlyphs(in UiDrawCommand cmd, float s, int sh)
    {
        if (cmd.Count == 0) return;
        float px = cmd.FontSize * s;
        if (px < 1) return;
        var font = cmd.Font;
        var atlas = AtlasFor(font, RasterSize(px));
        bool fallback = atlas == fallbackAtlas;
        // Scale from atlas pixels to screen pixels: 50.7 wanted from a 50 pixel atlas gives 1.014.
        float f = px / atlas.Size;
        var rf = atlas.Font;
        int pad = rf.GlyphPadding;
        // The rasteriser puts each glyph's top relative to the line's top, the ascender above the baseline.
        float ascent = fallback ? font.Ascent * atlas.Size : (int)(font.AscentUnits * (atlas.Size / font.UnitsPerSize));
        // U runs along the text and D down the line, in screen coordinates. An axis of (1, 0)
        // gives U (1, 0) and D (0, 1); text running up the canvas, (0, 1), gives U (0, -1) and D
        // (1, 0).
        var U = new Vector2(cmd.AxisX.X, -cmd.AxisX.Y);
        var D = new Vector2(cmd.AxisX.Y, cmd.AxisX.X);
        bool upright = MathF.Abs(cmd.AxisX.Y) < 1e-4f && cmd.AxisX.X > 0;
        float tw = rf.Texture.Width, th = rf.Texture.Height;
        Rlgl.SetTexture(rf.Texture.Id);
        Rlgl.Begin(RL_QUADS);
        for (int i = cmd.First; i < cmd.First + cmd.Count; i++)
        {
            var g = list.Glyphs[i];
            if (!atlas.Index.TryGetValue(g.Codepoint, out int idx) && !atlas.Index.TryGetValue('?', out idx)) continue;
            var gi = rf.Glyphs[idx];
            var rec = rf.Recs[idx];
            var o = new Vector2(g.Pen.X * s, sh - g.Pen.Y * s);
            // Only unrotated text snaps to whole pixels, which keeps its stems and baseline sharp.
            if (upright) o = new Vector2(MathF.Round(o.X), MathF.Round(o.Y));
            // The quad grows by the glyph padding on every side, and the UVs below grow equally,
            // so smoothed edges are not cut off.
            float left = (gi.OffsetX - pad) * f, top = (gi.OffsetY - ascent - pad) * f;
            float w = (rec.Width + 2 * pad) * f, h = (rec.Height + 2 * pad) * f;
            // The fallback measure gives every character the same cell: the glyph sits in its middle.
            if (fallback) left += (font.Advance(g.Codepoint, px) - rec.Width * f) * 0.5f;
            if (upright) { left = MathF.Round(left * 8) / 8; top = MathF.Round(top); }
            // Corners go top left, bottom left, bottom right, top right; the UVs below must keep
            // that order.
            var p00 = o + U * left + D * top;
            var p01 = o + U * left + D * (top + h);
            var p11 = o + U * (left + w) + D * (top + h);
            var p10 = o + U * (left + w) + D * top;
            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
            var c = g.Color;
            byte r = c.R8, gg = c.G8, b = c.B8, al = c.A8;
            Rlgl.Color4ub(r, gg, b, al); Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(p00.X, p00.Y);
            Rlgl.Color4ub(r, gg, b, al); Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(p01.X, p01.Y);
            Rlgl.Color4ub(r, gg, b, al); Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(p11.X, p11.Y);
            Rlgl.Color4ub(r, gg, b, al); Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(p10.X, p10.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
