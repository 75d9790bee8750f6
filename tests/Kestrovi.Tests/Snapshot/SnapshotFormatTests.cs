/*
 * Takes the bytes of a match in play, spoils them in one way at a time and checks the reason each
 * is refused with, then checks refusals on the game's command line. Captured supplies the good
 * bytes and With makes the altered copies. The command-line test uses a plain text file instead
 * and reads the exit code and error output.
 */
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.Snapshot;

/// <summary>Bytes that are not a snapshot of this game are refused with one line that says why; a good one reads back.</summary>
public class SnapshotFormatTests
{
    static byte[] Captured()
    {
        using var run = new GameRun(3, realScene: true);
        MainScript.launchMatch = SnapshotRoundTripTests.Request(GAME_MODE.NINE_BALL, MODE_TYPE.VS_CPU);
        run.StartToMenu();
        run.Host.RunFrames(600);
        return MatchSnapshot.Capture(run.Main).ToBytes();
    }

    /// <summary>
    /// Works on a clone, so that each case differs from the good bytes by its own change alone.
    /// </summary>
    static byte[] With(byte[] b, Action<byte[]> change)
    {
        var c = (byte[])b.Clone();
        change(c);
        return c;
    }

    [Fact]
    public void Foreign_damaged_and_other_version_snapshots_are_refused_with_their_reason()
    {
        var good = Captured();
        var read = MatchSnapshot.FromBytes(good);
        Assert.Equal(GAME_MODE.NINE_BALL, read.Game);
        // Writing the snapshot out again must give the same bytes, so reading may not lose or
        // reorder anything.
        Assert.Equal(good, read.ToBytes());

        // Setting byte 4 to 9 must be reported as format 9, and a flipped bit in byte 8 as another
        // version, not as a checksum error. The last case flips one bit in the middle and keeps
        // the length, so the checksum has to catch it.
        var cases = new (string what, byte[] bytes, string says)[]
        {
            ("empty", Array.Empty<byte>(), "not a match snapshot"),
            ("a save record", System.Text.Encoding.UTF8.GetBytes("{\"qvPlayerID\":\"X\"}"), "not a match snapshot"),
            ("another format", With(good, b => b[4] = 9), "another version of the game (format 9"),
            ("another layout", With(good, b => b[8] ^= 1), "another version of the game"),
            ("cut short", good[..(good.Length - 100)], "damaged: its length is wrong"),
            ("one byte changed", With(good, b => b[good.Length / 2] ^= 0x40), "damaged: its checksum does not match"),
        };
        foreach (var (what, bytes, says) in cases)
        {
            var e = Assert.Throws<SnapshotException>(() => MatchSnapshot.FromBytes(bytes));
            Assert.True(e.Message.Contains(says), $"{what}: \"{e.Message}\"");
            Assert.DoesNotContain("\n", e.Message);
        }
    }

    [Fact]
    public void The_command_line_refuses_a_bad_snapshot_file_with_one_line()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrovi-snapcli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string bad = Path.Combine(dir, "bad.snap");
            File.WriteAllText(bad, "not a snapshot at all");
            // The last two cases pass the same bad file but expect the complaint about the
            // options, which must come before any about the file's content.
            var cases = new (string[] args, string says)[]
            {
                (new[] { "--snapshot", bad, "--data-dir", dir }, "cannot be used: it is not a match snapshot"),
                (new[] { "--snapshot", Path.Combine(dir, "missing.snap"), "--data-dir", dir }, "cannot be read"),
                (new[] { "--snapshot", bad, "--game", "snooker", "--data-dir", dir }, "--snapshot starts its own match"),
                (new[] { "--snapshot", bad, "--autoplay", "--data-dir", dir }, "only --exit-at-game-over goes with it"),
            };
            foreach (var (args, says) in cases)
            {
                var r = Kestrovi.Tests.Engine.HostParityTests.RunGame(false, new[] { "--headless" }.Concat(args).ToArray());
                Assert.Equal(2, r.code);
                // Empty entries are dropped so that a closing newline does not count as a second
                // line.
                var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.Single(lines);
                Assert.Contains(says, lines[0]);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
