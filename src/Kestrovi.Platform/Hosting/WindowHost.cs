using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kestrovi.Platform;

/// <summary>Draws the engine's scenes into the window each frame.</summary>
public interface IFrameRenderer
{
    void Load(Engine engine);
    void Draw(Engine engine);
    void Unload();
}

/// <summary>
/// Runs the engine in a desktop window through raylib: a resizable 1280×720 window at 60 frames per second,
/// the mouse as one finger and the wheel as a pinch, Escape as the back key (it never closes the window).
/// </summary>
public sealed class WindowHost
{
    public Engine Engine { get; }
    /// <summary>Drawn in order every frame: the 3D view first, overlays such as the UI after it.</summary>
    public readonly List<IFrameRenderer> Renderers = new() { new SceneRenderer() };
    public Action<WindowHost> AfterDraw;
    readonly HostOptions options;
    readonly PointerTouches pointer = new();
    readonly ClickLatch leftButton = new();
    StickyMouseButtons pressMemory;
    readonly DesktopOsServices os = new();
    FullscreenSwitch fullscreen;
    readonly GamepadReader pad = new();
    readonly List<Key> pressedKeys = new();
    bool altLastFrame;
    public string Title = "Kestrovi";
    /// <summary>The window's icon, for the task bar and the window switcher (straight RGBA, top row first); none when null.
    /// Asked for once the window is open, so it may be drawn on another thread meanwhile.</summary>
    public Func<PixelImage> Icon;

    public WindowHost(HostOptions options)
    {
        this.options = options;
        var eo = options.ToEngineOptions();
        eo.Headless = false;
        Engine = new Engine(eo) { ScreenWidth = options.Width, ScreenHeight = options.Height };
        Engine.Os = os;
        os.FrameRateSetter = fps => { if (!options.Uncapped) Raylib.SetTargetFPS(fps); };
    }

    public long FramesRun { get; private set; }

