/*
 * Plays autoplayed matches in temporary data folders to check how an unfinished match is stored,
 * offered again and resumed. StartMatch gives its runs the same seed and request, so the digest
 * PlayToTheEnd returns for an unbroken run is the one a resumed run must reach. ClickContinue goes
 * through the menu's button, so it needs a run already standing at the main menu. The other tests
 * cover an unreadable kept file and a keep that fails while writing.
 */
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.Snapshot;

/// <summary>A match left unfinished comes back on the next main menu as CONTINUE and plays on exactly.</summary>
public class KeptMatchTests
{
    /// <summary>
    /// Half the cap SnapshotRoundTripTests allows, which it puts at about 17 minutes of game time,
    /// so some 8 minutes here; a stuck match fails instead of running on.
    /// </summary>
    const int FRAME_CAP = 30_000;

    static bool Over(MainScript m) => m.gameOverTexts != null && m.curScreen is Parda.GameOver;

    /// <summary>Plays until the match's game-over screen; the digest then.</summary>
    static string PlayToTheEnd(GameRun run)
    {
        Assert.True(run.Host.RunUntil(() => Over(run.Main), FRAME_CAP), "no game-over screen");
        return SnapshotRoundTripTests.Parts(run.Main);
    }

    /// <summary>
    /// Seed 5 and the request are fixed so that two calls play the same match. launchMatch is
    /// static and has to be set before StartToMenu for the run to go into that match.
    /// </summary>
    static GameRun StartMatch(string dataDir)
    {
        var run = new GameRun(5, realScene: true, dataDir: dataDir);
        MainScript.launchMatch = SnapshotRoundTripTests.Request(GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_CPU);
        run.StartToMenu();
        return run;
    }

