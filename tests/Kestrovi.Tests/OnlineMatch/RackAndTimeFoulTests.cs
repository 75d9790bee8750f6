using System.Numerics;
using System.Text.Json;
using Kestrovi.Online.Wire;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>
/// The stamped shots that are not one plain strike: the one that decides a rack of a longer match (it ends on the
/// next rack's table, its toss done) and the time foul the server's clock stamps (no stroke, the turn passed as
/// after a foul). Each is played here and by the arbiter in a second process, and both must end alike.
/// </summary>
public class RackAndTimeFoulTests
{
    const ulong SEED = 0x5EED5EED1234UL;

    static Vector3 At(float x, float z) => new(x, Limits.BALL_Y, z);

    static MainScript StartMatch(GameRun run, GAME_MODE game, int racks)
    {
        MainScript.launchMatch = new MatchRequest { Game = game, Mode = MODE_TYPE.VS_HUMAN, Racks = racks, RedsIndex = game == GAME_MODE.SNOOKER ? 3 : -1, Player1 = "Ann", Player2 = "Bob" };
        var m = run.StartToMenu();
        m.curScreen = Parda.InGame;
        Assert.True(run.Host.RunUntil(() => m.bTossDone, 600));
        run.Host.Step();
        run.Host.Step();
        return m;
    }

    /// <summary>Mid-rack: the break long accepted, the cue ball where the last shot left it, only <paramref name="keep"/> on the table.</summary>
    static void MidRack(MainScript m, Vector3 cue, params (int ball, Vector3 at)[] keep)
    {
        if (m.bBallInHand) m.OnClickPlaceBallOkBtn();
        m.strikeCount = 3;
        m.legalBreakDone = true;
        m.canRePlaceCueBall = false;
        m.SetAllBallKinematic(false, 99, MainScript.T_SB_COUNT, m.balls);
        m.currentCueBallTrans.Position = cue;
        if (keep.Length == 0) return;
        foreach (var b in m.balls) b.gObj.SetActive(false);
        foreach (var (n, p) in keep)
        {
            var b = m.balls[n - 1];
            b.gObj.SetActive(true);
            b.trans.Position = p;
            b.rb.Velocity = Vector3.Zero;
        }
    }

    /// <summary>The same stamped shot from the same base, played by the arbiter in its own process.</summary>
    static ArbiterResult InArbiterProcess(byte[] baseBytes, Stamped stamp)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-arbiter-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var job = Path.Combine(dir, "job.json");
            File.WriteAllText(job, JsonSerializer.Serialize(new ArbiterJob { Snapshot = Convert.ToBase64String(baseBytes), Shot = stamp, Seed = SEED }, Arbiter.JSON));
            var (code, stdout, stderr) = Kestrovi.Tests.Engine.HostParityTests.RunGame(false, "--headless", "--arbiter", job, "--data-dir", Path.Combine(dir, "arbiter"));
            Assert.True(code == 0, stderr);
            return JsonSerializer.Deserialize<ArbiterResult>(stdout.Split('\n').Last(l => l.StartsWith('{')), Arbiter.JSON);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_shot_that_decides_a_rack_of_a_best_of_three_ends_on_the_next_racks_break_table_here_and_in_the_arbiter()
    {
        using var run = new GameRun(seed: 5, realScene: true);
        var m = StartMatch(run, GAME_MODE.NINE_BALL, 3);
        // Only the 9 left, in front of the middle pocket, the cue ball straight behind it.
        MidRack(m, At(-2, 0), (9, At(-10.5f, 0)));
        m.nineBallNextTarget = 8;
        run.Host.Step();
        int shooter = (int)m.currentTurn;
        StrikeWireTests.Aim(run, m, m.balls[8].trans.Position, new Vector2(0, -0.6f));
        var baseBytes = MatchSnapshot.Capture(m).ToBytes();
        var stamp = new Stamped { ShotNo = 9, Seat = shooter, Strike = m.CaptureStrike(0.45f, 9, m.OnlineTableHash()) };

        m.PrepareOnlineStrike(SEED, 9);
        var here = Arbiter.Play(m, () => run.Host.Step(), stamp, out var problem, SEED);
        Assert.True(problem == null, problem);
        var e = here.End;
        Assert.True(e.RackOver);
        Assert.False(e.MatchOver);
        Assert.Equal(1, e.Racks0 + e.Racks1);
        // The rack's winner breaks the next one, the cue ball in hand behind the head string, all nine racked.
        int winner = e.Racks0 == 1 ? 0 : 1;
        Assert.Equal(winner, e.NextShooter);
        Assert.Equal(HandArea.BehindHeadString, e.Hand);
        Assert.False(m.bGameComplete);
        Assert.True(m.bTossDone);
        Assert.Equal(0, m.strikeCount);
        Assert.Equal(9, m.balls.Take(9).Count(b => b.gObj.ActiveInHierarchy));
        Assert.Equal(e.MatchHash, m.OnlineMatchHash());
        Assert.NotEmpty(here.Snapshot);

        var there = InArbiterProcess(baseBytes, stamp);
        Assert.True(e.SameEnd(there.End), $"here {JsonSerializer.Serialize(e)}, there {JsonSerializer.Serialize(there.End)}");
        Assert.Equal(here.StepHashes, there.StepHashes);
    }

