using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.Replay;

/// <summary>A two-player match on the game's own table, with a way to lay out balls and play shots as the game plays them.</summary>
public sealed class RealMatch : IDisposable
{
    public readonly GameRun Run;
    public MainScript M => Run.Main;
    public HeadlessHost Host => Run.Host;

    public RealMatch(ulong seed = 1, MODE_TYPE mode = MODE_TYPE.VS_HUMAN, GAME_MODE game = GAME_MODE.EIGHT_BALL, int width = 1280, int height = 720)
    {
        Run = new GameRun(seed, realScene: true, width: width, height: height);
        MainScript.launchMatch = new MatchRequest { Game = game, Mode = mode, Player1 = "Alice", Player2 = "Bob", Difficulty = AI_DIFFICULTY.HARD };
        var m = Run.StartToMenu();
        Assert.True(Host.RunUntil(() => m.curScreen == Parda.InGame && m.bTossDone && m.screenToGoAfterMenuAnim == Parda.Null, 3000));
        // The first match of a run starts with ball in hand behind the line: put it down where it is.
        if (m.bBallInHand) m.OnClickPlaceBallOkBtn();
        Host.RunFrames(3);
    }

    public void Dispose() => Run.Dispose();

    public static Vector3 At(float x, float z) => new(x, MainScript.CUEBALL_START_POS.Y, z);

    /// <summary>Only these balls on the table, still, and the cue ball at <paramref name="cue"/>; the 8 parked out of the way unless placed.</summary>
    public void Layout(Vector3 cue, params (int ball, Vector3 pos)[] keep)
    {
        foreach (var b in M.balls) b.gObj.SetActive(false);
        if (!keep.Any(k => k.ball == 8)) keep = keep.Append((8, At(-10, 20))).ToArray();
        foreach (var (n, p) in keep)
        {
            var b = M.balls[n - 1];
            b.gObj.SetActive(true);
            b.trans.Position = p;
            b.rb.Velocity = Vector3.Zero;
        }
        M.currentCueBallTrans.Position = cue;
        M.CueBallRBReset();
        M.cueParentObjTransform.Position = cue;
        M.legalBreakDone = true;
        if (M.strikeCount == 0) M.strikeCount = 1;
        Host.RunFrames(3);
    }

    public float YawTo(Vector3 target)
    {
        var d = target - M.currentCueBallTrans.Position;
        return MathF.Atan2(d.X, d.Z) * MathUtil.RAD2DEG;
    }

    /// <summary>Aims (as a drag would end up), sets the spin, strikes and runs until the shot cycle has run.</summary>
    public void Shoot(float yaw, float power, Vector2 spin = default)
    {
        M.inputToRotTarget.X = M.inputToRotValue.X = yaw;
        M.inputToRotVel = Vector2.Zero;
        Host.RunFrames(3);
        M.spinValues = spin;
        M.HitTheBall(power);
        Assert.True(Host.RunUntil(() => M.bBallIsStanding, 4000), "the balls never stopped");
        Host.RunFrames(2);
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Press(Key k, int framesAfter = 1)
    {
        Host.Script.Press(k);
        Host.RunFrames(1 + framesAfter);
    }

    /// <summary>Everything on the table now, as the simulation holds it.</summary>
    public PhysicsSnapshot Table() => PhysicsSnapshot.Capture(M.balls.Select(b => b.rb).Append(M.currentCueBallRBody));
}

public class ReplayTests
{
    /// <summary>Plays the replay of the last shot to its end with the R key; returns the table before it began.</summary>
    static PhysicsSnapshot WatchReplay(RealMatch g)
    {
        var m = g.M;
        Assert.True(m.CanReplay, $"no replay offered after the shot: {m.lastShot?.complete} {m.lastShot?.strikeCount}/{m.strikeCount} {m.bBallIsStanding} {m.ballsReplaced} {m.spinSetOn} {m.DeskInputLive} {m.IsAIPlaying()} {m.curScreen} {m.bTossDone}");
        Assert.True(GameObject.Find("Canvas/A/InGame/LSB/" + MainScript.REPLAY_BTN).ActiveInHierarchy, "no replay button");
        var before = g.Table();
        g.Press(Key.R, 0);
        Assert.True(g.M.bReplaying);
        Assert.True(g.Host.RunUntil(() => !g.M.bReplaying, 6000), "the replay never ended");
        return before;
    }

