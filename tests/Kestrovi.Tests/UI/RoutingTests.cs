/*
 * Drives small UI trees with scripted pointer and key input and checks who hears what: hit order,
 * click rules, sliders, toggles, text fields and scrolling. A test builds its elements in the
 * callback given to UiFixture, attaches an EventLog or listeners, then calls Press, Drag and
 * Release or queues keys on Host.Script and steps the host. Listeners go on after the build, so
 * the recorded lists hold what the input caused. Positions are on a 1280 × 720 canvas with y
 * growing upward and (640, 360) in the middle. Input order matters, as each check reads the state
 * left by the steps before it.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.UI;

public class RoutingTests
{
    /// <summary>
    /// A covers x 100..200 and y 100..150, B the same height at x 300..400. So (150, 125) is the
    /// middle of A, (350, 125) the middle of B, and (600, 600) and (700, 600) hit neither.
    /// </summary>
    [Fact]
    public void A_click_is_a_down_and_an_up_on_the_same_element()
    {
        Button a = null, b = null;
        // The callback has run by the time the constructor returns, so both buttons are set when
        // the log starts to watch them.
        var f = new UiFixture(f =>
        {
            a = f.Box(f.Root, "A", 100, 100, 100, 50).GameObject.AddComponent<Button>();
            b = f.Box(f.Root, "B", 300, 100, 100, 50).GameObject.AddComponent<Button>();
        });
        var log = new EventLog().Watch(a, "a").Watch(b, "b");

        f.Press(150, 125);
        Assert.True(a.IsPressed);
        f.Release();
        Assert.Equal(new[] { "a:down", "a:up", "a:click" }, log.Events);

        // Down on A, released over B: A hears its up, nobody clicks, B hears nothing.
        log.Events.Clear();
        f.Press(150, 125);
        f.Drag(350, 125);
        f.Release();
        // The up follows the element that took the down, not the one under the pointer, so a
        // pressed button learns that its press is over.
        Assert.Equal(new[] { "a:down", "a:up" }, log.Events);

        // Leaving and coming back before the release is still a click.
        log.Events.Clear();
        f.Press(150, 125);
        f.Drag(600, 600);
        f.Drag(160, 120);
        f.Release();
        Assert.Equal(new[] { "a:down", "a:up", "a:click" }, log.Events);

        // Down outside every element, released over A: nothing.
        log.Events.Clear();
        f.Press(700, 600);
        f.Drag(150, 125);
        f.Release();
        Assert.Empty(log.Events);

        // A disabled button takes the pointer but does nothing.
        a.Interactable = false;
        f.Press(150, 125);
        f.Release();
        Assert.Empty(log.Events);
    }

    /// <summary>
    /// Under spans 100..300 and Over 150..350 on both axes: (200, 200) lies in both, (120, 120) in
    /// Under alone, (320, 320) in Over alone. The ways of letting the pointer through are tried on
    /// the overlap, where the press has another target to fall to.
    /// </summary>
    [Fact]
    public void The_topmost_target_gets_the_pointer_and_a_group_that_blocks_nothing_lets_it_through()
    {
        Button under = null, over = null;
        CanvasGroup group = null;
        Image overImage = null;
        var f = new UiFixture(f =>
        {
            under = f.Box(f.Root, "Under", 100, 100, 200, 200).GameObject.AddComponent<Button>();
            // The layer fills the root and holds Over, so its CanvasGroup decides for Over without
            // touching Under, which is a sibling.
            var layer = UiKit.Element(f.Root, "Layer").Stretch();
            group = layer.GameObject.AddComponent<CanvasGroup>();
            overImage = f.Box(layer, "Over", 150, 150, 200, 200);
            over = overImage.GameObject.AddComponent<Button>();
        });
        var log = new EventLog().Watch(under, "under").Watch(over, "over");

        // Drawn later, so on top where they overlap.
        f.Press(200, 200); f.Release();
        f.Press(120, 120); f.Release();
        Assert.Equal(new[] { "over:down", "over:up", "over:click", "under:down", "under:up", "under:click" }, log.Events);

        log.Events.Clear();
        group.BlocksRaycasts = false;
        f.Press(200, 200); f.Release();
        f.Press(320, 320); // only the pass-through group is here: nothing of the UI is under the pointer
        Assert.False(f.Ui.PointerOverUI);
        f.Release();
        // One click's worth of entries for two presses: the one at (320, 320) reached neither
        // button.
        Assert.Equal(new[] { "under:down", "under:up", "under:click" }, log.Events);

        // A graphic that is not a raycast target is passed through the same way; hidden objects are not there at all.
        log.Events.Clear();
        group.BlocksRaycasts = true;
        overImage.RaycastTarget = false;
        f.Press(200, 200); f.Release();
        // Made a target again before the object is hidden, so the second press tests inactivity
        // alone.
        overImage.RaycastTarget = true;
        overImage.GameObject.SetActive(false);
        f.Press(200, 200); f.Release();
        Assert.Equal(new[] { "under:down", "under:up", "under:click", "under:down", "under:up", "under:click" }, log.Events);
    }

    /// <summary>
    /// The panel is a bare image without a button and still counts as UI. Drag is used with no
    /// press before it, so moving the pointer is enough to refresh the hover, and leaving the panel
    /// must reset HoveredObject to null.
    /// </summary>
    [Fact]
    public void The_game_can_ask_whether_the_pointer_is_over_the_UI()
    {
        var f = new UiFixture(f => f.Box(f.Root, "Panel", 0, 0, 200, 200));
        f.Drag(100, 100);
        Assert.True(UiSystem.IsPointerOverUI);
        Assert.Equal("Panel", f.Ui.HoveredObject.Name);
        f.Drag(900, 500);
        Assert.False(UiSystem.IsPointerOverUI);
        Assert.Null(f.Ui.HoveredObject);
    }

    [Fact]
    public void A_press_on_a_child_without_handlers_goes_to_the_button_above_it()
    {
        Button b = null;
        var f = new UiFixture(f =>
        {
            b = UiKit.Button(f.Root, "Btn", "OK", new Vector2(200, 60));
            // Lets the label catch the pointer in front of the button's own image, so the click
            // reaches the listener by being handed up from the text to its parent.
            b.GetComponentInChildren<Text>().RaycastTarget = true;
        });
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Press(640, 360); f.Release();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Zero anchors and pivot make the anchored position the slider's lower-left corner on the
    /// canvas, so tests can aim by plain numbers. A horizontal one covers y 100..120 and is pressed
    /// at y 110; a direction other than LeftToRight swaps the size to 20 × 200.
    /// </summary>
    static Slider MakeSlider(UiFixture f, float min, float max, bool whole, SliderDirection dir = SliderDirection.LeftToRight)
    {
        // 200 × 20 from canvas x 100: the handle travels over x 110..290 (its slide area is inset by half its width).
        var s = UiKit.Slider(f.Root, "Slider", min, max, min, whole, dir == SliderDirection.LeftToRight ? new Vector2(200, 20) : new Vector2(20, 200), null, dir);
        var rt = s.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100, 100);
        return s;
    }

    [Fact]
    public void A_slider_follows_a_drag_clamps_at_its_ends_and_snaps_to_whole_numbers()
    {
        Slider s = null, whole = null;
        var f = new UiFixture(f =>
        {
            s = MakeSlider(f, -0.1f, 1, false);
            whole = MakeSlider(f, 0, 3, true);
            whole.RectTransform.AnchoredPosition = new Vector2(100, 300);
        });
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        int downs = 0, ups = 0;
        s.OnPointerDown.AddListener(() => downs++);
        s.OnPointerUp.AddListener(() => ups++);

        // Pressing beside the handle jumps there: a quarter of the way along is -0.1 + 0.25 × 1.1.
        f.Press(155, 110);
        Assert.Equal(0.175f, s.Value, 4);
        f.Drag(200, 400); // the height of the pointer does not matter
        Assert.Equal(0.45f, s.Value, 4);
        // Past an end the fraction is cut to 0..1: x 900 gives the maximum 1 and x -50 the minimum
        // -0.1.
        f.Drag(900, 110);
        Assert.Equal(1f, s.Value, 4);
        f.Drag(-50, 110);
        Assert.Equal(-0.1f, s.Value, 4);
        f.Release();
        // The whole gesture counts as one down and one up, however far the pointer strayed from
        // the slider.
        Assert.Equal((1, 1), (downs, ups));
        // One event per changed value, and none for the release. Rounding to four places hides the
        // float error of sums such as -0.1 + 0.25 × 1.1.
        Assert.Equal(new[] { 0.175f, 0.45f, 1f, -0.1f }, seen.Select(v => MathF.Round(v, 4)).ToArray());

        // The fill reaches the value and the handle sits on it.
        s.Value = 0.45f;
        // Both anchors hold the fraction of the range, not the value: (0.45 + 0.1) / 1.1 = 0.5.
        Assert.Equal(0.5f, s.FillRect.AnchorMax.X, 4);
        Assert.Equal(0.5f, s.HandleRect.AnchorMin.X, 4);

        // Whole numbers: values land on 0, 1, 2 or 3, nearest first.
        var wseen = new List<float>();
        whole.OnValueChanged.AddListener(wseen.Add);
        f.Press(110 + 180 * 0.4f, 310); // 1.2 → 1
        Assert.Equal(1f, whole.Value);
        f.Drag(110 + 180 * 0.45f, 310); // 1.35 → still 1: no event
        f.Drag(110 + 180 * 0.55f, 310); // 1.65 → 2
        f.Drag(2000, 310);
        f.Release();
        // Four pointer positions give three events: the repeated 1 is dropped, and x 2000 is cut
        // to the end of the track, 3.
        Assert.Equal(new[] { 1f, 2f, 3f }, wseen);
        // Assigned values obey the same limits as dragged ones, so 7.6 becomes 3. NaN fails every
        // ordered comparison and needs its own answer: 0, here also the minimum.
        whole.Value = 7.6f;
        Assert.Equal(3f, whole.Value);
        whole.Value = float.NaN;
        Assert.Equal(0f, whole.Value);
    }

    /// <summary>
    /// The handle travels y 110..290, a length of 180. Without the grip, a press at 206 would jump
    /// to 96 / 180 = 0.533; the value staying at 0.5 shows that the offset of 6 is remembered. The
    /// drag of 45 then adds 45 / 180 = 0.25.
    /// </summary>
    [Fact]
    public void A_slider_pressed_on_its_handle_keeps_the_grip_and_vertical_sliders_run_upward()
    {
        Slider s = null;
        var f = new UiFixture(f => s = MakeSlider(f, 0, 1, false, SliderDirection.BottomToTop));
        s.Value = 0.5f;
        // The handle's centre is at y 100 + 10 + 90; grab it 6 above its centre.
        f.Press(110, 206);
        Assert.Equal(0.5f, s.Value, 4);
        f.Drag(110, 206 + 45);
        Assert.Equal(0.75f, s.Value, 3);
        f.Release();
    }

    [Fact]
    public void Toggles_switch_on_click_and_a_group_keeps_one_on()
    {
        Toggle a = null, b = null;
        var f = new UiFixture(f =>
        {
            // The toggles sit 100 above and below the canvas centre, so b is pressed at (640,
            // 260).
            a = UiKit.Toggle(f.Root, "A", "A", true, new Vector2(0, 100));
            b = UiKit.Toggle(f.Root, "B", "B", false, new Vector2(0, -100));
            var g = f.Root.GameObject.AddComponent<ToggleGroup>();
            g.Add(a); g.Add(b);
        });
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a=" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b=" + v));
        f.Press(640, 260); f.Release(); // b
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.False(a.Graphic.Enabled);
        f.Press(640, 260); f.Release(); // b again: the group keeps it on
        Assert.True(b.IsOn);
        // The order is part of the check: a is switched off and reported before b reports itself
        // on. The second click on b adds nothing.
        Assert.Equal(new[] { "a=False", "b=True" }, changes);
        // The count stays at 2, so the silent setter reaches neither listener, not even by way of
        // the group.
        a.SetIsOnWithoutNotify(true);
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void An_input_field_takes_typing_while_selected_and_ends_the_edit_on_return_or_a_press_elsewhere()
    {
        InputField field = null;
        var f = new UiFixture(f =>
        {
            field = UiKit.InputField(f.Root, "Name", "Enter name", new Vector2(300, 50));
            field.CharacterLimit = 6;
        });
        var ended = new List<string>();
        int selects = 0;
        field.OnEndEdit.AddListener(ended.Add);
        field.OnSelect.AddListener(() => selects++);

        // Typed while nothing is selected: the text must be dropped, not saved up for the field
        // that is selected next.
        f.Host.Script.Type("ignored");
        f.Host.Step();
        Assert.Equal("", field.Value);

        f.Press(640, 360); f.Release();
        Assert.True(field.IsFocused);
        Assert.True(f.Ui.IsTyping);
        Assert.Equal(1, selects);
        f.Host.Script.Type("<b>Bobby!");
        f.Host.Step();
        Assert.Equal("<b>Bob", field.Value); // six characters at most
        // With rich text off, a typed "<b>" shows as three characters instead of being read as a
        // tag.
        Assert.False(field.TextComponent.SupportRichText);
        // Backspace leaves "<b>Bo", Left puts the caret between B and o, and X goes in there. Each
        // key gets its own step, so the edits apply in this order.
        f.Host.Script.Press(Key.Backspace);
        f.Host.Step();
        f.Host.Script.Press(Key.Left);
        f.Host.Step();
        f.Host.Script.Type("X");
        f.Host.Step();
        Assert.Equal("<b>BXo", field.Value);
        f.Host.Script.Press(Key.Return);
        f.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "<b>BXo" }, ended);

        f.Press(640, 360); f.Release();
        // This point is outside the field. The edit ends a second time, and OnEndEdit fires again
        // although the text has not changed.
        f.Press(50, 50); f.Release();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "<b>BXo", "<b>BXo" }, ended);
        f.Host.Script.Type("zz");
        f.Host.Step();
        Assert.Equal("<b>BXo", field.Value);
    }

    /// <summary>
    /// The view covers 100..300 on both axes and the content, 1000 high, hangs from its top. Row0
    /// therefore fills y 200..300, and (200, 250) is its middle. The press goes to the row's button
    /// first; how far the pointer then travels decides between click and scroll.
    /// </summary>
    [Fact]
    public void A_drag_that_starts_on_a_button_in_a_list_scrolls_it_and_a_tap_still_clicks()
    {
        ScrollRect scroll = null;
        RectTransform content = null;
        Button first = null;
        var f = new UiFixture(f =>
        {
            var view = f.Box(f.Root, "View", 100, 100, 200, 200);
            view.GameObject.AddComponent<RectMask>();
            content = UiKit.Element(view.RectTransform, "Content", new Vector2(200, 1000));
            content.Anchor(new Vector2(0.5f, 1));
            for (int i = 0; i < 10; i++)
            {
                // Rows are placed from the content's bottom edge: Row0 at 900 is the top one and
                // Row9 at 0 the last.
                var row = f.Box(content, "Row" + i, 0, 900 - 100 * i, 200, 100);
                var b = row.GameObject.AddComponent<Button>();
                if (i == 0) first = b;
            }
            scroll = view.GameObject.AddComponent<ScrollRect>();
            scroll.Content = content;
        });
        var log = new EventLog().Watch(first, "row0");
        f.Press(200, 250);
        f.Drag(200, 255); // within the tap allowance: still the button's
        f.Release();
        Assert.Equal(new[] { "row0:down", "row0:up", "row0:click" }, log.Events);

        log.Events.Clear();
        f.Press(200, 250);
        f.Drag(200, 300);
        f.Drag(200, 400);
        // 400 - 250 = 150: the content follows the pointer one to one from the point of the press,
        // with nothing lost to the tap allowance.
        Assert.Equal(150, content.AnchoredPosition.Y, 3);
        f.Release();
        Assert.Equal(new[] { "row0:down", "row0:up" }, log.Events); // let go without a click
        float released = content.AnchoredPosition.Y;
        f.Host.RunFrames(10);
        Assert.True(content.AnchoredPosition.Y > released, "a flicked list glides on");

        // Scrolled past its end it stops at the bottom; the wheel scrolls when the pointer is over the list.
        f.Press(200, 120);
        f.Drag(200, 2000);
        f.Release();
        f.Host.RunFrames(30);
        // Content of 1000 in a view of 200 leaves 800 to scroll, and the normalized position is 0
        // at that end. The frames before this let the list come to rest.
        Assert.Equal(800, content.AnchoredPosition.Y, 3);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        // The last drag left the pointer at y 2000, so it must return to the list before the wheel
        // counts. A positive turn scrolls back toward the top.
        f.Host.Script.Move(200, 200);
        f.Host.Script.Wheel(2);
        f.Host.Step();
        Assert.Equal(800 - 2 * scroll.WheelStep, content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// The two flags differ once the pointer crosses an edge: PointerOverUI tells where it is now,
    /// while PressStartedOverUI keeps where the press began until the release. Both crossings are
    /// tried, out of the panel and into it.
    /// </summary>
    [Fact]
    public void A_press_that_starts_on_the_UI_stays_the_UIs_until_released()
    {
        var f = new UiFixture(f => f.Box(f.Root, "Panel", 0, 0, 200, 200));
        f.Press(100, 100);
        f.Drag(900, 500);
        Assert.False(f.Ui.PointerOverUI);
        Assert.True(f.Ui.PressStartedOverUI);
        f.Release();
        Assert.False(f.Ui.PressStartedOverUI);
        f.Press(900, 500);
        f.Drag(100, 100);
        Assert.True(f.Ui.PointerOverUI);
        Assert.False(f.Ui.PressStartedOverUI);
        f.Release();
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        InputField field = null;
        var f = new UiFixture(f => field = UiKit.InputField(f.Root, "Name", "", new Vector2(300, 50)));
        field.Value = "abcdefghijkl";
        field.ActivateInputField();
        // A lone KeyDown leaves the key held until the KeyUp further down, which is what lets it
        // repeat.
        f.Host.Script.Now(InputScript.Kind.KeyDown, key: Key.Backspace);
        f.Host.Step();
        Assert.Equal("abcdefghijk", field.Value);
        f.Host.RunSeconds(0.45f);
        Assert.Equal("abcdefghijk", field.Value);
        f.Host.RunSeconds(0.2f); // repeats from 0.5 s, every 0.05 s
        // About 0.65 s into the hold, the repeats at 0.5, 0.55, 0.6 and perhaps 0.65 s have taken
        // three or four of the 11 letters, leaving 8 or 7. The range leaves room for where the
        // frames fall.
        Assert.InRange(field.Value.Length, 7, 9);
        f.Host.Script.Now(InputScript.Kind.KeyUp, key: Key.Backspace);
        f.Host.Step();
        int left = field.Value.Length;
        f.Host.RunSeconds(0.5f);
        Assert.Equal(left, field.Value.Length);
    }

    [Fact]
    public void An_empty_field_shows_its_hint_until_selected_and_a_selected_one_draws_a_caret_at_its_end()
    {
        InputField field = null;
        var f = new UiFixture(f =>
        {
            field = UiKit.InputField(f.Root, "Cmd", "Type a command", new Vector2(300, 50));
            // A blink rate of 0 keeps the caret lit, so the count does not depend on the moment.
            // Its own colour tells its vertices from the text's, and the fallback font makes the
            // text width predictable.
            field.CaretBlinkRate = 0;
            field.CaretColor = Color.Magenta;
            field.TextComponent.Font = UiFont.Fallback;
        });
        Assert.True(field.Placeholder.Enabled);
        // A caret is one quad of two triangles, six vertices, hence the division. The draw list is
        // built anew on each call, so the count shows the current state.
        int Carets() => f.Ui.BuildDrawList().Vertices.Count(v => v.Color == Color.Magenta) / 6;
        Assert.Equal(0, Carets());
        field.ActivateInputField();
        f.Host.Script.Type("ppd");
        f.Host.Step();
        Assert.False(field.Placeholder.Enabled);
        Assert.Equal(1, Carets());
        // The smallest x among those vertices is the caret's left edge: 490 + 14 + 43.2 = 547.2.
        var caret = f.Ui.BuildDrawList().Vertices.Where(v => v.Color == Color.Magenta).Min(v => v.Position.X);
        // The text starts 14 in from the field's left edge (640 - 150) and "ppd" is 3 × 0.6 × 24 wide.
        Assert.Equal(640 - 150 + 14 + 3 * 0.6f * 24, caret, 2);
        // The hint depends on the text as well as on the selection: "ppd" is still in the field,
        // so the hint stays hidden once the caret is gone.
        field.DeactivateInputField();
        f.Host.Step();
        Assert.Equal(0, Carets());
        Assert.False(field.Placeholder.Enabled);
    }
}
