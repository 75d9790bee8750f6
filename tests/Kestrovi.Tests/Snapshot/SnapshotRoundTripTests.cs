using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.Snapshot;

/// <summary>
/// A match captured anywhere in play, turned into bytes and put into a fresh game gives the same match digest, and
/// goes on exactly as the original: positions taken from autoplayed matches of every game and mode.
/// </summary>
public class SnapshotRoundTripTests
{
    internal static MatchRequest Request(GAME_MODE g, MODE_TYPE m) => new()
    {
        Game = g,
        Mode = m,
        Autoplay = true,
        Difficulty = AI_DIFFICULTY.HARD,
        Player1 = "Alice",
        Player2 = "Jack",
        RedsIndex = g == GAME_MODE.SNOOKER ? 3 : -1,
    };

    internal static string Parts(MainScript m) => string.Join(" ", m.MatchDigestParts().Select(p => p.part + "=" + p.hash.ToString("x16")));

    /// <summary>Parts that differ, named.</summary>
    static string Diff(string a, string b) =>
        string.Join(", ", a.Split(' ').Zip(b.Split(' ')).Where(p => p.First != p.Second).Select(p => p.First.Split('=')[0]));

    /// <summary>Frames a restored match plays on before it is compared with the original at the same moment.</summary>
    const int PLAY_ON = 1200;
    /// <summary>No whole autoplayed match here takes longer (about 17 minutes of game time).</summary>
    const int MATCH_FRAME_CAP = 60_000;

    static bool Over(MainScript m) => m.gameOverTexts != null && m.curScreen is Parda.GameOver or Parda.GameOverSolo;

    /// <summary>
    /// The original match is captured at five moments (whatever is going on then: the computer aiming, balls
    /// rolling, ball in hand, a banner up) and played on; each snapshot goes through bytes into a new engine with
    /// a data folder of its own, must digest as the original did, and after <see cref="PLAY_ON"/> frames must
    /// digest as the original did then; but in practice, which never ends, each one taken before the match's end also
    /// plays to its game-over screen, which must come up on the same frame as the original's with the same digest.
    /// </summary>
    [Theory]
    [InlineData(GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_CPU, 11)]
    [InlineData(GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_HUMAN, 12)]
    [InlineData(GAME_MODE.EIGHT_BALL, MODE_TYPE.PRACTICE, 13)]
    [InlineData(GAME_MODE.EIGHT_BALL, MODE_TYPE.TIME_TRIAL, 14)]
    [InlineData(GAME_MODE.EIGHT_BALL, MODE_TYPE.MATRIX, 15)]
    [InlineData(GAME_MODE.NINE_BALL, MODE_TYPE.VS_CPU, 16)]
    [InlineData(GAME_MODE.NINE_BALL, MODE_TYPE.VS_HUMAN, 17)]
    [InlineData(GAME_MODE.NINE_BALL, MODE_TYPE.PRACTICE, 18)]
    [InlineData(GAME_MODE.UK_EIGHT_BALL, MODE_TYPE.VS_CPU, 19)]
    [InlineData(GAME_MODE.UK_EIGHT_BALL, MODE_TYPE.VS_HUMAN, 20)]
    [InlineData(GAME_MODE.UK_EIGHT_BALL, MODE_TYPE.PRACTICE, 21)]
    [InlineData(GAME_MODE.SNOOKER, MODE_TYPE.VS_CPU, 22)]
    [InlineData(GAME_MODE.SNOOKER, MODE_TYPE.VS_HUMAN, 23)]
    [InlineData(GAME_MODE.SNOOKER, MODE_TYPE.PRACTICE, 24)]
    public void A_match_restored_in_a_fresh_game_digests_and_plays_on_as_the_original(GAME_MODE g, MODE_TYPE m, int seed)
    {
        // Spread over the first minute of play, a little different for each game so the moments differ.
        int[] at = { 400 + seed * 7, 900 + seed * 11, 1300 + seed * 13, 1900 + seed * 5, 2400 + seed * 17 };
        var taken = new List<(int frame, byte[] bytes, string parts)>();
        var later = new Dictionary<int, string>();
        int strikesSeen = 0;
        // Practice never ends; every other mode is also played to its game-over screen: the frame it comes up and the digest then.
        bool ends = m != MODE_TYPE.PRACTICE;
        int endFrame = -1;
        string endParts = null;
        using (var run = new GameRun((ulong)seed, realScene: true))
        {
            MainScript.launchMatch = Request(g, m);
            run.StartToMenu();
            for (int frame = 1; frame <= at.Max() + PLAY_ON || (ends && endFrame < 0 && frame < MATCH_FRAME_CAP); frame++)
            {
                run.Host.Step();
                var main = run.Main;
                if (at.Contains(frame) && main.MatchUnderWay && endFrame < 0)
                    taken.Add((frame, MatchSnapshot.Capture(main).ToBytes(), Parts(main)));
                foreach (var t in taken.Where(t => t.frame + PLAY_ON == frame)) later[t.frame] = Parts(main);
                strikesSeen = Math.Max(strikesSeen, main.strikeCount);
                if (ends && endFrame < 0 && Over(main)) (endFrame, endParts) = (frame, Parts(main));
            }
        }
        if (ends) Assert.True(endFrame > 0, $"{g} {m}: no game-over screen within {MATCH_FRAME_CAP} frames");
        Assert.True(taken.Count >= 4, $"only {taken.Count} moments had a match under way");
        Assert.True(strikesSeen > 0, "the computer never struck: nothing was played");

        var failures = new List<string>();
        foreach (var t in taken)
        {
            using var run = new GameRun(1000 + (ulong)seed, realScene: true);
            run.StartToMenu();
            MatchSnapshot.FromBytes(t.bytes).Restore(run.Main, withSaveRecord: true);
            string now = Parts(run.Main);
            if (now != t.parts) failures.Add($"frame {t.frame}: restored, {Diff(t.parts, now)} differ");
            // A moment after the match's end (its game-over screen up) plays on without it; one before it plays to it.
            bool toTheEnd = ends && t.frame < endFrame;
            int played = 0;
            for (; played < PLAY_ON || (toTheEnd && !Over(run.Main) && played < MATCH_FRAME_CAP); played++)
            {
                run.Host.Step();
                if (played + 1 == PLAY_ON && later.TryGetValue(t.frame, out var expected) && Parts(run.Main) != expected)
                    failures.Add($"frame {t.frame}: {PLAY_ON} frames on, {Diff(expected, Parts(run.Main))} differ");
            }
            if (toTheEnd && t.frame + played != endFrame) failures.Add($"frame {t.frame}: the game-over screen came up at frame {t.frame + played}, not {endFrame}");
            else if (toTheEnd && Parts(run.Main) != endParts) failures.Add($"frame {t.frame}: at the game-over screen, {Diff(endParts, Parts(run.Main))} differ");
        }
        Assert.True(failures.Count == 0, $"{g} {m}: " + string.Join("; ", failures));
    }

