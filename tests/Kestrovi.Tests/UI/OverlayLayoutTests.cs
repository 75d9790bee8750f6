using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Replay;

namespace Kestrovi.Tests.UI;

/// <summary>
/// The in-game overlay and the table as the camera shows them, on a wide and a narrow window: from above nothing of
/// the overlay lies over the table, and in the low view the figures and hints lie off the racked balls and the
/// narrow window shows the table as the wide one does.
/// </summary>
public class OverlayLayoutTests
{
    const string IG = MainScript.IN_GAME_PATH;

    /// <summary>An element's rectangle on the screen (pixels, y up): min and max corners.</summary>
    static (Vector2 min, Vector2 max) ScreenRect(RectTransform rt)
    {
        var c = rt.GetCanvasCorners();
        float s = rt.Canvas.ScaleFactor;
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])) * s;
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])) * s;
        return (min, max);
    }

    static Vector2 Screen(Vector3 world)
    {
        var p = Camera.Main.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Every element of the overlay that shows now and is drawn over the view, by name.</summary>
    static IEnumerable<(string name, (Vector2 min, Vector2 max) rect)> Overlay()
    {
        string[] paths =
        {
            IG + InGameHudBuilder.PLAYERS + "/P1/" + InGameHudBuilder.SCALE_PARENT + "/" + InGameHudBuilder.AVATAR,
            IG + InGameHudBuilder.PLAYERS + "/P1/" + InGameHudBuilder.SCALE_PARENT + "/" + InGameHudBuilder.PLATE,
            IG + InGameHudBuilder.PLAYERS + "/P2/" + InGameHudBuilder.SCALE_PARENT + "/" + InGameHudBuilder.AVATAR,
            IG + InGameHudBuilder.PLAYERS + "/P2/" + InGameHudBuilder.SCALE_PARENT + "/" + InGameHudBuilder.PLATE,
            IG + InGameHudBuilder.POTTED,
            IG + InGameHudBuilder.BALL_DISPLAY,
            IG + InGameHudBuilder.PAUSE_BTN,
            IG + CameraButtonBuilder.LSB + "/" + CameraButtonBuilder.CAMERA_BTN,
            IG + CameraButtonBuilder.LSB + "/" + InGameHudBuilder.SPIN_BTN,
            IG + CameraButtonBuilder.LSB + "/" + InGameHudBuilder.PLACE_CUE_BTN,
            IG + PowerControlsBuilder.OK_BTN,
            IG + PowerControlsBuilder.POWER_VAL_DISPLAY,
            IG + SpinControlsBuilder.BALL_IN_HAND_UI + "/" + SpinControlsBuilder.HINT,
        };
        foreach (var path in paths)
        {
            var go = GameObject.Find(path);
            if (go != null && go.ActiveInHierarchy) yield return (path, ScreenRect(go.GetComponent<RectTransform>()));
        }
        // The meter of the scheme in play (its panel and the slider in it).
        var m = MainScript.instance;
        if (m.powerMeterActive && m.powerMetersParentRectTrans != null)
            foreach (var t in m.powerMetersParentRectTrans.Transform.Children)
                if (t.GameObject.ActiveInHierarchy) yield return ("meter " + t.GameObject.Name, ScreenRect(t.GameObject.GetComponent<RectTransform>()));
    }

    static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    static (Vector2 min, Vector2 max) TableFromAbove()
    {
        float x = TableGeometry.RAIL_OUTER_X, z = TableGeometry.RAIL_OUTER_Z, y = TableGeometry.RAIL_TOP_Y;
        var pts = new[] { new Vector3(x, y, z), new Vector3(-x, y, z), new Vector3(x, y, -z), new Vector3(-x, y, -z) }.Select(Screen).ToArray();
        return (pts.Aggregate(Vector2.Min), pts.Aggregate(Vector2.Max));
    }

    static void AssertClearOfTheTable(RealMatch g, string when)
    {
        var table = TableFromAbove();
        var screen = new Vector2(g.Run.Engine.ScreenWidth, g.Run.Engine.ScreenHeight);
        Assert.True(table.min.X >= 0 && table.min.Y >= 0 && table.max.X <= screen.X && table.max.Y <= screen.Y, $"{when}: the table {table} is not all on the screen {screen}");
        var over = Overlay().Where(o => Overlap(o.rect, table)).Select(o => o.name + " " + o.rect).ToList();
        Assert.True(over.Count == 0, $"{when}: over the table {table}: {string.Join("; ", over)}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void From_above_nothing_of_the_overlay_lies_over_the_table(int width, int height)
    {
        using var g = new RealMatch(width: width, height: height);
        var m = g.M;
        g.Press(Key.C, 40);
        Assert.Equal(CAMERA_MODE.TOP, m.cameraMode);
        g.Host.RunSeconds(1);
        // Aiming, with the meter up and a power set on the keys; the pocketed-balls tray holds a few balls.
        for (int i = 0; i < 30; i++) g.Press(Key.Up);
        for (int i = 1; i <= 7; i++) m.pottedTray.Add(new PottedTrayBall(i, i, MainScript.TRAY_BALL_SIZE * (i + 1), MainScript.TRAY_BALL_SIZE));
        g.Host.RunFrames(2);
        Assert.True(m.powerValDisplayObj.ActiveInHierarchy);
        AssertClearOfTheTable(g, $"{width}x{height} aiming");
        // With the ball in hand (picked up again with B): the OK button beside the table.
        g.Press(Key.B, 10);
        Assert.True(m.bBallInHand);
        Assert.True(m.okBtnObj.ActiveInHierarchy);
        AssertClearOfTheTable(g, $"{width}x{height} ball in hand");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void In_the_low_view_the_hint_and_the_power_figure_lie_off_the_rack(int width, int height)
    {
        using var g = new RealMatch(width: width, height: height);
        var m = g.M;
        g.Press(Key.B, 30);
        Assert.True(m.bBallInHand);
        g.Host.RunSeconds(1);
        var hint = GameObject.Find(IG + SpinControlsBuilder.BALL_IN_HAND_UI + "/" + SpinControlsBuilder.HINT);
        Assert.True(hint.ActiveInHierarchy);
        AssertOffTheBalls(m, ScreenRect(hint.GetComponent<RectTransform>()), "the drag hint");
        // A player on the keys is not dragging: the hint goes once the arrows move the ball.
        g.Host.Script.Now(InputScript.Kind.KeyDown, key: Key.Left);
        g.Host.RunFrames(5);
        g.Host.Script.Now(InputScript.Kind.KeyUp, key: Key.Left);
        g.Host.RunFrames(2);
        Assert.False(hint.ActiveInHierarchy);
        g.Press(Key.Return, 30);
        Assert.False(m.bBallInHand);

        for (int i = 0; i < 30; i++) g.Press(Key.Up);
        Assert.True(m.powerValDisplayObj.ActiveInHierarchy);
        AssertOffTheBalls(m, ScreenRect(m.powerValDisplayObj.GetComponent<RectTransform>()), "the power figure");
    }

    static void AssertOffTheBalls(MainScript m, (Vector2 min, Vector2 max) rect, string what)
    {
        foreach (var b in m.balls.Where(b => b.gObj.ActiveInHierarchy).Select(b => b.trans.Position).Append(m.currentCueBallTrans.Position))
        {
            var p = Screen(b);
            Assert.False(p.X > rect.min.X - 10 && p.X < rect.max.X + 10 && p.Y > rect.min.Y - 10 && p.Y < rect.max.Y + 10, $"{what} {rect} lies over a ball at {p}");
        }
    }

    /// <summary>A window narrower than 16:9 shows the table across the same share of its width as a 16:9 one, so the
    /// side columns, which scale with the width there, stand where they stand on the wide screen.</summary>
    [Fact]
    public void A_narrow_window_frames_the_table_as_a_wide_one_does()
    {
        float Share(int w, int h)
        {
            using var g = new RealMatch(width: w, height: h);
            g.Host.RunSeconds(1);
            // The far corner pockets, as a share of the width from the middle.
            float x = TableGeometry.RAIL_OUTER_X, z = TableGeometry.RAIL_OUTER_Z, y = TableGeometry.RAIL_TOP_Y;
            var far = Screen(new Vector3(x, y, z)) - Screen(new Vector3(-x, y, z));
            return MathF.Abs(far.X) / w;
        }
        float wide = Share(1280, 720);
        Assert.Equal(wide, Share(800, 600), 2);
        Assert.Equal(wide, Share(1024, 768), 2);
    }
}