    public static TheoryData<string> TimeFoulCases => new() { "eight-ball", "eight-ball break", "nine-ball", "uk-eight-ball", "snooker" };

    [Theory]
    [MemberData(nameof(TimeFoulCases))]
    public void A_time_foul_passes_the_turn_as_a_foul_does_and_ends_alike_here_and_in_the_arbiter(string game)
    {
        using var run = new GameRun(seed: 5, realScene: true);
        var mode = game switch { "nine-ball" => GAME_MODE.NINE_BALL, "uk-eight-ball" => GAME_MODE.UK_EIGHT_BALL, "snooker" => GAME_MODE.SNOOKER, _ => GAME_MODE.EIGHT_BALL };
        var m = StartMatch(run, mode, 1);
        if (game != "eight-ball break") MidRack(m, At(3, -6));
        if (mode == GAME_MODE.SNOOKER)
        {
            // A red went down: the colour is on when the clock runs out.
            m.snookerTargetBall = MainScript.SNOOKER_ON_ANY_COLOUR;
            m.snookerScoresVal = new[] { 5, 9 };
        }
        run.Host.Step();
        int shooter = (int)m.currentTurn;
        var before = (int[])m.snookerScoresVal.Clone();
        var cueAt = m.currentCueBallTrans.Position;
        var baseBytes = MatchSnapshot.Capture(m).ToBytes();
        var stamp = new Stamped { ShotNo = 4, Seat = shooter, TimeFoul = true };

        m.PrepareOnlineStrike(SEED, 4);
        var here = Arbiter.Play(m, () => run.Host.Step(), stamp, out var problem, SEED);
        Assert.True(problem == null, problem);
        var e = here.End;
        Assert.Equal(1 - shooter, e.NextShooter);
        Assert.Equal(0, e.Steps);
        // Nothing was struck: the cue ball lies where it lay (in UK eight-ball the one in hand goes into the D).
        if (mode != GAME_MODE.UK_EIGHT_BALL) Assert.Equal((cueAt.X, cueAt.Z), (m.currentCueBallTrans.Position.X, m.currentCueBallTrans.Position.Z));
        var hand = game switch
        {
            "snooker" => HandArea.None,
            "uk-eight-ball" => HandArea.HalfD,
            "eight-ball break" => HandArea.BehindHeadString,
            _ => HandArea.Anywhere,
        };
        Assert.Equal(hand, e.Hand);
        if (mode == GAME_MODE.SNOOKER)
        {
            Assert.Equal(before[shooter], m.snookerScoresVal[shooter]);
            Assert.Equal(before[1 - shooter] + MainScript.SNOOKER_MIN_PENALTY, m.snookerScoresVal[1 - shooter]);
            Assert.Equal(MainScript.SNOOKER_ON_RED, m.snookerTargetBall);
        }
        // UK eight-ball: the two visits every foul gives.
        Assert.Equal(mode == GAME_MODE.UK_EIGHT_BALL, m.UK8BallFreeShotOn);

        var there = InArbiterProcess(baseBytes, stamp);
        Assert.True(e.SameEnd(there.End), $"{game}: here {JsonSerializer.Serialize(e)}, there {JsonSerializer.Serialize(there.End)}");
    }

