/*
 * Checks which key presses ask for fullscreen, how the choice passes through the preferences file,
 * and how a key held quietly looks to the game. The persistence test builds three switches in turn
 * on one file, each with a new Preferences, so a later switch can learn the earlier choice only
 * from disk. They share one list of applied states, so its expected contents depend on the order
 * of the calls.
 */
using Kestrovi.Platform;

namespace Kestrovi.Tests.Engine;

/// <summary>The window's fullscreen switch: the keys, the preference and the command line.</summary>
public class FullscreenTests
{
    /// <summary>
    /// The presses are listed in order, which is how an Alt press can count although altHeld is
    /// false. usedReturn is checked apart from chord because F11 asks for the switch without using
    /// Return.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.F11 }, false, true, false)]
    [InlineData(new[] { Key.Return }, true, true, true)]
    [InlineData(new[] { Key.KeypadEnter }, true, true, true)]
    [InlineData(new[] { Key.LeftAlt, Key.Return }, false, true, true)]   // a quick chord: Alt already let go by the frame
    [InlineData(new[] { Key.Return, Key.LeftAlt }, false, false, false)] // Alt after Return is no chord
    [InlineData(new[] { Key.Return }, false, false, false)]
    [InlineData(new[] { Key.A, Key.Space }, true, false, false)]
    public void F11_and_Alt_Return_ask_for_the_switch_and_nothing_else_does(Key[] pressed, bool altHeld, bool chord, bool usedReturn)
    {
        Assert.Equal(chord, FullscreenSwitch.IsToggleChord(pressed, altHeld, out bool used));
        Assert.Equal(usedReturn, used);
    }

    [Fact]
    public void The_choice_is_kept_for_the_next_launch_and_the_command_line_wins()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-fs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var applied = new List<bool>();
            var prefs = new Preferences(Path.Combine(dir, Preferences.FILE_NAME));
            var first = new FullscreenSwitch(prefs, applied.Add);
            first.Start(forced: false);
            // With nothing stored, an unforced start must not call the callback; the full list
            // checked further down relies on this.
            Assert.Empty(applied);
            first.Toggle();
            Assert.True(first.IsOn);
            Assert.Equal(1, new Preferences(Path.Combine(dir, Preferences.FILE_NAME)).GetInt(FullscreenSwitch.PREF_KEY));

            var second = new FullscreenSwitch(new Preferences(Path.Combine(dir, Preferences.FILE_NAME)), applied.Add);
            second.Start(forced: false);
            Assert.True(second.IsOn);
            second.Toggle();
            // True from the first switch's toggle, true from the second's start on the stored 1,
            // false from the second's toggle.
            Assert.Equal(new[] { true, true, false }, applied);
            Assert.Equal(0, new Preferences(Path.Combine(dir, Preferences.FILE_NAME)).GetInt(FullscreenSwitch.PREF_KEY));

            var third = new FullscreenSwitch(new Preferences(Path.Combine(dir, Preferences.FILE_NAME)), applied.Add);
            third.Start(forced: true);
            Assert.True(third.IsOn);
            // Opening fullscreen from the command line does not change what is kept.
            Assert.Equal(0, new Preferences(Path.Combine(dir, Preferences.FILE_NAME)).GetInt(FullscreenSwitch.PREF_KEY));
            Assert.True(HostOptions.Parse(new[] { "--fullscreen" }).Fullscreen);
            Assert.False(HostOptions.Parse(Array.Empty<string>()).Fullscreen);
        }
        finally
        {
            // Checked first because a failure before the first save may leave no folder, and
            // Delete throws on a missing one.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_key_the_window_used_is_held_but_neither_pressed_nor_released_for_the_game()
    {
        var input = new InputState();
        input.HoldKeyQuietly(Key.Return);
        Assert.True(input.GetKey(Key.Return));
        Assert.False(input.GetKeyDown(Key.Return));
        Assert.Equal("", input.InputString);
        input.ReleaseKey(Key.Return);
        Assert.False(input.GetKeyUp(Key.Return));
        // The quiet hold must leave nothing behind: after the release, an ordinary press of the
        // same key counts again.
        input.PressKey(Key.Return);
        Assert.True(input.GetKeyDown(Key.Return));
    }
}
