/*
 * Feeds scripted mouse and keyboard input through a headless host and checks what a behaviour sees
 * frame by frame. Setup builds a scene with one Recorder, which writes the input of each frame as
 * strings; a test then queues script actions, steps the host and compares the strings. The last
 * test needs no host: it feeds queued presses and characters straight into an InputState.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Engine;

public class InputTests
{
    sealed class Recorder : Behaviour
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// The order of these checks fixes the order of strings within a frame: touches, button,
        /// Escape, text. A frame without input adds nothing, so the tests can compare whole lists.
        /// </summary>
        public override void Update()
        {
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                // A move from 100,200 to 130,190 gives "0:Moved:130,190:30,-10". The wheel test
                // splits on colons and reads the delta as field 3, so the layout must stay.
                Seen.Add($"{t.FingerId}:{t.Phase}:{t.Position.X},{t.Position.Y}:{t.DeltaPosition.X},{t.DeltaPosition.Y}");
            }
            if (Input.GetMouseButtonDown(0)) Seen.Add("down");
            if (Input.GetMouseButtonUp(0)) Seen.Add("up");
            if (Input.GetKeyDown(Key.Escape)) Seen.Add("esc-down");
            if (Input.GetKeyUp(Key.Escape)) Seen.Add("esc-up");
            if (Input.inputString.Length > 0) Seen.Add("typed:" + Input.inputString.Replace("\b", "<bs>"));
        }
    }

    static (HeadlessHost, Recorder) Setup()
    {
        Recorder r = null;
        var host = TestKit.NewHost(build: () => r = new GameObject("rec").AddComponent<Recorder>());
        // One frame passes before input is scripted, and r is already set by the build callback.
        host.Step();
        return (host, r);
    }

    [Fact]
    public void A_drag_is_one_finger_through_its_phases()
    {
        var (host, r) = Setup();
        host.Script.Down(100, 200);
        host.Step();
        host.Script.Move(130, 190);
        host.Step();
        // Nothing new is scripted for this frame, so the held finger reports Stationary with a
        // zero delta.
        host.Step();
        host.Script.Up();
        host.Step();
        host.Step();
        Assert.Equal(new[]
        {
            "0:Began:100,200:0,0", "down",
            "0:Moved:130,190:30,-10",
            "0:Stationary:130,190:0,0",
            "0:Ended:130,190:0,0", "up",
        }, r.Seen);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_are_both_seen()
    {
        var (host, r) = Setup();
        // All of this is queued before a single frame runs, yet the release must show one frame
        // after the press, or polling code would miss one of them. The third frame adds nothing.
        host.Script.Down(10, 10).Up().Press(Key.Escape);
        host.RunFrames(3);
        Assert.Equal(new[] { "0:Began:10,10:0,0", "down", "esc-down", "0:Ended:10,10:0,0", "up", "esc-up" }, r.Seen);
    }

    [Fact]
    public void The_wheel_is_a_two_finger_pinch_and_typing_reaches_the_frame()
    {
        var (host, r) = Setup();
        host.Script.Move(640, 360).Wheel(1);
        host.Step();
        // Exactly two entries also means that the pinch raised no mouse button "down".
        Assert.Equal(2, r.Seen.Count);
        Assert.All(r.Seen, s => Assert.Contains(":Moved:", s));
        // Fingers move apart when the wheel turns forward: zoom in.
        var parts = r.Seen.Select(s => s.Split(':')[3].Split(',').Select(float.Parse).ToArray()).ToArray();
        Assert.True(parts[0][0] < 0 && parts[1][0] > 0);
        r.Seen.Clear();
        host.Script.Type("Al").Press(Key.Backspace);
        host.Step();
        Assert.Equal(new[] { "typed:Al<bs>" }, r.Seen);
    }

    // raylib queues presses and characters apart; the merge restores the order they were made in.
    [Theory]
    [InlineData("X+ B Y+", "xy", "x<bs>y")]
    [InlineData("B B B B", "", "<bs><bs><bs><bs>")]
    [InlineData("X+ S+ Y+", "x y", "x y")]
    [InlineData("R X+", "x", "<nl>x")]
    [InlineData("X+", "xé", "xé")]
    public void Queued_presses_and_characters_merge_in_the_order_typed(string presses, string chars, string expected)
    {
        var input = new InputState();
        // A trailing + marks a press that brings a character. In "X+ B Y+" with "xy", X takes x,
        // Backspace takes none and adds its own mark, and Y takes y, giving x<bs>y. Characters
        // left over, such as the é after "X+", are still delivered.
        var list = presses.Split(' ').Select(p => new KeyQueueMerge.Press(
            p[0] switch { 'X' => Key.X, 'Y' => Key.Y, 'B' => Key.Backspace, 'S' => Key.Space, 'R' => Key.Return, _ => Key.None },
            p.EndsWith('+'))).ToList();
        KeyQueueMerge.Feed(input, list, chars.Select(c => c.ToString()).ToList());
        Assert.Equal(expected, input.InputString.Replace("\b", "<bs>").Replace("\n", "<nl>"));
        // Feeding must register the presses as key-downs too, not only build the text.
        Assert.True(input.GetKeyDown(list[0].Key));
    }
}