    /// <summary>
    /// The whole way of a time foul: the server's shot clock (a fake one) runs out on the breaker, the server stamps the
    /// foul for both, this game applies it; the other game reports a different end, and the server's arbiter process
    /// plays the time foul from the agreed base to the very end this game reached, which both then load.
    /// </summary>
    [Fact]
    public async Task A_time_foul_stamped_by_the_servers_clock_is_applied_here_and_settled_by_the_arbiter_process_to_the_same_end()
    {
        using var run = new GameRun(seed: 5, realScene: true);
        var m = StartMatch(run, GAME_MODE.EIGHT_BALL, 1);
        var arbiter = new Kestrovi.Scores.Match.ProcessArbiter("dotnet " + Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll"), 1, TimeSpan.FromSeconds(180));
        using var t = new MatchTable(realArbiter: arbiter);
        t.Start(agreeRack: false);
        var start = t.Last<MatchStart>("a", Calls.ON_START);
        m.currentTurn = (TURN)start.Breaker;
        run.Host.Step();
        var rack = new ShotDone { ShotNo = 0, TableHash = m.OnlineTableHash(), MatchHash = m.OnlineMatchHash(), NextShooter = start.Breaker, Hand = m.OnlineHandArea() };
        string baseSnapshot = Convert.ToBase64String(MatchSnapshot.Capture(m).ToBytes());
        Assert.True(t.Service.ShotDone("a", rack).Ok);
        Assert.True(t.Service.ShotDone("b", rack).Ok);

        // The breaker never strikes: past the clock and the trip's grace the server stamps the foul.
        t.Time.Advance(TimeSpan.FromSeconds(Limits.DEFAULT_SHOT_CLOCK + 1.5));
        var foul = Assert.Single(t.Got<Stamped>("a", Calls.ON_STAMPED));
        Assert.True(foul.TimeFoul);
        Assert.Equal((1, start.Breaker), (foul.ShotNo, foul.Seat));

        m.PrepareOnlineStrike(start.Seed, 1);
        var here = Arbiter.Play(m, () => run.Host.Step(), foul, out var problem, start.Seed);
        Assert.True(problem == null, problem);
        Assert.Equal(1 - start.Breaker, here.End.NextShooter);
        Assert.Equal(HandArea.BehindHeadString, here.End.Hand);

        var wrong = JsonSerializer.Deserialize<ShotDone>(JsonSerializer.Serialize(here.End, Arbiter.JSON), Arbiter.JSON);
        wrong.MatchHash ^= 1;
        Assert.True(t.Service.ShotDone("a", here.End).Ok);
        Assert.True(t.Service.ShotDone("b", wrong).Ok);
        Assert.True(t.Service.SyncReport("a", new SyncReport { ShotNo = 1, BaseSnapshot = baseSnapshot, StepHashes = here.StepHashes }).Ok);
        Agreed settled = null;
        // Waited for as long as a loaded machine may take to start the arbiter's process and play it.
        for (int i = 0; i < 4000 && settled == null; i++)
        {
            settled = t.Got<Agreed>("b", Calls.ON_AGREED).FirstOrDefault(g => g.End.ShotNo == 1);
            if (settled == null) await Task.Delay(50);
        }
        Assert.True(settled != null, $"no settled end: the arbiter ran {arbiter.Runs} times, {arbiter.Failures} failed");
        Assert.True(settled.Resync);
        Assert.True(here.End.SameEnd(settled.End), JsonSerializer.Serialize(settled.End));
    }
}
