/*
 * Builds a scene from primitive shapes and a text label, then leaves the motion to two small
 * behaviours. Build only places objects and attaches components; Wanderer moves a ball in fixed
 * steps and FrameCaption rewrites the label every frame. Balls turn back at limits written in
 * code, not through collisions, so a change to the floor or rails needs the same change in
 * Wanderer.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>A small moving scene that shows both hosts running the same frames: boxes, balls on springs and a caption.</summary>
public static class DemoScene
{
    public const string NAME = "demo";

    public static void Build(Scene scene)
    {
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, 0, 0);
        floor.AttachComponent(new PrimitiveShape { Kind = PrimitiveKind.Box, Size = new Vector3(26, 1, 52), Color = Color.FromBytes(20, 110, 60) });
        for (int i = 0; i < 4; i++)
        {
            var rail = new GameObject("rail" + i);
            // Rails 0 and 1 run along the sides at x = ±13.5, rails 2 and 3 across the ends at z =
            // ±26.5; being 1 thick, they start where the 26 by 52 floor stops.
            bool side = i < 2;
            rail.Transform.Position = side ? new Vector3(i == 0 ? -13.5f : 13.5f, 1, 0) : new Vector3(0, 1, i == 2 ? -26.5f : 26.5f);
            rail.AttachComponent(new PrimitiveShape { Kind = PrimitiveKind.Box, Size = side ? new Vector3(1, 2, 54) : new Vector3(28, 2, 1), Color = Color.FromBytes(110, 60, 30) });
        }
        var balls = new GameObject("balls");
        for (int i = 0; i < 8; i++)
        {
            var ball = new GameObject("ball" + i, balls.Transform);
            ball.Transform.Position = new Vector3(-9 + i * 2.5f, 1.5f, -10 + (i % 3) * 6);
            ball.AttachComponent(new PrimitiveShape { Kind = PrimitiveKind.Sphere, Size = new Vector3(2), Color = Color.Lerp(Color.Yellow, Color.Red, i / 7f) });
            ball.AddComponent<Wanderer>();
        }
        var caption = new GameObject("caption");
        caption.AttachComponent(new ScreenLabel { Text = "Kestrovi engine preview", Position = new Vector2(20, 20), FontSize = 28 });
        caption.AddComponent<FrameCaption>();
    }

    /// <summary>Drifts a ball round the table with seeded random turns.</summary>
    sealed class Wanderer : Behaviour
    {
        Vector3 velocity;

        /// <summary>
        /// Drawn once; afterwards only the edge checks in FixedUpdate change the direction.
        /// </summary>
        public override void Start() => velocity = new Vector3(Rng.Range(-8f, 8f), 0, Rng.Range(-8f, 8f));

        public override void FixedUpdate()
        {
            var p = Transform.Position + velocity * Time.deltaTime;
            // The limit keeps the centre 1.5 short of the rail's inner face at 13. At x = 11.7 the
            // speed flips and x goes back to 11.5; without the clamp, a ball still outside after a
            // shorter step would flip again and stick.
            if (MathF.Abs(p.X) > 11.5f) { velocity.X = -velocity.X; p.X = Math.Clamp(p.X, -11.5f, 11.5f); }
            if (MathF.Abs(p.Z) > 24.5f) { velocity.Z = -velocity.Z; p.Z = Math.Clamp(p.Z, -24.5f, 24.5f); }
            Transform.Position = p;
        }
    }

    sealed class FrameCaption : Behaviour
    {
        ScreenLabel label;
        public override void Start() => label = GetComponent<ScreenLabel>();
        public override void Update() => label.Text = $"Kestrovi engine preview - frame {Time.frameCount}, game time {Time.time:0.00} s";
    }
}
