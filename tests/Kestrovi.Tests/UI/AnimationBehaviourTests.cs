/*
 * Checks the behaviours that move, fade, spin or fill in screen elements, and the parsing of short
 * colour codes. xUnit makes a new instance for each test, so each gets its own host, data folder
 * and one-canvas scene, with the menu transition reset to rest. A test puts a behaviour on an
 * element under that scene's root, steps the host and compares position, alpha or text with values
 * worked out by hand. Some formulas are also called directly at chosen times, which avoids
 * rounding to whole steps.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.UI;

/// <summary>The small animation behaviours the screens put on their elements.</summary>
public sealed class AnimationBehaviourTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "kestrovi-anim-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;
    readonly GameContext game;
    RectTransform root;

    public AnimationBehaviourTests()
    {
        host = new HeadlessHost(new EngineOptions { DataDirectory = dataDir });
        // The root is assigned when the scene is built, so Element can be used only after
        // LoadScene has run this callback.
        host.Engine.Scenes.Register("t", _ => root = UiKit.Element(UiKit.Canvas("Canvas").Transform, "A").Stretch());
        host.Engine.Scenes.LoadScene("t");
        host.Step();
        game = GameContext.Of(host.Engine);
        game.MenuAnimating = false;
        game.MenuButtonsOut = 0;
        game.MenuTitleOut = 0;
    }

    public void Dispose()
    {
        // The pause test sets the time scale to 0. Without this reset, a later test could start
        // with time standing still.
        Time.timeScale = 1;
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    RectTransform Element(string name, Vector2 pos) => UiKit.Element(root, name, new Vector2(40, 40), pos);

    [Fact]
    public void Ping_pong_swings_five_units_either_side_of_its_start_every_two_thirds_of_a_second()
    {
        var rt = Element("p", new Vector2(100, 50));
        var p = rt.GameObject.AddComponent<UIPingPongAnim>();
        p.dirY = true;
        // The extremes start at the wrong ends, so the first sample replaces both.
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            min = Math.Min(min, rt.AnchoredPosition.Y);
            max = Math.Max(max, rt.AnchoredPosition.Y);
            Assert.Equal(100, rt.AnchoredPosition.X);
        }
        // The element starts at 50 and swings by 5, so the ends are 45 and 55. The range allows
        // for steps that do not land exactly on a turning point.
        Assert.InRange(min, 44.9f, 45.5f);
        Assert.InRange(max, 54.5f, 55.1f);
        // One period later it is back where it was.
        Assert.Equal(p.OffsetAt(1.234f), p.OffsetAt(1.234f + 2 * 10f / 30f), 3);
        Assert.Equal(-p.OffsetAt(0.3f), new UIPingPongAnim { isFlipped = true }.OffsetAt(0.3f), 4);
    }

    [Fact]
    public void Menu_elements_follow_the_transition_only_while_it_runs_and_end_just_past_the_far_side_of_their_anchor()
    {
        var rt = Element("m", new Vector2(200, 0));
        rt.GameObject.AddComponent<CanvasGroup>();
        var a = rt.GameObject.AddComponent<UIAnimator>();
        a.With(x: true, alpha: true);
        // Called after With, so that it runs with the x and alpha choices already made.
        a.Awake();
        host.Step();
        game.MenuButtonsOut = 1;
        host.Step();
        // The transition value is already 1, but MenuAnimating is still false, so the element
        // stays at 200.
        Assert.Equal(200, rt.AnchoredPosition.X);
        game.MenuAnimating = true;
        host.Step();
        Assert.Equal(-20, rt.AnchoredPosition.X, 3);
        Assert.Equal(0, rt.GameObject.GetComponent<CanvasGroup>().Alpha);
        game.MenuButtonsOut = 0.5f;
        host.Step();
        // The path from 200 to -20 is 220 long, and half of it is 110: 200 - 110 = 90.
        Assert.Equal(90, rt.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_tab_restarts_its_fade_each_time_it_is_shown()
    {
        var rt = Element("tab", Vector2.Zero);
        rt.GameObject.AddComponent<CanvasGroup>();
        var tab = rt.GameObject.AddComponent<UITabAnimate>();
        tab.forGroup = true;
        // Hiding and showing again is what triggers the fade. The alpha is 0 at once, before any
        // step, so the tab does not flash at full strength.
        rt.GameObject.SetActive(false);
        rt.GameObject.SetActive(true);
        var cg = rt.GameObject.GetComponent<CanvasGroup>();
        Assert.Equal(0, cg.Alpha);
        host.RunSeconds(1.5f);
        Assert.InRange(cg.Alpha, 0.99f, 1f);
        rt.GameObject.SetActive(false);
        rt.GameObject.SetActive(true);
        Assert.Equal(0, cg.Alpha);
        host.Step();
        Assert.InRange(cg.Alpha, 0.001f, 0.5f);
    }

    [Fact]
    public void Bobbing_stops_while_paused_but_blinking_and_spinning_go_on()
    {
        var bobRt = Element("bob", Vector2.Zero);
        var bob = bobRt.GameObject.AddComponent<UIBobAnim>();
        bob.animRotate = true;
        var spinRt = Element("spin", Vector2.Zero);
        spinRt.GameObject.AddComponent<RotateObject>().rotationDir = new Vector3(0, 0, 90);
        var blinkRt = Element("blink", Vector2.Zero);
        blinkRt.GameObject.AddComponent<UIBlinkingText>();
        host.RunSeconds(0.3f);
        Time.timeScale = 0;
        // One step is taken after the pause before the values are sampled, so both samples belong
        // to paused time.
        host.Step();
        float bobAngle = bobRt.RotationZ, spinAngle = spinRt.RotationZ, alpha = blinkRt.GameObject.GetComponent<CanvasGroup>().Alpha;
        host.RunSeconds(0.1f);
        Assert.Equal(bobAngle, bobRt.RotationZ, 4);
        Assert.NotEqual(spinAngle, spinRt.RotationZ);
        Assert.NotEqual(alpha, blinkRt.GameObject.GetComponent<CanvasGroup>().Alpha);
        // Blinking pulses between half and full opacity twice a second.
        Assert.Equal(0.5f, UIBlinkingText.AlphaAt(0), 4);
        Assert.Equal(1f, UIBlinkingText.AlphaAt(0.25f), 4);
        Assert.Equal(0.5f, UIBlinkingText.AlphaAt(0.5f), 3);
    }

    [Fact]
    public void A_toggle_hides_its_background_picture_while_on_but_keeps_the_tick_and_ignores_its_first_value()
    {
        var t = UiKit.Toggle(root, "t", "SOUND", true);
        t.GameObject.AddComponent<UIToggleOnEnabled>();
        host.Step();
        var bg = t.Transform.Find("Background").GameObject.GetComponent<Image>();
        var tick = t.Transform.Find("Background/Checkmark").GameObject.GetComponent<Image>();
        Assert.True(bg.Enabled);
        // The toggle began on, and its picture stayed visible. Turning it off changes nothing
        // either; only the later change to on hides the picture.
        t.IsOn = false;
        Assert.True(bg.Enabled);
        t.IsOn = true;
        Assert.False(bg.Enabled);
        Assert.True(tick.Enabled && tick.GameObject.ActiveInHierarchy);
    }

    public sealed class Scored : Behaviour
    {
        /// <summary>
        /// SetTextFromVariable finds these fields by name, so renaming one breaks its binding at
        /// run time and not at compile time.
        /// </summary>
        public int best = 7;
        public string holder;
    }

    [Fact]
    public void A_text_shows_the_current_value_of_the_named_field_each_time_it_is_shown()
    {
        var source = new GameObject("Source");
        var scored = source.AddComponent<Scored>();
        Text Bound(string variable)
        {
            var l = UiKit.Label(root, variable, "?");
            // The label is hidden while the binding is set up, because the value is read when it
            // is shown. Showing it last means the source and names are already set.
            l.GameObject.SetActive(false);
            var b = l.GameObject.AddComponent<SetTextFromVariable>();
            b.targetGameObject = source;
            b.targetScript = nameof(Scored);
            b.targetVariable = variable;
            l.GameObject.SetActive(true);
            return l;
        }
        var best = Bound("best");
        var holder = Bound("holder");
        var missing = Bound("nothing");
        Assert.Equal("7", best.Value);
        // holder is null and the next name does not exist; both give an empty text, which also
        // replaces the "?" placeholder.
        Assert.Equal("", holder.Value);
        Assert.Equal("", missing.Value);
        scored.best = 12;
        // The text is not live: it keeps 7 after the field becomes 12, until the label is hidden
        // and shown again.
        Assert.Equal("7", best.Value);
        best.GameObject.SetActive(false);
        best.GameObject.SetActive(true);
        Assert.Equal("12", best.Value);
    }

    [Fact]
    public void A_short_colour_code_reads_as_each_digit_doubled()
    {
        Assert.True(Color.TryParseHex("#f90", out var c));
        // Each digit is doubled: f becomes ff = 255, 9 becomes 99 = 153 and 0 stays 0. In the
        // four-digit form the last 8 becomes 88 = 136, the alpha.
        Assert.Equal(Color.FromBytes(255, 153, 0), c);
        Assert.True(Color.TryParseHex("#f908", out c));
        Assert.Equal(Color.FromBytes(255, 153, 0, 136), c);
        // Two digits are no valid length and g is no hex digit. Both return false without
        // throwing.
        Assert.False(Color.TryParseHex("#f9", out _));
        Assert.False(Color.TryParseHex("#fg0", out _));
    }
}