    static void ClickContinue(GameRun run)
    {
        var btn = GameObject.Find("Canvas/A/MainMenu/ContinueBtn");
        Assert.NotNull(btn);
        Assert.True(btn.ActiveInHierarchy, $"no CONTINUE on the main menu: {btn.ActiveSelf} {run.Main.curScreen} {run.Main.keptMatch != null} " + string.Join("; ", run.Log.Select(l => l.text).Where(t => t.Contains("match"))));
        var info = GameObject.Find("Canvas/A/MainMenu/ContinueBtn/Info").GetComponent<Text>().Value;
        Assert.StartsWith("8 BALL · Alice 0 - 0 Jack", info);
        btn.GetComponent<Button>().OnClick.Invoke();
        // The screen is read one frame after the click, once the game has had a step to act on it.
        run.Host.Step();
        Assert.Equal(Parda.InGame, run.Main.curScreen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_match_left_mid_way_continues_to_the_same_end_as_one_played_through(bool closeTheWindow)
    {
        string through = Path.Combine(Path.GetTempPath(), "kestrovi-kept-a-" + Guid.NewGuid().ToString("N"));
        string broken = Path.Combine(Path.GetTempPath(), "kestrovi-kept-b-" + Guid.NewGuid().ToString("N"));
        try
        {
            string end;
            using (var run = StartMatch(through)) end = PlayToTheEnd(run);

            using (var run = StartMatch(broken))
            {
                run.Host.RunFrames(900);
                // Without this check, a match that had not begun or was already over after 900
                // frames would make the comparison meaningless.
                Assert.True(run.Main.MatchUnderWay && !run.Main.bGameComplete, $"{run.Main.curScreen} {run.Main.screenToGoAfterMenuAnim} {run.Main.bGameComplete}");
                // With true, the match is kept by a direct call and the run is disposed, so it
                // must come back from the file in the new run below. With false, the same run goes
                // to the menu and back, and the test ends in this branch.
                if (closeTheWindow) run.Main.KeepMatchForNextStart();
                else
                {
                    run.Main.QuitToMainMenu();
                    run.Host.RunFrames(300);
                    ClickContinue(run);
                    Assert.Equal(end, PlayToTheEnd(run));
                    return;
                }
            }
            Assert.True(File.Exists(Path.Combine(broken, MainScript.KEPT_MATCH_FILE)));
            Assert.Empty(Directory.GetFiles(broken, "*.tmp"));
            // Seed 77 differs from the 5 the match began with, so reaching the same end shows that
            // play goes on from the kept state and not from the new run's seed.
            using (var run = new GameRun(77, realScene: true, dataDir: broken))
            {
                run.StartToMenu();
                run.Host.RunFrames(120);
                ClickContinue(run);
                // Continuing uses the file up: it was there before this run and must be gone one
                // frame after the click.
                Assert.False(File.Exists(Path.Combine(broken, MainScript.KEPT_MATCH_FILE)), "the continued match's file is still there");
                Assert.Equal(end, PlayToTheEnd(run));
            }
        }
        finally
        {
            foreach (var d in new[] { through, broken })
                if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }

    [Fact]
    public void A_damaged_kept_match_is_put_aside_with_one_line_and_the_menu_starts_without_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrovi-kept-bad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, MainScript.KEPT_MATCH_FILE), "KSNP but nothing else of a snapshot");
            using var run = new GameRun(1, realScene: true, dataDir: dir);
            run.StartToMenu();
            Assert.False(GameObject.Find("Canvas/A/MainMenu/ContinueBtn").ActiveSelf);
            Assert.Null(run.Main.keptMatch);
            Assert.False(File.Exists(Path.Combine(dir, MainScript.KEPT_MATCH_FILE)));
            var aside = Directory.GetFiles(dir, MainScript.KEPT_MATCH_FILE + MainScript.KEPT_MATCH_DAMAGED_SUFFIX + "*");
            Assert.Single(aside);
            Assert.Equal("KSNP but nothing else of a snapshot", File.ReadAllText(aside[0]));
            var lines = run.Log.Where(l => l.error && l.text.Contains("unfinished match")).ToList();
            Assert.Single(lines);
            Assert.Contains("it was kept as", lines[0].text);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_keep_never_writes_through_a_link_at_its_temporary_name_and_one_that_fails_leaves_the_last_kept_match_and_no_temporary_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrovi-kept-fail-" + Guid.NewGuid().ToString("N"));
        string victim = Path.Combine(Path.GetTempPath(), "kestrovi-kept-victim-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var run = StartMatch(dir);
            run.Host.RunFrames(900);
            string file = Path.Combine(dir, MainScript.KEPT_MATCH_FILE);
            // Someone who can write the data folder points the temporary name at a file of the player's.
            File.WriteAllText(victim, "the player's own file");
            File.CreateSymbolicLink(file + ".tmp", victim);
            run.Main.KeepMatchForNextStart();
            Assert.Equal("the player's own file", File.ReadAllText(victim));
            // A link target here would mean that the planted link itself had been moved to the
            // final name.
            Assert.Null(new FileInfo(file).LinkTarget);
            Assert.NotNull(MatchSnapshot.FromBytes(File.ReadAllBytes(file)));
            Assert.False(File.Exists(file + ".tmp") || new FileInfo(file + ".tmp").LinkTarget != null);

            var before = File.ReadAllBytes(file);
            // Play moves on so that a keep that did go through would write different bytes and
            // fail the comparison with before.
            run.Host.RunFrames(200);
            // The hook is static, so the finally clears it; left set, it would make keeps in later
            // tests fail too.
            AtomicFile.FailBeforeRename = _ => new IOException("disk full");
            try
            {
                run.Main.KeepMatchForNextStart();
                run.Host.RunFrames(100);
                // Two failed keeps, 100 frames apart, must still give just one error line in the
                // log.
                run.Main.KeepMatchForNextStart();
            }
            finally { AtomicFile.FailBeforeRename = null; }
            Assert.Equal(before, File.ReadAllBytes(file));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            Assert.Single(run.Log, l => l.error && l.text.Contains("the unfinished match could not be kept: disk full"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            File.Delete(victim);
        }
    }
}
