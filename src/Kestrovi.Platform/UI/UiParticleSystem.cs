using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// Small 2D particles in a UI element: sparkles under a finger, confetti and stars for a win. Particles start
/// at the element's pivot (within <see cref="EmitRadius"/>), fly out in a cone, fall with gravity, slow with drag,
/// spin, shrink and fade toward <see cref="EndColor"/>. The simulation runs on unscaled time by default (menus
/// animate while the game is paused) and uses its own seeded random source, so it never disturbs the game's.
/// </summary>
public sealed class UiParticleSystem : Graphic
{
    /// <summary>The settings that define each new particle.</summary>
    public sealed class MainModule
    {
        public Color StartColor = Color.White;
        /// <summary>A second colour: each particle picks a random mix of the two.</summary>
        public Color? StartColor2;
        public Vector2 StartLifetime = new(0.6f, 1.0f);
        public Vector2 StartSpeed = new(80, 160);
        public Vector2 StartSize = new(12, 22);
        public Vector2 StartRotation = new(0, 360);
        public Vector2 RotationSpeed = new(-180, 180);
        public float Duration = 1;
        public bool Loop = true;
        public bool PlayOnAwake = true;
        public int MaxParticles = 300;
        /// <summary>Canvas units per second squared, downward when negative.</summary>
        public float Gravity = 0;
        /// <summary>Fraction of speed lost per second.</summary>
        public float Drag = 0;
        public bool UseUnscaledTime = true;
        /// <summary>Particles keep their place on the canvas when the element moves (a sparkle that follows a finger leaves a trail).</summary>
        public bool CanvasSpace;
    }

    public readonly struct Burst
    {
        public readonly float Time; public readonly int Count;
        public Burst(float time, int count) { Time = time; Count = count; }
    }

    struct Particle
    {
        public Vector2 Pos, Vel;
        public float Age, Life, Size, Rot, Spin, Mix;
    }

    public readonly MainModule Main = new();
    public float RateOverTime = 20;
    public readonly List<Burst> Bursts = new();
    public float EmitRadius = 0;
    /// <summary>Direction of the emission cone in degrees (90 = up), and its full width (360 = every way).</summary>
    public float ConeDirection = 90, ConeAngle = 360;
    public Color EndColor = new(1, 1, 1, 0);
    public float EndSizeFactor = 0.3f;
    public Sprite Sprite;
    public ulong Seed;

    readonly List<Particle> particles = new();
    GameRandom random;
    float time, emitCarry;
    int burstIndex;
    bool playing;

    public UiParticleSystem() { RaycastTarget = false; }

    public bool IsPlaying => playing;
    public int ParticleCount => particles.Count;

    // On Start rather than Awake: Awake runs as the component is added, before its settings are filled in.
    public override void Start()
    {
        if (Main.PlayOnAwake && !playing) Play();
    }

    GameRandom Random => random ??= new GameRandom(UiSystem.For(Engine).NextParticleSeed());

    /// <summary>Starts emitting from the beginning; with a <see cref="Seed"/> every play throws the same particles.</summary>
    public void Play()
    {
        if (Seed != 0) random = new GameRandom(Seed);
        playing = true;
        time = 0;
        emitCarry = 0;
        burstIndex = 0;
    }

    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) particles.Clear();
    }

    public void Clear() => particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && particles.Count < Main.MaxParticles; i++) Spawn();
    }

    float R(Vector2 range) => Random.Range(range.X, range.Y);

    void Spawn()
    {
        float ang = (ConeDirection + (Random.Value - 0.5f) * ConeAngle) * (MathF.PI / 180f);
        var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
        float rad = EmitRadius * MathF.Sqrt(Random.Value);
        float a2 = Random.Value * MathF.PI * 2;
        var pos = new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * rad;
        if (Main.CanvasSpace) pos += Vector2.Transform(Vector2.Zero, RectTransform.CanvasMatrix);
        particles.Add(new Particle
        {
            Pos = pos,
            Vel = dir * R(Main.StartSpeed),
            Life = Math.Max(0.01f, R(Main.StartLifetime)),
            Size = R(Main.StartSize),
            Rot = R(Main.StartRotation),
            Spin = R(Main.RotationSpeed),
            Mix = Random.Value,
        });
    }

    public override void Update()
    {
        float dt = Main.UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        Simulate(dt);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the frame step calls it).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (playing)
        {
            time += dt;
            while (burstIndex < Bursts.Count && Bursts[burstIndex].Time <= time)
            {
                Emit(Bursts[burstIndex].Count);
                burstIndex++;
            }
            emitCarry += RateOverTime * dt;
            int n = (int)emitCarry;
            emitCarry -= n;
            Emit(n);
            if (time >= Main.Duration)
            {
                if (Main.Loop) { time -= Main.Duration; burstIndex = 0; }
                else playing = false;
            }
        }
        float drag = MathF.Max(0, 1 - Main.Drag * dt);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(particles);
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            p.Age += dt;
            p.Vel.Y += Main.Gravity * dt;
            p.Vel *= drag;
            p.Pos += p.Vel * dt;
            p.Rot += p.Spin * dt;
        }
        particles.RemoveAll(p => p.Age >= p.Life);
    }

    internal override void Populate(UiDrawList list, Rect rect, Matrix3x2 m, Color color)
    {
        var tex = Sprite?.Texture ?? UiSprites.Sparkle.Texture;
        foreach (var p in particles)
        {
            float t = p.Age / p.Life;
            var start = Main.StartColor2 is Color c2 ? Color.Lerp(Main.StartColor, c2, p.Mix) : Main.StartColor;
            var c = Color.Lerp(start, new Color(start.R * EndColor.R, start.G * EndColor.G, start.B * EndColor.B, EndColor.A), t * t);
            c = c * new Color(color.R, color.G, color.B, color.A);
            float half = p.Size * (1 + (EndSizeFactor - 1) * t) * 0.5f;
            float rad = p.Rot * (MathF.PI / 180f);
            var ax = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * half;
            var ay = new Vector2(-ax.Y, ax.X);
            if (Main.CanvasSpace)
            {
                list.AddCanvasQuad(tex, p.Pos - ax - ay, p.Pos - ax + ay, p.Pos + ax + ay, p.Pos + ax - ay, c);
            }
            else
            {
                list.AddCanvasQuad(tex, Vector2.Transform(p.Pos - ax - ay, m), Vector2.Transform(p.Pos - ax + ay, m),
                    Vector2.Transform(p.Pos + ax + ay, m), Vector2.Transform(p.Pos + ax - ay, m), c);
            }
        }
    }
}