    public static IEnumerable<object[]> Shots()
    {
        // name, layout (cue, balls), aim target (a ball number, or 0 for the point given), power, spin
        yield return new object[] { "break", 0f, 0f, 1f, 0f };
        yield return new object[] { "straight pot", 1f, 0f, 0.55f, 0f };
        yield return new object[] { "cut with side and top", 2f, 0.5f, 0.7f, 0.8f };
        yield return new object[] { "cushion first", 3f, 0f, 0.8f, 0f };
        yield return new object[] { "scratch", 4f, 0f, 0.9f, 0f };
        yield return new object[] { "screw back", 5f, 0f, 0.6f, -1f };
    }

    static void Play(RealMatch g, float layout, float side, float power, float top)
    {
        switch ((int)layout)
        {
            case 0:
                g.Shoot(g.YawTo(g.M.balls[0].trans.Position), power);
                return;
            case 1:
                // Full ball on the 1, which runs on into the far corner.
                g.Layout(RealMatch.At(4.52f, 3.63f), (1, RealMatch.At(8, 13)), (9, RealMatch.At(-4, 12)));
                g.Shoot(g.YawTo(g.M.balls[0].trans.Position), power);
                return;
            case 2:
                g.Layout(RealMatch.At(-4, -6), (3, RealMatch.At(2, 10)), (11, RealMatch.At(-5, 15)), (5, RealMatch.At(6, 2)));
                g.M.spinValues = new Vector2(side, 0);
                g.Shoot(g.YawTo(RealMatch.At(1.4f, 9.4f)), power, new Vector2(side, top));
                return;
            case 3:
                g.Layout(RealMatch.At(-6, -12), (2, RealMatch.At(6, 10)));
                g.Shoot(g.YawTo(RealMatch.At(11.5f, -2f)), power);
                return;
            case 4:
                // The cue ball follows the object ball into the corner.
                g.Layout(RealMatch.At(-6.6f, -18.7f), (4, RealMatch.At(-10.6f, -23.2f)));
                g.Shoot(g.YawTo(g.M.balls[3].trans.Position), power, new Vector2(0, 1));
                return;
            default:
                g.Layout(RealMatch.At(2, 0), (6, RealMatch.At(2, 6)), (14, RealMatch.At(-3, -8)));
                g.Shoot(g.YawTo(g.M.balls[5].trans.Position), power, new Vector2(0, top));
                return;
        }
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_replay_ends_with_every_ball_where_the_shot_left_it_and_the_match_where_it_was(string name, float layout, float side, float power, float top)
    {
        using var g = new RealMatch();
        Play(g, layout, side, power, top);
        var m = g.M;
        var turn = MainScript.instance.currentTurn;
        int strikes = m.strikeCount, potted = m.ballsPottedCount;
        bool foul = m.foulInThisTurn, inHand = m.bBallInHand, assigned = m.bBallsAssigned;
        ulong next = g.Run.Engine.MatchRandom.Copy().NextULong();

        // The table of shots covers what the shot did: balls dropped on the break and the pot, the cue ball in the scratch.
        if (name is "break" or "straight pot") Assert.True(potted > 0, name + " potted nothing");
        if (name is "scratch" or "cushion first") Assert.True(foul && inHand, name + " was no foul");
        var before = WatchReplay(g);

        Assert.NotNull(m.replayDifferences);
        Assert.True(m.replayDifferences.Count == 0, name + ": " + string.Join("; ", m.replayDifferences));
        Assert.True(m.replayStep == m.lastShot.steps && m.lastShot.steps > 0);
        // The match goes on from exactly where the replay found it.
        var after = g.Table().Differences(before);
        Assert.True(after.Count == 0, name + " after the replay: " + string.Join("; ", after));
        Assert.Equal((turn, strikes, potted, foul, inHand, assigned), (MainScript.instance.currentTurn, m.strikeCount, m.ballsPottedCount, m.foulInThisTurn, m.bBallInHand, m.bBallsAssigned));
        Assert.Equal(next, g.Run.Engine.MatchRandom.Copy().NextULong());
        Assert.Equal(1f, Time.timeScale);
        Assert.False(GameObject.Find("Canvas/A/InGame/" + MainScript.REPLAY_HUD).ActiveSelf);
        Assert.DoesNotContain(g.Run.Log, l => l.error && l.text.Contains("replay"));
    }

    [Fact]
    public void Playing_on_after_a_replay_gives_the_same_game_as_without_it()
    {
        PhysicsSnapshot Game(bool replay, out string referee)
        {
            using var g = new RealMatch(seed: 7);
            g.Shoot(g.YawTo(g.M.balls[0].trans.Position), 0.95f);
            if (replay)
            {
                g.Host.RunFrames(20);
                WatchReplay(g);
                // Replays skipped half way change nothing either: started with the button and ended with Escape,
                // started with R and ended with the skip button.
                UI.ScreenManagerTests.Click(g.Run, "Canvas/A/InGame/LSB/" + MainScript.REPLAY_BTN);
                g.Host.RunFrames(40);
                Assert.True(g.M.bReplaying);
                g.Press(Key.Escape, 3);
                Assert.False(g.M.bReplaying);
                Assert.False(g.M.bGamePaused);
                g.Press(Key.R, 60);
                Assert.True(g.M.bReplaying);
                UI.ScreenManagerTests.Click(g.Run, "Canvas/A/InGame/" + MainScript.REPLAY_HUD + "/" + ReplayHudBuilder.SKIP_BTN);
                g.Host.RunFrames(2);
                Assert.False(g.M.bReplaying);
            }
            if (g.M.bBallInHand) g.M.OnClickPlaceBallOkBtn();
            g.Host.RunFrames(5);
            g.Shoot(g.M.inputToRotValue.X + 7, 0.6f, new Vector2(0.3f, 0.2f));
            referee = $"{MainScript.instance.currentTurn} {g.M.strikeCount} {g.M.ballsPottedCount} {g.M.foulInThisTurn} {g.M.bBallsAssigned} {g.Run.Engine.MatchRandom.Copy().NextULong()}";
            return g.Table();
        }
        var plain = Game(false, out var refPlain);
        var watched = Game(true, out var refWatched);
        Assert.Equal(refPlain, refWatched);
        var diff = watched.Differences(plain);
        Assert.True(diff.Count == 0, string.Join("; ", diff));
    }

    [Fact]
    public void There_is_no_replay_before_a_shot_while_the_computer_plays_or_from_a_menu()
    {
        using var g = new RealMatch(mode: MODE_TYPE.VS_CPU);
        var m = g.M;
        Assert.False(m.CanReplay);
        g.Press(Key.R);
        Assert.False(m.bReplaying);
        // A shot that pots nothing hands the table to the computer: no replay while it plays.
        g.Layout(RealMatch.At(0, -10), (1, RealMatch.At(10, 20)));
        g.Shoot(g.YawTo(RealMatch.At(-11, 0)), 0.3f);
        Assert.True(m.IsAIPlaying());
        Assert.False(m.CanReplay);
        g.Press(Key.R);
        Assert.False(m.bReplaying);
        Assert.False(GameObject.Find("Canvas/A/InGame/LSB/" + MainScript.REPLAY_BTN).ActiveSelf);
    }
}
