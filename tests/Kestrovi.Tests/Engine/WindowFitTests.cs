using Kestrovi.Platform;

namespace Kestrovi.Tests.Engine;

/// <summary>The default window on screens smaller than it, and a size asked for by the player.</summary>
public class WindowFitTests
{
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]   // fits: unchanged
    [InlineData(1280, 720, 1280, 720, 1280, 720)]    // exactly the screen: unchanged
    [InlineData(1280, 720, 1024, 768, 972, 547)]     // a 4:3 laptop: narrower, same shape, margins left
    [InlineData(1280, 720, 1366, 600, 960, 540)]     // too low: the height decides
    [InlineData(1280, 720, 0, 0, 1280, 720)]         // no screen known: unchanged
    [InlineData(1280, 720, 300, 200, 320, 240)]      // never below the smallest window
    public void The_default_window_shrinks_to_fit_a_smaller_screen_keeping_its_shape(int w, int h, int sw, int sh, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowHost.FitInside(w, h, sw, sh));
    }

    [Fact]
    public void Only_a_size_from_the_command_line_is_kept_as_given()
    {
        Assert.False(HostOptions.Parse(new string[0]).SizeGiven);
        var o = HostOptions.Parse(new[] { "--size", "1600x900" });
        Assert.True(o.SizeGiven);
        Assert.Equal((1600, 900), (o.Width, o.Height));
    }
}