    /// <summary>
    /// Across processes, as the server's arbiter will use it: one run writes a snapshot at its last frame, a second
    /// starts from the file (--snapshot) and says when it put the match back and with which digest; a third plays the
    /// same match without a break. The digests agree at the capture and at the end of the second run.
    /// </summary>
    [Fact]
    public void A_snapshot_file_starts_a_new_process_that_plays_on_as_the_original()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrovi-snap-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(dir, "match.snap");
            string[] match = { "--headless", "--game", "uk-eight-ball", "--mode", "vs-cpu", "--autoplay", "--difficulty", "hard", "--seed", "5", "--state-hash" };
            var first = Kestrovi.Tests.Engine.HostParityTests.RunGame(false, match.Concat(new[] { "--frames", "1800", "--snapshot-out", file, "--data-dir", Path.Combine(dir, "a") }).ToArray());
            Assert.True(first.code == 0, first.stderr);
            string atCapture = Line(first.stdout, "match_hash: ");

            var second = Kestrovi.Tests.Engine.HostParityTests.RunGame(false, "--headless", "--snapshot", file, "--frames", "2000", "--state-hash", "--data-dir", Path.Combine(dir, "b"));
            Assert.True(second.code == 0, second.stderr);
            var restored = System.Text.RegularExpressions.Regex.Match(second.stdout, @"match restored at frame (\d+): .* \(match hash ([0-9a-f]{16})\)");
            Assert.True(restored.Success, second.stdout);
            Assert.Equal(atCapture, restored.Groups[2].Value);
            int onAfterRestore = 2000 - int.Parse(restored.Groups[1].Value);

            var whole = Kestrovi.Tests.Engine.HostParityTests.RunGame(false, match.Concat(new[] { "--frames", (1800 + onAfterRestore).ToString(), "--data-dir", Path.Combine(dir, "c") }).ToArray());
            Assert.True(whole.code == 0, whole.stderr);
            Assert.Equal(Line(whole.stdout, "match_hash: "), Line(second.stdout, "match_hash: "));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    static string Line(string stdout, string prefix) =>
        stdout.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith(prefix))[prefix.Length..];
}

/// <summary>
/// Two games side by side in one process: one plays itself on and on, and at moments spread over its play the other
/// is put back from its snapshot and plays on frame for frame with it (the cue at the ball or at its rest, the camera
/// in its rig, calls due at the same moment, the second game coming from a match of its own each time).
/// </summary>
public class SnapshotSideBySideTests
{
    [Theory]
    [InlineData(GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_CPU)]
    [InlineData(GAME_MODE.SNOOKER, MODE_TYPE.PRACTICE)]
    public void A_game_put_back_beside_the_original_keeps_step_with_it(GAME_MODE g, MODE_TYPE m)
    {
        using var original = new GameRun(9, realScene: true);
        var a = original.StartMatch(SnapshotRoundTripTests.Request(g, m));
        using var copy = new GameRun(90, realScene: true);
        var b = copy.StartToMenu();
        var gaps = new GameRandom(9);
        var parted = new List<string>();
        for (int check = 1; check <= 30; check++)
        {
            original.Host.RunFrames(gaps.Range(90, 400));
            if (!a.MatchUnderWay || a.IsLoadingThenPending || a.bGameComplete) continue;
            var bytes = MatchSnapshot.Capture(a).ToBytes();
            copy.Engine.MakeCurrent();
            MatchSnapshot.FromBytes(bytes).Restore(b, withSaveRecord: true);
            for (int f = 1; f <= 600; f++)
            {
                original.Host.Step();
                copy.Host.Step();
                if (f % 30 != 0) continue;
                string pa = SnapshotRoundTripTests.Parts(a), pb = SnapshotRoundTripTests.Parts(b);
                if (pa == pb) continue;
                parted.Add($"check {check}, {f} frames on: {pa} / {pb}");
                break;
            }
        }
        Assert.True(parted.Count == 0, string.Join("\n", parted));
    }
}