    /// <summary>
    /// A default-sized window larger than the screen it opens on would be cut off at the screen's edges (a laptop
    /// at 1024 × 768, say): it shrinks, keeping its shape, to fit inside the screen with room for the desktop's
    /// own bars, and is centred. A size asked for on the command line is kept as it is.
    /// </summary>
    void FitToMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int sw = Raylib.GetMonitorWidth(m), sh = Raylib.GetMonitorHeight(m);
        var (w, h) = FitInside(options.Width, options.Height, sw, sh);
        if (w == options.Width && h == options.Height) return;
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(Math.Max(0, (sw - w) / 2), Math.Max(0, (sh - h) / 2));
        Log.Info($"the screen is {sw}x{sh}: the window opens at {w}x{h}");
    }

    /// <summary>The window size that fits a <paramref name="width"/> × <paramref name="height"/> window on the screen (unchanged when it fits or the screen is unknown).</summary>
    public static (int w, int h) FitInside(int width, int height, int screenW, int screenH)
    {
        if (screenW <= 0 || screenH <= 0 || (width <= screenW && height <= screenH)) return (width, height);
        float s = MathF.Min(screenW * 0.95f / width, screenH * 0.9f / height);
        return (Math.Max(320, (int)(width * s)), Math.Max(240, (int)(height * s)));
    }

    /// <summary>The system copies the pixels when it is given them: they need to stay put only for the call.</summary>
    static unsafe void SetIcon(PixelImage icon)
    {
        fixed (byte* p = icon.Rgba)
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>
    /// How often the C library's heap hands its free pages back. The GL driver frees and allocates in its own rhythm,
    /// and over a long session the freed pages scattered through the heap added up to 20 MB that stayed resident; a
    /// trim takes a millisecond or two.
    /// </summary>
    const double TRIM_EVERY_S = 10;

    /// <summary>Opens the window and runs until it is closed, the game quits, or the frame limit is reached.</summary>
    public void Run(Action beforeFirstFrame = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        NativeHeap.Configure();
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (Icon?.Invoke() is { } icon) SetIcon(icon);
        if (!options.SizeGiven) FitToMonitor();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.Uncapped ? 0 : 60);
        fullscreen = new FullscreenSwitch(Engine.Prefs, SetFullscreen);
        fullscreen.Start(options.Fullscreen);
        pressMemory = StickyMouseButtons.TryEnable(out var why);
        if (pressMemory == null) Log.Info($"quick clicks may be missed: {why}");
        var audio = RaylibAudioBackend.TryOpen();
        if (audio != null) Engine.Audio.UseBackend(audio);
        try
        {
            foreach (var r in Renderers) r.Load(Engine);
            beforeFirstFrame?.Invoke();
            var trimClock = System.Diagnostics.Stopwatch.StartNew();
            int? limit = options.Frames ?? (options.Screenshot != null ? 60 : null);
            while (!Raylib.WindowShouldClose() && !os.QuitRequested)
            {
                Engine.MakeCurrent();
                Engine.ScreenWidth = Raylib.GetScreenWidth();
                Engine.ScreenHeight = Raylib.GetScreenHeight();
                PollInput();
                float dt = options.FixedFrameTime ?? Raylib.GetFrameTime();
                if (FramesRun == 0 && options.FixedFrameTime == null) dt = 1f / 60f;
                Engine.Tick(dt);
                Engine.Audio.Update();
                FramesRun++;
                bool last = limit.HasValue && FramesRun >= limit.Value;
                Raylib.BeginDrawing();
                foreach (var r in Renderers) r.Draw(Engine);
                AfterDraw?.Invoke(this);
                if (last && options.Screenshot != null) SaveScreenshot(options.Screenshot);
                Raylib.EndDrawing();
                Engine.EndFrame();
                if (trimClock.Elapsed.TotalSeconds >= TRIM_EVERY_S)
                {
                    NativeHeap.Trim();
                    trimClock.Restart();
                }
                if (last) break;
            }
        }
        finally
        {
            foreach (var r in Renderers) r.Unload();
            Engine.Audio.Shutdown();
            Raylib.CloseWindow();
        }
    }

    static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Batched 2D drawing (text, UI) is only flushed at the end of the frame; flush it so the picture has it.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) Log.Info($"screenshot: {full}"); else Log.Error($"could not write the screenshot {full}");
    }

    /// <summary>Fullscreen is a borderless window the size of the screen: no change of video mode, and switching back restores the window.</summary>
    static void SetFullscreen(bool on)
    {
        if (on != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        Log.Info(on ? "fullscreen" : "windowed");
    }

    void PollInput()
    {
        var input = Engine.Input;
        var m = Raylib.GetMousePosition();
        var pos = new Vector2(m.X, Engine.ScreenHeight - m.Y);
        bool pressed = pressMemory?.PressedSinceLastQuery(0) ?? false;
        bool held = leftButton.Resolve(Raylib.IsMouseButtonDown(MouseButton.Left), pressed);
        pointer.Feed(input, pos, held, Raylib.GetMouseWheelMove(), Raylib.GetFrameTime());
        // Keys let go since the last frame go up first; then every press of this frame, in order with the
        // characters typed (a key pressed and released between two frames goes down now and up next frame);
        // then any key held that the queue did not report.
        foreach (var (key, rk) in KeyMap)
            if (!Raylib.IsKeyDown(rk) && input.GetKey(key)) input.ReleaseKey(key);
        presses.Clear();
        chars.Clear();
        for (var rk = (KeyboardKey)Raylib.GetKeyPressed(); rk != KeyboardKey.Null; rk = (KeyboardKey)Raylib.GetKeyPressed())
            presses.Add(new KeyQueueMerge.Press(MapKey(rk), TypesChar(rk)));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) chars.Add(char.ConvertFromUtf32(c));
        pressedKeys.Clear();
        foreach (var p in presses)
            if (p.Key != Key.None) pressedKeys.Add(p.Key);
        bool altHeld = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // A quick chord can fall across two frames: Alt in one, Return in the next with Alt already up.
        bool altChord = altHeld || altLastFrame;
        altLastFrame = altHeld || pressedKeys.Contains(Key.LeftAlt) || pressedKeys.Contains(Key.RightAlt);
        if (FullscreenSwitch.IsToggleChord(pressedKeys, altChord, out bool usedReturn))
        {
            fullscreen?.Toggle();
            // Alt+Return is the window's: the game must not also take it as Return (confirming, closing a keyboard).
            if (usedReturn)
            {
                presses.RemoveAll(p => p.Key is Key.Return or Key.KeypadEnter);
                input.HoldKeyQuietly(Key.Return);
                input.HoldKeyQuietly(Key.KeypadEnter);
            }
        }
        KeyQueueMerge.Feed(input, presses, chars);
        foreach (var (key, rk) in KeyMap)
            if (Raylib.IsKeyDown(rk) && !input.GetKey(key)) input.PressKey(key);
        pad.Poll(input.Pad);
    }

    readonly List<KeyQueueMerge.Press> presses = new();
    readonly List<string> chars = new();

    static Key MapKey(KeyboardKey rk)
    {
        foreach (var (key, mapped) in KeyMap)
            if (mapped == rk) return key;
        return Key.None;
    }

    /// <summary>The printable keys of the main block and the keypad's digits and signs (not its Enter).</summary>
    static bool TypesChar(KeyboardKey rk) =>
        (rk >= KeyboardKey.Space && rk <= KeyboardKey.Grave) || (rk >= KeyboardKey.Kp0 && rk <= KeyboardKey.KpEqual && rk != KeyboardKey.KpEnter);

    static readonly (Key, KeyboardKey)[] KeyMap = BuildKeyMap();

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Return, KeyboardKey.Enter), (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.Space, KeyboardKey.Space), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Delete, KeyboardKey.Delete), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl), (Key.BackQuote, KeyboardKey.Grave),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }
}

