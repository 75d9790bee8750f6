/*
 * Checks generated meshes, polygon triangulation, and how materials store the properties their
 * shaders declare. The mesh tests rely on geometry alone: signed volume, the agreement of winding
 * with normals, and area. The material tests cover sharing against per-renderer copies, starting
 * values, the switch to transparency, and the refusal of invalid shader declarations.
 */
using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Engine;

namespace Kestrovi.Tests.Rendering;

public class MeshAndMaterialTests
{
    public static IEnumerable<object[]> ClosedMeshes()
    {
        var profile = new List<(float, float, Color)> { (0.2f, -5, Color.White), (0.25f, -3, Color.White), (0.1f, 0, Color.White) };
        var prism = new MeshBuilder();
        // The outline is concave, with a notch at (2, 1). The bottom cap is needed because a
        // signed volume means something only for a closed mesh.
        Primitives.AddExtrusion(prism, new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 3), new Vector2(2, 1), new Vector2(0, 3) }, 0, 1, 1, bottom: true);
        yield return new object[] { "sphere", Primitives.Sphere(0.5f, 8, 12) };
        yield return new object[] { "box", Primitives.Box(new Vector3(1, 2, 3)) };
        yield return new object[] { "cylinder", Primitives.Cylinder(1, 2, 10) };
        yield return new object[] { "capsule", Primitives.Capsule(0.5f, 3, 8, 10) };
        yield return new object[] { "lathe", Primitives.Lathe(profile, 10) };
        yield return new object[] { "prism", prism.Build("prism") };
    }

    /// <summary>Every face winds outward, the one rule the renderer's face culling depends on: a closed mesh's signed volume is positive.</summary>
    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Closed_meshes_wind_outward(string name, Mesh mesh)
    {
        double volume = 0;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = mesh.Vertices[t[i]]; var b = mesh.Vertices[t[i + 1]]; var c = mesh.Vertices[t[i + 2]];
            // Each triangle forms a tetrahedron with the origin, and the signed volumes add up to
            // that of the solid wherever the origin lies. The 1 by 2 by 3 box, wound outward, sums
            // to 6; wound inward it would give -6.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            var n = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area, as can occur at a pole, has no dependable direction,
            // so its winding is not compared.
            if (n.LengthSquared() < 1e-12f) continue;
            // The sum is not divided by three because only the sign of the dot product matters.
            var avgNormal = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(n, avgNormal) > 0, $"{name}: triangle {i / 3} winds against its normals");
        }
        Assert.True(volume > 0, $"{name}: signed volume {volume}");
    }

    [Fact]
    public void Ear_clipping_covers_a_concave_polygon_exactly()
    {
        var poly = new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 4), new Vector2(2, 1), new Vector2(0, 4) };
        var tris = Primitives.Triangulate(poly);
        // A simple polygon with n corners splits into n - 2 triangles, here 5 - 2 = 3.
        Assert.Equal(3, tris.Count);
        // Absolute values keep overlaps from cancelling out. The polygon covers 10, a 4 by 4
        // square less a notch of 4 * 3 / 2 = 6, so a triangle laid across the notch would make the
        // sum too large.
        float area = tris.Sum(tr => MathF.Abs(Primitives.SignedArea(new[] { poly[tr.Item1], poly[tr.Item2], poly[tr.Item3] })) / 2);
        Assert.Equal(MathF.Abs(Primitives.SignedArea(poly)) / 2, area, 4);
    }

    [Fact]
    public void Shared_materials_change_everywhere_and_own_materials_only_here()
    {
        TestKit.NewHost();
        var shared = new Material(TableShaders.Cue);
        var a = new GameObject("a").AddComponent<MeshRenderer>(); a.SharedMaterial = shared;
        var b = new GameObject("b").AddComponent<MeshRenderer>(); b.SharedMaterial = shared;
        shared.SetFloat("_AlphaVal", 0.5f);
        Assert.Equal(0.5f, b.SharedMaterial.GetFloat("_AlphaVal"));
        Assert.True(shared.IsTransparent);
        // Reading Material gives this renderer its own copy and puts it in the shared slot, so the
        // red shows through a.SharedMaterial while b keeps the white of the common one.
        a.Material.SetColor("_InnerColor", Color.Red);
        Assert.Equal(Color.Red, a.SharedMaterial.GetColor("_InnerColor"));
        Assert.Equal(Color.White, b.SharedMaterial.GetColor("_InnerColor"));
        // Repeated reads must return the same copy, or changes made through an earlier reference
        // would be lost.
        Assert.Same(a.Material, a.Material);
    }

    [Fact]
    public void Properties_a_shader_lacks_are_neither_stored_nor_reported()
    {
        var lit = new Material(Shader.Lit);
        var cloth = new Material(TableShaders.Cloth);
        Assert.False(lit.HasProperty("_ReflectionTex"));
        Assert.True(cloth.HasProperty("_ReflectionTex") && cloth.HasProperty("_Detail2"));
        // Setting an undeclared property throws nothing; the value is dropped, as the failed read
        // shows.
        lit.SetFloat("_AlphaVal", 0.2f);
        Assert.False(lit.TryGetFloat("_AlphaVal", out _));
        var img = new PixelImage(4, 4);
        cloth.SetTexture("_Detail2", img);
        // ImageTexture.Of must hand back the same wrapper for the same image, since this compares
        // references.
        Assert.Same(ImageTexture.Of(img), cloth.GetTexture("_Detail2"));
        Assert.False(new Material(TableShaders.Cue).IsTransparent);
    }

    [Fact]
    public void A_shader_made_outside_the_engine_gives_its_materials_their_starting_values_and_fades()
    {
        // _Fade and _Rim have starting values that a new material reports. The 2 given to _Width
        // is only a fallback, so the material holds no value for it.
        var glow = new Shader("Test/Glow", true, "#version 330\nvoid main() {}",
            ShaderProperty.FloatUniform("_Fade", "fade", 0f, initial: 1f),
            ShaderProperty.ColorUniform("_Rim", "rim", Color.Red),
            ShaderProperty.FloatUniform("_Width", "width", 2f),
            ShaderProperty.TextureSampler("_Mask", 1, "hasMask"))
        { OpacityProperty = "_Fade" };
        var m = new Material(glow);
        Assert.Equal(1f, m.GetFloat("_Fade"));
        Assert.Equal(Color.Red, m.GetColor("_Rim"));
        Assert.False(m.TryGetFloat("_Width", out _));   // no starting value: the program gets the fallback
        // The main colour and main texture are present although the declaration does not list
        // them.
        Assert.True(m.HasProperty("_Mask") && m.HasProperty(Material.COLOR) && m.HasProperty(Material.MAIN_TEX));
        Assert.False(m.IsTransparent);
        // The opacity property decides: at 1 the material is opaque, and at 0.5 it counts as
        // transparent.
        m.SetFloat("_Fade", 0.5f);
        Assert.True(m.IsTransparent);
        // without an opacity property a blended shader is always blended
        Assert.True(new Material(Shader.Transparent).IsTransparent);
    }

    /// <summary>
    /// Each case wraps the constructor in a delegate, so the exception is thrown inside the test
    /// and not while the test data is being collected. Texture units 0 and 3 are refused, whereas
    /// unit 1 is accepted in the test above.
    /// </summary>
    public static TheoryData<string, Func<Shader>> BadShaders => new()
    {
        { "texture on texture0", () => new Shader("x", false, "", ShaderProperty.TextureSampler("_T", 0, "hasT")) },
        { "texture on texture3", () => new Shader("x", false, "", ShaderProperty.TextureSampler("_T", 3, "hasT")) },
        { "a name twice", () => new Shader("x", false, "", ShaderProperty.Plain("_A"), ShaderProperty.FloatUniform("_A", "a")) },
        { "the main colour again", () => new Shader("x", false, "", ShaderProperty.ColorUniform(Material.COLOR, "c")) },
        { "a float without a uniform", () => new Shader("x", false, "", ShaderProperty.FloatUniform("_A", "")) },
    };

    [Theory]
    [MemberData(nameof(BadShaders))]
    public void A_shader_declaration_that_the_renderer_could_not_honour_is_refused(string what, Func<Shader> make)
    {
        var e = Record.Exception(make);
        // The type test also accepts subclasses of ArgumentException. If nothing was thrown, e is
        // null and the message reads "accepted".
        Assert.True(e is ArgumentException, $"{what}: {e?.GetType().Name ?? "accepted"}");
    }
}
