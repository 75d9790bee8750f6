/*
 * Creates the scene objects for the numbered balls, a marker at each one's starting place, and the
 * cue ball. Build makes one sphere mesh and reuses it for every ball, while AddBody gives numbered
 * balls and cue ball the same physics and AddTouch adds a tap target to the numbered ones only.
 * Physics sits on each ball's root and the visible meshes on nested children, so a look can be
 * switched without disturbing the body.
 */
using System.Numerics;
using Kestrovi.Platform;
using static Kestrovi.TableGeometry;

namespace Kestrovi;

/// <summary>The 21 object balls with their looks, their rack markers, and the cue ball.</summary>
static class BallsBuilder
{
    /// <summary>Rings and slices of a ball: enough for a round outline, few enough for software GL.</summary>
    public const int BALL_RINGS = 14, BALL_SLICES = 22;

    public static void Build(SceneMaterials mats)
    {
        var sphere = Primitives.Sphere(BALL_RADIUS, BALL_RINGS, BALL_SLICES, "ball");
        var parent = new GameObject("BallsParent");
        var pool = new GameObject("pool", parent.Transform);
        var markersRoot = new GameObject("BallPositions");
        var markers = new GameObject("pool", markersRoot.Transform);
        for (int n = 1; n <= ScenePaths.BALL_COUNT; n++)
        {
            var marker = new GameObject(n.ToString(), markers.Transform);
            // Marker and ball start at the same point but hang in separate trees, so the marker
            // keeps the rack place when the ball moves.
            marker.Transform.Position = MarkerPosition(n);

            var ball = new GameObject(n.ToString(), pool.Transform) { Tag = ScenePaths.BALL_TAG, Layer = ScenePaths.BALLS_LAYER };
            ball.Transform.Position = MarkerPosition(n);
            AddBody(ball);
            ball.AttachComponent(new BlobShadow { SurfaceHeight = BED_Y });
            var inner = new GameObject(ScenePaths.BALL_IN, ball.Transform) { Layer = ScenePaths.BALLS_LAYER };
            var roll = new GameObject("r", inner.Transform) { Layer = ScenePaths.BALLS_LAYER };
            // Numbers above this limit show one mesh directly on the roll object, with n - 16 as
            // the index: ball 16 takes entry 0, ball 21 entry 5. A limit below 15 would make that
            // index negative.
            if (n <= ScenePaths.POOL_TYPED_BALLS)
            {
                var looks = new[] { mats.BallLooks[n, 0], mats.BallLooks[n, 1], mats.BallLooks[n, 2] };
                // The array above holds three materials, so POOL_TYPES must not exceed 3. Only
                // type0 starts active, as the looks overlap exactly.
                for (int j = 0; j < ScenePaths.POOL_TYPES; j++)
                {
                    var look = new GameObject("type" + j, roll.Transform) { Layer = ScenePaths.BALLS_LAYER };
                    MeshKit.Show(look, sphere, looks[j]);
                    look.SetActive(j == 0);
                }
            }
            else MeshKit.Show(roll, sphere, mats.Colours[n - 16]);
            var touch = new GameObject(ScenePaths.BALL_TOUCH, ball.Transform) { Layer = ScenePaths.IG_TOUCHABLE_LAYER };
            AddTouch(touch);
        }

        var cueBall = new GameObject(ScenePaths.CUE_BALL) { Layer = ScenePaths.CUE_BALL_LAYER };
        cueBall.Transform.Position = new Vector3(0, BALL_Y, -13.25f);
        AddBody(cueBall);
        cueBall.AttachComponent(new BlobShadow { SurfaceHeight = BED_Y });
        var cbParent = new GameObject("parent", cueBall.Transform) { Layer = ScenePaths.CUE_BALL_LAYER };
        var meshParent = new GameObject("meshParent", cbParent.Transform) { Layer = ScenePaths.CUE_BALL_LAYER };
        var t0 = new GameObject("type0", meshParent.Transform) { Layer = ScenePaths.CUE_BALL_LAYER };
        MeshKit.Show(t0, sphere, mats.CueBallPool);
        var t1 = new GameObject("type1", meshParent.Transform) { Layer = ScenePaths.CUE_BALL_LAYER };
        MeshKit.Show(t1, sphere, mats.CueBallSnooker);
        // Both cue ball looks occupy the same place, so one has to be hidden.
        t1.SetActive(false);
    }

    public static readonly PhysicsMaterial BallMaterial = new(0.93f, 0.05f, 0.05f);
    public const float TOUCH_RADIUS = 0.6f;

    /// <summary>A rigid ball held at bed height (the pocket mouths lift the freeze), swept continuously so fast shots do not tunnel.</summary>
    static void AddBody(GameObject ball)
    {
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.Constraints = RigidbodyConstraints.FreezePositionY;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        var col = ball.AddComponent<SphereCollider>();
        // Matches the radius of the drawn sphere, so balls meet where their surfaces appear to.
        col.Radius = BALL_RADIUS;
        col.Material = BallMaterial;
    }

    /// <summary>A larger sphere on its own layer for taps to hit; it collides with nothing, so rays see it and balls do not.</summary>
    static void AddTouch(GameObject touch)
    {
        touch.AddComponent<SphereCollider>().Radius = TOUCH_RADIUS;
        // The setting belongs to the layer pair, not to this object, so repeating it for each ball
        // changes nothing further, and anything else put on this layer stops colliding too.
        for (int layer = 0; layer < 32; layer++) Physics.IgnoreLayerCollision(ScenePaths.IG_TOUCHABLE_LAYER, layer);
    }
}