/// <summary>
/// Reads the first gamepad raylib knows of every frame, so a pad plugged in or pulled out mid-game is picked up or
/// let go of at once. Raylib's stick y grows downward and its triggers rest at −1; the game sees up as positive and
/// triggers from 0 to 1.
/// </summary>
sealed class GamepadReader
{
    const int MAX_PADS = 4;
    int current = -1;
    readonly float[] axes = new float[GamepadState.AXIS_COUNT];
    readonly List<PadButton> held = new();

    static readonly (PadButton, GamepadButton)[] Buttons =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    public void Poll(GamepadState state)
    {
        int found = -1;
        if (current >= 0 && Raylib.IsGamepadAvailable(current)) found = current;
        else
            for (int i = 0; i < MAX_PADS; i++)
                if (Raylib.IsGamepadAvailable(i)) { found = i; break; }
        if (found != current)
        {
            if (found >= 0) Log.Info($"gamepad connected: {GamepadName(found)}");
            else Log.Info("gamepad disconnected");
            current = found;
        }
        held.Clear();
        if (found < 0)
        {
            state.Set(false, null, default, held);
            return;
        }
        axes[(int)PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(found, GamepadAxis.LeftX);
        axes[(int)PadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(found, GamepadAxis.LeftY);
        axes[(int)PadAxis.RightX] = Raylib.GetGamepadAxisMovement(found, GamepadAxis.RightX);
        axes[(int)PadAxis.RightY] = -Raylib.GetGamepadAxisMovement(found, GamepadAxis.RightY);
        axes[(int)PadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(found, GamepadAxis.LeftTrigger) + 1) * 0.5f;
        axes[(int)PadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(found, GamepadAxis.RightTrigger) + 1) * 0.5f;
        foreach (var (b, rb) in Buttons)
            if (Raylib.IsGamepadButtonDown(found, rb)) held.Add(b);
        state.Set(true, GamepadName(found), axes, held);
    }

    static string GamepadName(int pad)
    {
        string name = Raylib.GetGamepadName_(pad);
        return string.IsNullOrEmpty(name) ? "gamepad " + pad : name;
    }
}

/// <summary>
/// The simplest drawing path: every <see cref="PrimitiveShape"/> as a flat-lit box or sphere seen from above
/// one end, and every <see cref="ScreenLabel"/> as text. The world is left-handed, so x is mirrored for GL.
/// </summary>
public sealed class PlaceholderRenderer : IFrameRenderer
{
    public Vector3 CameraPosition = new(0, 40, -45), CameraTarget = new(0, 10, 0);

    public void Load(Engine engine) { }
    public void Unload() { }

    public void Draw(Engine engine)
    {
        Raylib.ClearBackground(new RColor(24, 28, 34, 255));
        var cam = new Camera3D(Flip(CameraPosition), Flip(CameraTarget), Vector3.UnitY, 45f, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        var labels = new List<ScreenLabel>();
        foreach (var scene in engine.Scenes.LoadedScenes)
            foreach (var root in scene.Roots) DrawObject(root, labels);
        Raylib.EndMode3D();
        foreach (var l in labels)
            Raylib.DrawText(l.Text, (int)l.Position.X, (int)l.Position.Y, l.FontSize, ToR(l.Color));
    }

    static Vector3 Flip(Vector3 v) => new(-v.X, v.Y, v.Z);
    static RColor ToR(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    static void DrawObject(GameObject go, List<ScreenLabel> labels)
    {
        if (!go.ActiveSelf) return;
        foreach (var c in go.Components)
        {
            if (c is PrimitiveShape s)
            {
                var p = Flip(go.Transform.Position);
                var size = s.Size * go.Transform.LossyScale;
                if (s.Kind == PrimitiveKind.Sphere) Raylib.DrawSphereEx(p, size.X * 0.5f, 12, 16, ToR(s.Color));
                else { Raylib.DrawCubeV(p, size, ToR(s.Color)); Raylib.DrawCubeWiresV(p, size, new RColor(0, 0, 0, 90)); }
            }
            else if (c is ScreenLabel l) labels.Add(l);
        }
        foreach (var child in go.Transform.Children) DrawObject(child.GameObject, labels);
    }
}
