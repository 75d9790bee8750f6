/*
 * These tests load the registered game scene into a headless host and check the layout the rules
 * depend on: object paths, tags, rack markers, pockets, colliders and ball physics. LoadGameScene
 * gives a test its own freshly loaded scene, which the test then reads through the static
 * GameObject.Find and Physics calls. The lint tests work through SceneLint, once over the scenes
 * as they are and once over a scene damaged on purpose. Where physics matters, the host is stepped
 * before the result is read.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.SceneContent;

public class GameSceneTests
{
    /// <summary>
    /// RegisterScenes has to come before LoadScene, which looks the scene up by its path.
    /// </summary>
    static HeadlessHost LoadGameScene()
    {
        var host = new HeadlessHost();
        Boot.RegisterScenes(host.Engine);
        host.Engine.Scenes.LoadScene(ScenePaths.GAME_SCENE);
        return host;
    }

    [Fact]
    public void The_lint_finds_every_path_tag_and_layer_in_every_scene()
    {
        var problems = SceneLint.Run();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_lint_reports_a_missing_object_and_a_missing_tag()
    {
        var host = LoadGameScene();
        GameObject.Destroy(GameObject.Find(ScenePaths.Ball(7)));
        // The objects stay in place and lose only their tag, so the second problem must come from
        // the tag check and not from a missing path.
        foreach (var c in GameObject.FindGameObjectsWithTag(ScenePaths.COL_HOLE_TAG)) c.Tag = "Untagged";
        var problems = new List<string>();
        SceneLint.CheckGameScene(host.Engine, problems);
        Assert.Contains(problems, p => p.Contains("\"BallsParent/pool/7\""));
        Assert.Contains(problems, p => p.Contains("\"colHoleTag\""));
    }

    [Fact]
    public void Rack_markers_form_the_triangle_with_one_at_the_apex_and_eight_in_the_middle_of_the_third_row()
    {
        var host = LoadGameScene();
        Vector3 M(int n) => GameObject.Find(ScenePaths.Marker(n)).Transform.Position;
        // Marker numbers by row, from the apex to the back. Numbers within a row are not in order
        // across the table, so only Z is compared here.
        var rows = new[] { new[] { 1 }, new[] { 12, 14 }, new[] { 8, 10, 11 }, new[] { 3, 4, 5, 9 }, new[] { 2, 6, 7, 13, 15 } };
        for (int r = 0; r < rows.Length; r++)
            foreach (int n in rows[r])
            {
                // The first marker of a row stands for the whole row: the others must share its Z
                // to four decimals, and its Z must exceed that of the row before.
                Assert.Equal(M(rows[r][0]).Z, M(n).Z, 4);          // one row, one line across the table
                if (r > 0) Assert.True(M(n).Z > M(rows[r - 1][0]).Z, $"row {r} lies behind row {r - 1}");
            }
        Assert.Equal(0f, M(1).X, 4);
        Assert.Equal(0f, M(8).X, 4);
        for (int a = 1; a <= 21; a++)
        {
            Assert.Equal(TableGeometry.BALL_Y, M(a).Y, 4);
            Assert.InRange(M(a).X, -11.5f, 11.5f);
            Assert.InRange(M(a).Z, -24.3f, 24.3f);
            for (int b = a + 1; b <= 21; b++)
            {
                // A ball is one unit across, so centres more than 1.0 apart do not overlap. In the
                // triangle, touching neighbours are about 1.0 apart and the next nearest pairs
                // about 1.73, so the 1.1 limit picks out just the neighbours, which must then be
                // closer than 1.02.
                float d = Vector3.Distance(M(a), M(b));
                Assert.True(d > 1.0f, $"markers {a} and {b} overlap ({d})");
                if (a <= 15 && b <= 15 && d < 1.1f) Assert.True(d < 1.02f, "neighbours in the rack are a hair apart");
            }
        }
        // The pink sits just in front of the apex, toward the break end; the black near the top cushion.
        Assert.True(M(20).Z < M(1).Z && M(1).Z - M(20).Z < 1.1f && M(20).X == 0);
        Assert.True(M(21).Z > M(15).Z);
        // The snooker cue ball's start is clear of every colour on its spot.
        var snookerStart = new Vector3(3.7f, 13.95f, -12.78f);
        // Markers 16 to 21 are the colours' spots; the same one-unit distance keeps the cue ball
        // from starting inside one of them.
        for (int n = 16; n <= 21; n++) Assert.True(Vector3.Distance(snookerStart, M(n)) > 1.0f, $"colour {n} touches the snooker start");
    }

    [Fact]
    public void Pockets_one_and_four_are_the_middle_ones_and_each_mouth_names_its_pocket()
    {
        var host = LoadGameScene();
        for (int k = 0; k < 6; k++)
        {
            var pos = GameObject.Find(ScenePaths.HolePos(k)).Transform.Position;
            // The comparison works both ways: pockets 1 and 4 must lie within one unit of the
            // table's middle, and the other four must not.
            Assert.Equal(k == 1 || k == 4, MathF.Abs(pos.Z) < 1);
            var mouth = GameObject.Find(ScenePaths.PocketMouth(k));
            // The mouth's object name carries the pocket index after "Capsule", so "Capsule4" has
            // to sit at pocket 4.
            Assert.Equal(k, int.Parse(mouth.Name.Replace("Capsule", "")));
            Assert.Equal(pos.X, mouth.Transform.Position.X, 3);
            Assert.Equal(pos.Z, mouth.Transform.Position.Z, 3);
        }
    }

    [Fact]
    public void A_cast_along_the_aim_meets_the_apex_ball_and_a_tap_on_a_ball_finds_its_touch_sphere()
    {
        var host = LoadGameScene();
        // The colours are switched off because one standing on its spot, such as the pink just
        // before the apex, would be met by the forward cast first.
        for (int n = 16; n <= 21; n++) GameObject.Find(ScenePaths.Ball(n)).SetActive(false);   // a pool rack
        host.Step();
        var cueStart = GameObject.Find(ScenePaths.CUE_BALL).Transform.Position;
        // The cast sweeps a sphere of the ball's own radius, 0.5, so it meets what a rolling cue
        // ball would meet. The three directions reach the apex ball, a side cushion and an end
        // cushion, which carry different tags.
        Assert.True(Kestrovi.Platform.Physics.SphereCast(cueStart, 0.5f, Vector3.UnitZ, out var hit, 100, ScenePaths.BALL_LINE_LAYER_MASK));
        Assert.Equal("1", hit.Collider.GameObject.Name);
        Assert.True(Kestrovi.Platform.Physics.SphereCast(cueStart, 0.5f, Vector3.UnitX, out var side, 100, ScenePaths.BALL_LINE_LAYER_MASK));
        Assert.Equal(ScenePaths.COL_SIDE_TAG, side.Collider.Tag);
        Assert.True(Kestrovi.Platform.Physics.SphereCast(cueStart, 0.5f, -Vector3.UnitZ, out var end, 100, ScenePaths.BALL_LINE_LAYER_MASK));
        Assert.Equal(ScenePaths.COL_SIDE_END_TAG, end.Collider.Tag);

        var cam = GameObject.Find(ScenePaths.CAMERA).GetComponent<Camera>();
        var apex = GameObject.Find(ScenePaths.Ball(1)).Transform.Position;   // the apex, in plain view
        cam.Transform.Position = new Vector3(2, 28, -25);
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 13.45f, 5) - cam.Transform.Position, Vector3.UnitY);
        // The ball's centre is projected to the screen and turned back into a ray, so the tap goes
        // through the same camera maths in both directions.
        var screen = cam.WorldToScreenPoint(apex);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Raycast takes a bit mask, while IG_TOUCHABLE_LAYER is a layer index, hence the shift;
        // passing the index itself would select other layers.
        Assert.True(Kestrovi.Platform.Physics.Raycast(ray.Origin, ray.Direction, out var tap, 140, 1 << ScenePaths.IG_TOUCHABLE_LAYER));
        // The touch sphere is a child of the ball, so the tag and the number are read from its
        // parent.
        Assert.Equal(ScenePaths.BALL_TAG, tap.Collider.Transform.Parent.GameObject.Tag);
        Assert.Equal("1", tap.Collider.Transform.Parent.GameObject.Name);
    }

    [Fact]
    public void A_racked_ball_rests_on_the_bed_and_a_ball_over_a_pocket_falls_once_its_freeze_is_lifted()
    {
        var host = LoadGameScene();
        var ball = GameObject.Find(ScenePaths.Ball(3));
        host.RunFrames(30);
        Assert.Equal(TableGeometry.BALL_Y, ball.Transform.Position.Y, 3);
        var over = GameObject.Find(ScenePaths.Ball(16));
        var hole = GameObject.Find(ScenePaths.HolePos(4)).Transform.Position;
        over.Transform.Position = hole;
        var rb = over.GetComponent<Rigidbody>();
        // Only the Y bit is cleared and the other constraints stay. With it set, the ball would
        // hang over the pocket instead of falling.
        rb.Constraints &= ~RigidbodyConstraints.FreezePositionY;
        host.RunFrames(30);
        Assert.True(over.Transform.Position.Y < TableGeometry.BED_Y, $"ball at {over.Transform.Position.Y}");
    }
}
