/*
 * Turns the loaded scenes into raylib draw calls and keeps the GPU copies of shaders, meshes and
 * pictures which those calls need. Load has to run first, as it sets the engine and the built-in
 * textures. Draw swaps the render targets, collects the cameras and sends each one through
 * RenderView. RenderView gathers renderers and calls their callbacks, which may nest another view
 * through RenderCamera, and only then fills the light, ambient and transparent state that nested
 * views share. DrawMesh gets its GPU data from ProgramOf, MeshOf and TextureOf, which create it on
 * first use; meshes and pictures are uploaded again when their Version differs.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Kestrovi.Platform;

/// <summary>
/// Draws every enabled camera that has no target texture, lowest <see cref="Camera.Depth"/> first, through GL:
/// meshes with their materials, blob shadows, transparent objects back to front, lines, then the blur
/// post-effect if the camera's <see cref="BlurEffect"/> is on. Cameras with a target texture draw when asked
/// (<see cref="Camera.Render"/>). With no camera at all it falls back to the simple drawing path.
/// </summary>
public sealed unsafe class SceneRenderer : IFrameRenderer, ICameraRenderer
{
    /// <summary>A shader's compiled program, where its uniforms are, and the view whose lights it was last given.</summary>
    sealed class Program
    {
        public RShader Shader;
        public RMaterial Material;
        public int Ambient, ViewPos, LightCount, LightPos, LightColor, LightRange, UvTransform;
        public readonly ShaderProperty[] Inputs;
        /// <summary>
        /// Runs parallel to Inputs: Locations[i] is the uniform of Inputs[i], so the two arrays
        /// must keep the same order and length.
        /// </summary>
        public readonly int[] Locations;
        public bool HasTextures;
        /// <summary>
        /// Number of the view whose camera and lights the program last received. The renderer
        /// raises its counter before it draws, so −1 never matches and a new program is always
        /// given its values.
        /// </summary>
        public int View = -1;

        public Program(Shader shader)
        {
            Shader = Raylib.LoadShaderFromMemory(ShaderSources.VERTEX, shader.FragmentSource);
            // When compiling fails raylib hands back its default shader, so comparing ids is how a
            // failure shows. Drawing goes on with that shader.
            if (Shader.Id == Rlgl.GetShaderIdDefault()) Log.Error($"shader {shader.Name} did not compile; drawing with the default one");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
            // A uniform that the shader does not have, or that the compiler dropped as unused,
            // gives −1. Raylib ignores a value set at −1, so the drawing code sets them all
            // without asking.
            int L(string n) => Raylib.GetShaderLocation(Shader, n);
            Ambient = L("ambient"); ViewPos = L("viewPos"); LightCount = L("lightCount"); LightPos = L("lightPos");
            LightColor = L("lightColor"); LightRange = L("lightRange"); UvTransform = L("uvTransform");
            Inputs = shader.Properties.Where(p => p.Input != ShaderInput.None).ToArray();
            Locations = Inputs.Select(p => L(p.Uniform)).ToArray();
            HasTextures = Inputs.Any(p => p.Input == ShaderInput.Texture);
        }
    }

    readonly PlaceholderRenderer fallback = new();
    // Built the first time a material draws with the shader.
    readonly Dictionary<Shader, Program> programs = new();
    // Counts the views; a program gets the view's camera and lights the first time it draws in it.
    int view;
    /// <summary>
    /// The current view's values, kept because programs are brought up to date one by one in
    /// ProgramOf, as materials come to need them, and not all at the start of the view.
    /// </summary>
    Color viewAmbient;
    Vector3 viewCamPos;
    RShader blurShader;
    int blurStepLoc;
    /// <summary>
    /// White stands in for a missing main texture, so the material's colour shows unchanged; clear
    /// fills the slot of a missing extra texture.
    /// </summary>
    RTexture white, clear, shadowTex;
    /// <summary>
    /// The version stored beside each GPU copy is the one it was uploaded from; a different Version
    /// on the source means the copy is stale.
    /// </summary>
    readonly Dictionary<Mesh, (RMesh gpu, int version)> meshes = new();
    readonly Dictionary<ImageTexture, (RTexture gpu, int version)> textures = new();
    readonly List<RenderTexture> liveTargets = new();
    RenderTexture2D sceneTarget, blurB;
    Engine engine;
    /// <summary>
    /// How many RenderView calls are in progress, one inside another; RenderCamera reads it to end
    /// mirror recursion.
    /// </summary>
    int viewDepth;

    // Per-view scratch lists, kept between frames to spare the garbage collector.
    readonly List<Renderer> drawList = new();
    /// <summary>
    /// Shared by all views, which works because a view fills it only after its callbacks, and so
    /// any views nested in them, have finished.
    /// </summary>
    readonly List<(float depth, Renderer r)> transparent = new();
    readonly List<Light> lights = new();

    public void Load(Engine engine)
    {
        this.engine = engine;
        blurShader = Raylib.LoadShaderFromMemory(null, ShaderSources.BLUR);
        blurStepLoc = Raylib.GetShaderLocation(blurShader, "step");
        white = Upload(SolidImage(Color.White), false, TextureWrapMode.Repeat);
        clear = Upload(SolidImage(Color.Clear), false, TextureWrapMode.Repeat);
        shadowTex = Upload(ShadowImage(64), true, TextureWrapMode.Clamp);
        // Registers this renderer as the backend in the engine's settings; Unload takes it off
        // again.
        RenderSettings.For(engine).Backend = this;
    }

    public void Unload()
    {
        foreach (var (gpu, _) in meshes.Values) Raylib.UnloadMesh(gpu);
        meshes.Clear();
        foreach (var (gpu, _) in textures.Values) Raylib.UnloadTexture(gpu);
        textures.Clear();
        foreach (var p in programs.Values) Raylib.UnloadShader(p.Shader);
        programs.Clear();
        // Loops over a copy because ReleaseTarget, which each texture carries as its ReleaseGpu,
        // removes the texture from liveTargets, and changing a list inside its own foreach throws.
        foreach (var rt in liveTargets.ToArray()) rt.Release();
        // An Id of 0 means the target was never created, as when no view was blurred or scaled.
        foreach (var t in new[] { sceneTarget, blurB }) if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        // Clears the backend only if it is still this renderer, so one registered later stays in
        // place. The engine is null if Load never ran.
        if (engine != null && RenderSettings.For(engine).Backend == this) RenderSettings.For(engine).Backend = null;
    }

    // ---- frame ----

    public void Draw(Engine engine)
    {
        // Comes before any camera draws, so that materials sample what was drawn in the last frame
        // and new mirror views go into the other buffer.
        SwapTargets();
        var cameras = new List<Camera>();
        foreach (var scene in engine.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<Camera>())
                    if (c.IsActiveAndEnabled && c.TargetTexture == null) cameras.Add(c);
        if (cameras.Count == 0) { fallback.Draw(engine); return; }
        // List.Sort is not stable: cameras with equal Depth may draw in either order.
        cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        // A 1280 × 720 window at a scale of 0.5 gives a 640 × 360 view. A scale of 1 or more gives
        // the window's own size, which leads to the direct path below.
        var (vw, vh) = ScaledView(sw, sh, RenderSettings.For(engine).RenderScale);
        foreach (var cam in cameras)
        {
            var blur = cam.GetComponent<BlurEffect>();
            if (blur != null && blur.IsActiveAndEnabled)
            {
                // The view is drawn straight at the blur's reduced size: it is about to be blurred anyway.
                int ds = blur.Downsample;
                // Each step of Downsample halves both sides: 1280 × 720 with 2 becomes 320 × 180.
                // The lower bound of 1 keeps a tiny window from asking for an empty target.
                int w = Math.Max(1, vw >> ds), h = Math.Max(1, vh >> ds);
                EnsureScreenTarget(ref sceneTarget, w, h);
                RenderView(cam, sceneTarget, true);
                ApplyBlur(blur, w, h);
            }
            else if (vw < sw || vh < sh)
            {
                // a smaller view, stretched over the window: the rasteriser fills far fewer pixels
                EnsureScreenTarget(ref sceneTarget, vw, vh);
                RenderView(cam, sceneTarget, true);
                // The source height is negative because GL stores a render texture bottom row
                // first; without the flip the picture would be upside down.
                Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, vw, -vh), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0, RColor.White);
            }
            else RenderView(cam, null, true);
        }
        // Labels go straight to the window after the last camera, so neither the render scale nor
        // the blur touches them and their positions stay in window pixels.
        DrawLabels(engine);
    }

    /// <summary>The size the 3D view is drawn at for a window of <paramref name="w"/> × <paramref name="h"/>.</summary>
    internal static (int w, int h) ScaledView(int w, int h, float scale) =>
        scale >= 1f ? (w, h) : (Math.Max(1, (int)MathF.Round(w * scale)), Math.Max(1, (int)MathF.Round(h * scale)));

    /// <summary>A camera with a target texture, drawn now into that texture.</summary>
    public void RenderCamera(Camera camera)
    {
        if (camera.TargetTexture == null || camera.TargetTexture.IsReleased) return;
        // Called from a callback of the main view, the count is 1; from that mirror's own view it
        // is 2, and both go ahead. A call from the third nested view finds 3 and returns, which
        // leaves the target's earlier picture in use.
        if (viewDepth > 2) return;   // a mirror seeing a mirror seeing a mirror: stop
        RenderView(camera, TargetOf(camera.TargetTexture), false);
    }

    void RenderView(Camera cam, RenderTexture2D? target, bool mainView)
    {
        // Paired with the finally below: if an exception left the count raised, RenderCamera would
        // in time refuse every view.
        viewDepth++;
        try
        {
            var settings = RenderSettings.For(engine);
            // A fresh list for each view, not a shared one: callbacks run while it is being
            // enumerated, and a nested view collecting into the same list would break that loop.
            var drawnNow = new List<Renderer>();
            CollectRenderers(cam.CullingMask, drawnNow);
            // Objects hear about the camera before anything is drawn, so a mirror can render its texture first.
            foreach (var r in drawnNow)
                foreach (var c in r.GameObject.Components)
                    if (c is IWillRenderObject w && c is Behaviour b && b.IsActiveAndEnabled)
                    {
                        // A failing callback costs its effect for this frame, not the frame itself.
                        try { w.OnWillRenderObject(cam); }
                        catch (Exception e) { Log.Error($"{c.GetType().Name} on {r.GameObject.Name} failed before drawing: {e.Message}"); }
                    }

            // Begins only after the callbacks, since raylib's texture modes do not nest: a mirror
            // ending its own would send the rest of this view to the window.
            if (target.HasValue) Raylib.BeginTextureMode(target.Value);
            if (cam.ClearColor) Raylib.ClearBackground(ToR(cam.BackgroundColor));
            else Rlgl.ClearScreenBuffers();
            // This camera is a dummy. BeginMode3D is needed for the depth test and the saved
            // matrices, and the next two lines replace its projection and view with the real
            // camera's.
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(cam.ProjectionMatrix);
            Rlgl.SetMatrixModelView(cam.WorldToCameraMatrix);
            Rlgl.EnableBackfaceCulling();
            // Our meshes wind outward in a left-handed world, which GL sees as clockwise: keep those, drop the rest.
            Rlgl.SetCullFace(settings.InvertCulling ? 1 : 0);

            var camPos = Mat.MultiplyPoint(cam.CameraToWorldMatrix, Vector3.Zero);
            // Four is the length of the light arrays in SetFrameUniforms, so a higher setting must
            // not get past this point.
            GatherLights(Math.Min(4, settings.PixelLightCount));
            // Raised after the callbacks, so a program that a nested view has just used no longer
            // matches and gets this view's camera and lights again.
            view++;
            viewAmbient = settings.AmbientLight;
            viewCamPos = camPos;

            transparent.Clear();
            var w2c = cam.WorldToCameraMatrix;
            foreach (var r in drawnNow)
            {
                if (r is not MeshRenderer mr || mr.Mesh == null) continue;
                var mat = mr.SharedMaterial;
                if (mat == null) continue;
                if (mat.IsTransparent)
                {
                    // The camera looks along −z, so the sign is turned to make depth grow with
                    // distance: z = −5 gives 5. It is measured at the object's position, so large
                    // overlapping objects are ordered by that point alone.
                    float depth = -Mat.MultiplyPoint(w2c, r.Transform.Position).Z;
                    transparent.Add((depth, r));
                    continue;
                }
                DrawMesh(mr, mat);
            }
            // Shadows blend over the opaque surfaces already drawn and must come before
            // transparent objects. Views into a texture skip both shadows and lines.
            if (mainView) DrawShadows(drawnNow);
            transparent.Sort((a, b) => b.depth.CompareTo(a.depth));
            // Transparent objects still test against the depth of opaque ones but do not write
            // their own, so they cannot hide what is drawn after them.
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in transparent) DrawMesh((MeshRenderer)r, r.SharedMaterial);
            if (mainView) DrawLines(drawnNow, camPos);
            Rlgl.DrawRenderBatchActive();
            // Must be back on before the next view: GL's depth clear obeys this mask, and with it
            // off the old depths would survive.
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            // Culling back faces is raylib's default, which 2D drawing after this view relies on.
            Rlgl.SetCullFace(1);
            if (target.HasValue) Raylib.EndTextureMode();
        }
        finally { viewDepth--; }
    }

    void CollectRenderers(int mask, List<Renderer> into)
    {
        foreach (var scene in engine.Scenes.LoadedScenes)
            foreach (var root in scene.Roots) Collect(root, mask, into);
    }

    static void Collect(GameObject go, int mask, List<Renderer> into)
    {
        // Stopping here drops the whole subtree, so children of an inactive object need no check
        // up the hierarchy.
        if (!go.ActiveSelf) return;
        // Layer 3 tests the bit of value 8. The mask decides for this object only; its children
        // are still visited and judged by their own layers.
        if ((mask & (1 << go.Layer)) != 0)
            foreach (var c in go.Components)
                if (c is Renderer r && r.Enabled) into.Add(r);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, mask, into);
    }

    /// <summary>
    /// Takes the first lights found, up to max, in the order the scenes give them; distance and
    /// brightness play no part.
    /// </summary>
    void GatherLights(int max)
    {
        lights.Clear();
        if (max <= 0) return;
        foreach (var scene in engine.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var l in root.GetComponentsInChildren<Light>())
                    if (l.Enabled && lights.Count < max) lights.Add(l);
    }

    /// <summary>The shader's program, given this view's camera position and lights if it has not had them yet.</summary>
    Program ProgramOf(Shader shader)
    {
        if (!programs.TryGetValue(shader, out var p)) programs[shader] = p = new Program(shader);
        if (p.View != view)
        {
            SetFrameUniforms(p, viewAmbient, viewCamPos);
            p.View = view;
        }
        return p;
    }

    void SetFrameUniforms(Program p, Color ambient, Vector3 camPos)
    {
        var s = p.Shader;
        var amb = new Vector3(ambient.R, ambient.G, ambient.B);
        Raylib.SetShaderValue(s, p.Ambient, amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.ViewPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.LightCount, lights.Count, ShaderUniformDataType.Int);
        var pos = new Vector4[4]; var col = new Vector3[4]; var range = new float[4];
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            // The fourth component tells the kinds apart: 1 marks a position, 0 a direction. The
            // direction is the reverse of the light's forward, so it points towards the light.
            pos[i] = l.Type == LightType.Point ? new Vector4(l.Transform.Position, 1) : new Vector4(-l.Transform.Forward, 0);
            col[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            range[i] = MathF.Max(0.01f, l.Range);
        }
        // All four entries are sent each time; those past lightCount are zero.
        Raylib.SetShaderValueV(s, p.LightPos, pos, ShaderUniformDataType.Vec4, 4);
        Raylib.SetShaderValueV(s, p.LightColor, col, ShaderUniformDataType.Vec3, 4);
        Raylib.SetShaderValueV(s, p.LightRange, range, ShaderUniformDataType.Float, 4);
    }

    static float Prop(Material m, string name, float fallback) => m.TryGetFloat(name, out var v) ? v : fallback;

    void DrawMesh(MeshRenderer mr, Material mat)
    {
        var p = ProgramOf(mat.Shader);
        var gpu = MeshOf(mr.Mesh);
        var s = p.Shader;
        // Copies the struct, but Maps is a pointer, so the writes below land in the map array that
        // every draw with this program shares.
        var rm = p.Material;
        rm.Maps[0].Texture = TextureOf(mat.MainTexture) ?? white;
        rm.Maps[0].Color = ToR(mat.Color);
        // Packs the scale into x and y and the offset into z and w.
        var uv = new Vector4(mat.MainTextureScale, mat.MainTextureOffset.X, mat.MainTextureOffset.Y);
        Raylib.SetShaderValue(s, p.UvTransform, uv, ShaderUniformDataType.Vec4);
        for (int i = 0; i < p.Inputs.Length; i++)
        {
            var input = p.Inputs[i];
            int loc = p.Locations[i];
            switch (input.Input)
            {
                case ShaderInput.Float:
                    Raylib.SetShaderValue(s, loc, Prop(mat, input.Name, input.Fallback), ShaderUniformDataType.Float);
                    break;
                case ShaderInput.Color:
                    var c = mat.GetColor(input.Name);
                    Raylib.SetShaderValue(s, loc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
                    break;
                case ShaderInput.Texture:
                    var t = TextureOf(mat.GetTexture(input.Name));
                    rm.Maps[input.Slot].Texture = t ?? clear;
                    // For a texture input the named uniform is only a flag, 1 or 0, for whether
                    // there is a texture; the picture itself travels through the map slot. One
                    // still waiting for upload counts as present, because TextureOf returns white
                    // for it.
                    Raylib.SetShaderValue(s, loc, t.HasValue ? 1f : 0f, ShaderUniformDataType.Float);
                    break;
            }
        }
        Raylib.DrawMesh(gpu, rm, Mat.LocalToWorld(mr.Transform));
        // The program's material is shared by every draw with the shader: it keeps no texture past this one.
        if (p.HasTextures)
            foreach (var input in p.Inputs)
                if (input.Input == ShaderInput.Texture) rm.Maps[input.Slot].Texture = default;
    }

    void DrawShadows(List<Renderer> drawn)
    {
        // Shadows belong to the objects whose renderers are drawn; one soft quad per shadow, batched.
        var seen = new HashSet<GameObject>();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(shadowTex.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var r in drawn)
        {
            // Walks up from the renderer to the nearest object with a BlobShadow, so a shadow on a
            // parent serves all its child meshes. The search ends there even if that shadow is
            // disabled, and seen keeps it from being drawn once per child.
            for (var t = r.Transform; t != null; t = t.Parent)
            {
                var bs = t.GameObject.GetComponent<BlobShadow>();
                if (bs == null) continue;
                if (!bs.Enabled || !seen.Add(t.GameObject)) break;
                var p = t.Position;
                // The resting height is 0.69 radii above the surface. With the default radius 0.8
                // and opacity 0.75 over a surface at 0, that is 0.552: full 0.75 there, 0.375 at
                // 3.552, and nothing from 6 units above or 0.5 below.
                float a = bs.OpacityAt(p.Y, bs.SurfaceHeight + bs.Radius * 0.69f);
                if (a <= 0.003f) break;
                // Lifted slightly so that the quad does not flicker against the surface at the
                // same depth.
                float y = bs.SurfaceHeight + 0.004f, rad = bs.Radius;
                float x = p.X + bs.Offset.X, z = p.Z + bs.Offset.Y;
                Rlgl.Color4ub(0, 0, 0, (byte)(a * 255));
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x - rad, y, z - rad);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x - rad, y, z + rad);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x + rad, y, z + rad);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x + rad, y, z - rad);
                break;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Rlgl only collects vertices, and GL state counts when they are drawn. The batch must go
        // out here, while depth writes and culling are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void DrawLines(List<Renderer> drawn, Vector3 camPos)
    {
        Rlgl.DisableBackfaceCulling();
        foreach (var r in drawn)
        {
            if (r is not LineRenderer lr || lr.PositionCount < 2) continue;
            var mat = lr.SharedMaterial;
            var tex = TextureOf(mat?.MainTexture) ?? white;
            var tint = mat?.Color ?? Color.White;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            int n = lr.PositionCount;
            var normal = lr.Transform.TransformDirection(Vector3.UnitZ);
            for (int i = 0; i < n - 1; i++)
            {
                var a = lr.WorldPoint(i); var b = lr.WorldPoint(i + 1);
                var dir = MathUtil.SafeNormalize(b - a);
                // A strip facing the camera is turned separately for each segment, from its
                // midpoint; otherwise the object's z axis serves for all of them.
                var facing = lr.Alignment == LineAlignment.View ? MathUtil.SafeNormalize(camPos - (a + b) * 0.5f) : normal;
                // At right angles to both the segment and the facing direction, so it is the way
                // the strip widens.
                var side = MathUtil.SafeNormalize(Vector3.Cross(dir, facing));
                // Runs by point index, not by length: with three points the segments cover 0 to
                // 0.5 and 0.5 to 1. Widths of 0.1 and 0.3 then give 0.2 at the middle point, or
                // 0.1 to each side.
                float t0 = (float)i / (n - 1), t1 = (float)(i + 1) / (n - 1);
                float w0 = MathUtil.LerpUnclamped(lr.StartWidth, lr.EndWidth, t0) / 2, w1 = MathUtil.LerpUnclamped(lr.StartWidth, lr.EndWidth, t1) / 2;
                var c0 = ToR(Color.Lerp(lr.StartColor, lr.EndColor, t0) * tint);
                var c1 = ToR(Color.Lerp(lr.StartColor, lr.EndColor, t1) * tint);
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(t0, 0); Rlgl.Vertex3f(a.X - side.X * w0, a.Y - side.Y * w0, a.Z - side.Z * w0);
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(t0, 1); Rlgl.Vertex3f(a.X + side.X * w0, a.Y + side.Y * w0, a.Z + side.Z * w0);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.TexCoord2f(t1, 1); Rlgl.Vertex3f(b.X + side.X * w1, b.Y + side.Y * w1, b.Z + side.Z * w1);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.TexCoord2f(t1, 0); Rlgl.Vertex3f(b.X - side.X * w1, b.Y - side.Y * w1, b.Z - side.Z * w1);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    void DrawLabels(Engine engine)
    {
        foreach (var scene in engine.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var l in root.GetComponentsInChildren<ScreenLabel>())
                    Raylib.DrawText(l.Text, (int)l.Position.X, (int)l.Position.Y, l.FontSize, ToR(l.Color));
    }

    // ---- blur ----

    void ApplyBlur(BlurEffect blur, int w, int h)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        EnsureScreenTarget(ref blurB, w, h);
        float widthMod = 1f / (1 << blur.Downsample);
        for (int i = 0; i < blur.BlurIterations; i++)
        {
            // Scales the blur to the reduced picture and widens it with each round: BlurSize 3
            // with Downsample 1 gives 1.5, then 2.5 pixels. Dividing by h or w turns pixels into
            // texture coordinates.
            float spread = blur.BlurSize * widthMod + i;
            if (spread <= 0) continue;
            // A pass cannot read the texture it writes, so the vertical one goes to blurB and the
            // horizontal one comes back. The result therefore ends in sceneTarget after any number
            // of rounds, including none.
            BlurPass(sceneTarget.Texture, blurB, new Vector2(0, spread / h));
            BlurPass(blurB.Texture, sceneTarget, new Vector2(spread / w, 0));
        }
        Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0, RColor.White);
    }

    void BlurPass(RTexture from, RenderTexture2D to, Vector2 step)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(blurShader);
        Raylib.SetShaderValue(blurShader, blurStepLoc, step, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(from, new Rectangle(0, 0, from.Width, -from.Height), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    static void EnsureScreenTarget(ref RenderTexture2D t, int w, int h)
    {
        if (t.Id != 0 && t.Texture.Width == w && t.Texture.Height == h) return;
        if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        // Clamping makes blur samples beyond the border repeat the edge pixel instead of wrapping
        // in colour from the opposite side.
        Raylib.SetTextureWrap(t.Texture, Raylib_cs.TextureWrap.Clamp);
    }

    // ---- GPU resources ----

    /// <summary>
    /// The GPU side of a render texture, kept twice: a camera draws into the back one while materials sample the
    /// front one, drawn the frame before, and the two swap when a frame begins. Software GL would otherwise stop
    /// and finish the mirror before a surface could read it; the reflection is one frame old, which no one can see.
    /// </summary>
    sealed class GpuTarget
    {
        public RenderTexture2D Front, Back;
        /// <summary>
        /// True when Back holds a picture newer than Front. Without it, a target whose camera
        /// skipped a frame would swap back to an older picture.
        /// </summary>
        public bool Drawn;
    }

    RenderTexture2D TargetOf(RenderTexture rt)
    {
        if (rt.GpuHandle is not GpuTarget g)
        {
            g = new GpuTarget { Front = NewTarget(rt.Width, rt.Height), Back = NewTarget(rt.Width, rt.Height) };
            rt.GpuHandle = g;
            rt.ReleaseGpu = ReleaseTarget;
            liveTargets.Add(rt);
        }
        g.Drawn = true;
        return g.Back;
    }

    static RenderTexture2D NewTarget(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, Raylib_cs.TextureWrap.Clamp);
        // New video memory has no defined content, and Front may be sampled before the first swap,
        // so both start black.
        Raylib.BeginTextureMode(t);
        Raylib.ClearBackground(RColor.Black);
        Raylib.EndTextureMode();
        return t;
    }

    /// <summary>Pictures and meshes the GPU holds now (the memory soak watches them).</summary>
    public int TextureCount => textures.Count;
    public int MeshCount => meshes.Count;

    /// <summary>Milliseconds of a frame that uploading pictures may take; at least one goes up each frame.</summary>
    const double UPLOAD_BUDGET_MS = 4;
    /// <summary>
    /// Checked before an upload and added to after it, so a single large picture can overrun: at
    /// 3.9 ms another still starts, and the next one waits for a later frame.
    /// </summary>
    double uploadSpentMs;

    void SwapTargets()
    {
        uploadSpentMs = 0;
        foreach (var rt in liveTargets)
            if (rt.GpuHandle is GpuTarget g && g.Drawn)
            {
                (g.Front, g.Back) = (g.Back, g.Front);
                g.Drawn = false;
            }
    }

    void ReleaseTarget(RenderTexture rt)
    {
        if (rt.GpuHandle is GpuTarget g) { Raylib.UnloadRenderTexture(g.Front); Raylib.UnloadRenderTexture(g.Back); }
        liveTargets.Remove(rt);
    }

    /// <summary>
    /// Null means there is nothing to sample, as with a released render texture or one no camera
    /// has drawn into yet; the caller then picks white or clear.
    /// </summary>
    RTexture? TextureOf(Texture t)
    {
        switch (t)
        {
            case null: return null;
            case RenderTexture rt:
                return rt.IsReleased ? null : rt.GpuHandle is GpuTarget gpu ? gpu.Front.Texture : null;
            case ImageTexture it:
                if (textures.TryGetValue(it, out var e) && e.version == it.Version) return e.gpu;
                // uploads (and pictures made on first use) are spread over frames: once a frame has spent its share,
                // what is left is drawn plain this frame and uploaded on a later one (behind the loading overlay, as
                // a scene comes up, nobody sees it)
                if (uploadSpentMs >= UPLOAD_BUDGET_MS) return textures.ContainsKey(it) ? e.gpu : white;
                // The clock also covers making the pixels, since Upload reads Rgba, which rebuilds
                // them if they were dropped.
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                // An entry found here is out of date, and e still holds it from the lookup above;
                // its GPU texture is freed before the new one replaces it.
                if (textures.ContainsKey(it)) Raylib.UnloadTexture(e.gpu);
                var up = Upload(it.Image, it.Smooth, it.Wrap, it.Trilinear);
                uploadSpentMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                textures[it] = (up, it.Version);
                // the GPU has its copy; a picture that can be made again need not stay in memory twice
                it.Image.DropPixels();
                return up;
            default: return null;
        }
    }

    static RTexture Upload(PixelImage img, bool smooth, TextureWrapMode wrap, bool trilinear = false)
    {
        RTexture t;
        // Pins the array so the garbage collector cannot move it while raylib reads through the
        // pointer. The pointer is not used after this block.
        fixed (byte* p = img.Rgba)
        {
            var im = new Raylib_cs.Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(im);
        }
        if (smooth)
        {
            // Passed by reference because raylib writes the new mipmap count into the struct, and
            // trilinear filtering needs those levels.
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }
        else Raylib.SetTextureFilter(t, TextureFilter.Point);
        Raylib.SetTextureWrap(t, wrap == TextureWrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        return t;
    }

    RMesh MeshOf(Mesh m)
    {
        if (meshes.TryGetValue(m, out var e) && e.version == m.Version) return e.gpu;
        if (meshes.ContainsKey(m)) Raylib.UnloadMesh(e.gpu);
        var g = new RMesh(m.VertexCount, m.TriangleCount);
        g.AllocVertices(); g.AllocNormals(); g.AllocTexCoords(); g.AllocTexCoords2(); g.AllocColors(); g.AllocIndices();
        var v = g.VerticesAs<Vector3>(); var n = g.NormalsAs<Vector3>();
        var t = g.TexCoordsAs<Vector2>(); var t2 = g.TexCoords2As<Vector2>();
        var c = g.ColorsAs<RColor>(); var idx = g.IndicesAs<ushort>();
        for (int i = 0; i < m.VertexCount; i++)
        {
            v[i] = m.Vertices[i];
            n[i] = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
            t[i] = i < m.UV.Length ? m.UV[i] : Vector2.Zero;
            // Missing normals and first coordinates get defaults, but UV2 and Colors are indexed
            // directly: when set, they must have an entry for each vertex.
            t2[i] = m.UV2 != null ? m.UV2[i] : Vector2.Zero;
            c[i] = m.Colors != null ? ToR(m.Colors[i]) : RColor.White;
        }
        // Indices are held in 16 bits, so none may exceed 65535; MeshBuilder.Build keeps to this
        // by refusing larger meshes.
        for (int i = 0; i < m.Triangles.Length; i++) idx[i] = (ushort)m.Triangles[i];
        Raylib.UploadMesh(ref g, false);
        meshes[m] = (g, m.Version);
        return g;
    }

    static PixelImage SolidImage(Color c)
    {
        var img = new PixelImage(2, 2, "solid");
        img.Fill(c);
        return img;
    }

    /// <summary>A round falloff, dark in the middle and gone at the rim, for the blob shadows.</summary>
    static PixelImage ShadowImage(int size)
    {
        var img = new PixelImage(size, size, "blob-shadow");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to −1..1 across the image: at size 64, column 0 gives about
                // −0.98 and column 32 about 0.016.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathUtil.Clamp01(1 - d);
                // Smoothstep, which flattens the falloff at the centre and the rim: 0.25 becomes
                // about 0.16, while 0.5 stays 0.5. Corners lie further than 1 from the centre and
                // are already 0.
                a = a * a * (3 - 2 * a);
                // Only alpha carries the shape; the black vertex colour in DrawShadows darkens the
                // white.
                img.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return img;
    }

    static RColor ToR(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
