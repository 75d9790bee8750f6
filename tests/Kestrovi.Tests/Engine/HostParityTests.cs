using System.Diagnostics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Engine;

/// <summary>The same scene or match, seed and frame times give the same state in the window as headless.</summary>
public class HostParityTests
{
    internal static (int code, string stdout, string stderr) RunGame(bool window, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll");
        var psi = new ProcessStartInfo { FileName = "dotnet", RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) psi.Environment["DISPLAY"] = VirtualScreen.Display;
        psi.Environment[DataPaths.ENV_VAR] = Path.Combine(Path.GetTempPath(), "kestrovi-parity-" + Guid.NewGuid().ToString("N"));
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException("the game did not finish in 300 s"); }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    internal static string HashLine(string stdout) => stdout.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("state_hash: "));

    /// <summary>The lines --state-hash prints as each shot is judged: its number, when it was struck, how many steps it
    /// took, the table at rest and the verdict.</summary>
    internal static string[] ShotLines(string stdout) => stdout.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("shot: ")).ToArray();

    [Fact]
    public void Window_and_headless_reach_the_same_state()
    {
        string[] args = { "--scene", "demo", "--frames", "90", "--frame-time", "0.016666668", "--seed", "5", "--state-hash" };
        var headless = RunGame(false, new[] { "--headless" }.Concat(args).ToArray());
        var window = RunGame(true, args);
        Assert.True(headless.code == 0, headless.stderr);
        Assert.True(window.code == 0, window.stderr);
        Assert.Equal(HashLine(headless.stdout), HashLine(window.stdout));

        var otherSeed = RunGame(false, new[] { "--headless", "--scene", "demo", "--frames", "90", "--frame-time", "0.016666668", "--seed", "6", "--state-hash" });
        Assert.NotEqual(HashLine(headless.stdout), HashLine(otherSeed.stdout));
    }

    /// <summary>
    /// The window capped at 60 frames a second at the pace of the clock on the wall (every frame's time as measured, so
    /// it varies) for 40 seconds, and uncapped with the frame time of a 144 Hz screen for as long in game time, in a
    /// nine-ball match: each shot judged in that time is the one the headless game at a steady 60 frames a second plays.
    /// </summary>
    [Fact]
    public async Task The_window_at_its_own_frame_rate_plays_the_shots_headless_plays()
    {
        string[] Args(params string[] more) => new[]
        {
            "--game", "nine-ball", "--mode", "vs-cpu", "--autoplay", "--difficulty", "hard", "--size", "320x240", "--seed", "3", "--state-hash",
        }.Concat(more).ToArray();
        var headless = Task.Run(() => RunGame(false, Args("--headless", "--exit-at-game-over", "--frames", "60000", "--frame-time", "0.016666668")));
        var capped = Task.Run(() => RunGame(true, Args("--frames", "2400")));
        var uncapped = Task.Run(() => RunGame(true, Args("--uncapped", "--frames", "5760", "--frame-time", "0.0069444")));
        var runs = await Task.WhenAll(headless, capped, uncapped);
        foreach (var r in runs) Assert.True(r.code == 0, r.stderr);
        var all = ShotLines(runs[0].stdout);
        foreach (var r in runs.Skip(1))
        {
            var seen = ShotLines(r.stdout);
            Assert.True(seen.Length >= 2, "shots judged in the window: " + seen.Length + "\n" + r.stdout);
            Assert.Equal(all.Take(seen.Length), seen);
        }
    }

    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--frames")]
    [InlineData("--no-such-option")]
    [InlineData("--size", "10x10")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--scene", "nowhere", "--headless")]
    public void Bad_options_get_one_line_and_exit_code_2(params string[] args)
    {
        var r = RunGame(false, args);
        Assert.Equal(2, r.code);
        Assert.StartsWith("kestrovi: ", r.stderr);
        Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", r.stderr);
    }

    // Without a sound card the audio libraries' own complaints stay out of sight behind one line of the game's.
    [Fact]
    public void Opening_sound_prints_at_most_one_line_of_its_own()
    {
        var r = RunGame(true, "--frames", "5");
        Assert.True(r.code == 0, r.stderr);
        var lines = (r.stdout + "\n" + r.stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib") || l.Contains("AUDIO:"));
        Assert.True(lines.Count(l => l.Contains("audio device")) <= 1, string.Join("\n", lines));
    }
}

/// <summary>
/// A whole match of each game, the computer on both sides, in the window and headless: the same hash of the
/// table and the match (turn, groups, scores, fouls, the saved record) at the frame the game-over screen comes up;
/// another seed plays another match. A frame time of 0.1 s (the longest frame the engine takes whole) keeps the
/// window's rack to about 2,000 frames; snooker plays three reds. One class per game, so the games run in parallel.
/// </summary>
public abstract class WholeMatchParity
{
    protected static async Task HashesTheSameInTheWindowAndHeadless(string game, params string[] extra)
    {
        const int FRAME_CAP = 20_000;
        string[] Args(int seed) => new[]
        {
            "--game", game, "--mode", "vs-cpu", "--autoplay", "--difficulty", "hard", "--exit-at-game-over",
            "--frames", FRAME_CAP.ToString(), "--frame-time", "0.1", "--size", "320x240", "--seed", seed.ToString(), "--state-hash",
        }.Concat(extra).ToArray();
        // The three runs are independent processes: started together, the test waits for the slowest, the window's.
        var window = Task.Run(() => HostParityTests.RunGame(true, Args(3).Append("--uncapped").ToArray()));
        var headless = Task.Run(() => HostParityTests.RunGame(false, Args(3).Prepend("--headless").ToArray()));
        var otherSeed = Task.Run(() => HostParityTests.RunGame(false, Args(4).Prepend("--headless").ToArray()));
        var atSixty = Task.Run(() => HostParityTests.RunGame(false, Args(3).Prepend("--headless")
            .Select(a => a == "0.1" ? "0.016666668" : a == FRAME_CAP.ToString() ? (FRAME_CAP * 6).ToString() : a).ToArray()));
        var runs = await Task.WhenAll(window, headless, otherSeed, atSixty);
        foreach (var r in runs)
        {
            Assert.True(r.code == 0, r.stderr);
            // Fewer frames than allowed: the run ended at the match's game-over screen, so the match was played out.
            int frames = int.Parse(r.stdout.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("frames: "))["frames: ".Length..]);
            Assert.True(frames < FRAME_CAP * 6, $"{game}: no game-over screen within the frames allowed");
        }
        Assert.Equal(HostParityTests.HashLine(runs[1].stdout), HostParityTests.HashLine(runs[0].stdout));
        Assert.NotEqual(HostParityTests.HashLine(runs[1].stdout), HostParityTests.HashLine(runs[2].stdout));
        // At 60 frames a second instead of 10 the same match plays the same shots, shot for shot (only what is drawn,
        // the camera's glide, differs).
        var shots = HostParityTests.ShotLines(runs[0].stdout);
        Assert.True(shots.Length > 3, $"{game}: {shots.Length} shots");
        Assert.Equal(shots, HostParityTests.ShotLines(runs[3].stdout));
    }
}

public class EightBallParityTests : WholeMatchParity
{
    [Fact] public Task A_whole_autoplayed_match_hashes_the_same_in_the_window_and_headless() => HashesTheSameInTheWindowAndHeadless("eight-ball");
}

public class NineBallParityTests : WholeMatchParity
{
    [Fact] public Task A_whole_autoplayed_match_hashes_the_same_in_the_window_and_headless() => HashesTheSameInTheWindowAndHeadless("nine-ball");
}

public class UkEightBallParityTests : WholeMatchParity
{
    [Fact] public Task A_whole_autoplayed_match_hashes_the_same_in_the_window_and_headless() => HashesTheSameInTheWindowAndHeadless("uk-eight-ball");
}

public class SnookerParityTests : WholeMatchParity
{
    [Fact] public Task A_whole_autoplayed_match_hashes_the_same_in_the_window_and_headless() => HashesTheSameInTheWindowAndHeadless("snooker", "--reds", "3");
}
