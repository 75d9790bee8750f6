using System.Numerics;
using System.Text.Json;
using Kestrovi.Online.Wire;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>
/// A strike taken from the stroke and sent through the wire's text, on the game's own table: played from the
/// message on the table it was struck from, it ends where the stroke itself ended, to the bit, over a table of shots.
/// </summary>
public class StrikeWireTests
{
    static readonly JsonSerializerOptions JSON = new(JsonSerializerDefaults.Web);

    internal static MainScript Start(GameRun run, GAME_MODE game)
    {
        MainScript.launchMatch = new MatchRequest { Game = game, Mode = MODE_TYPE.VS_HUMAN, RedsIndex = game == GAME_MODE.SNOOKER ? 3 : -1, Player1 = "Ann", Player2 = "Bob" };
        var m = run.StartToMenu();
        m.curScreen = Parda.InGame;
        Assert.True(run.Host.RunUntil(() => m.bTossDone, 600));
        run.Host.Step(); run.Host.Step();
        return m;
    }

    static Vector3 At(float x, float z) => new(x, Limits.BALL_Y, z);

    static void Layout(MainScript m, params (int ball, Vector3 at)[] keep)
    {
        foreach (var b in m.balls) b.gObj.SetActive(false);
        foreach (var (n, p) in keep)
        {
            var b = m.balls[n - 1];
            b.gObj.SetActive(true);
            b.trans.Position = p;
            b.rb.Velocity = Vector3.Zero;
            b.rb.IsKinematic = m.bBallInHand;
        }
    }

    /// <summary>As a player does it: the cue ball put down (OK pressed), the spin set, the cue turned, and a few frames for the guide to follow.</summary>
    internal static void Aim(GameRun run, MainScript m, Vector3 target, Vector2 spin)
    {
        if (m.bBallInHand) m.OnClickPlaceBallOkBtn();
        m.cueParentObjTransform.Position = m.currentCueBallTrans.Position;
        m.spinValues = spin;
        var d = target - m.currentCueBallTrans.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.RAD2DEG;
        m.inputToRotTarget.X = m.inputToRotValue.X = yaw;
        m.inputToRotVel = Vector2.Zero;
        m.cueParentObjTransform.Rotation = MathUtil.Euler(0, yaw, 0);
        run.Host.Step();
        run.Host.Step();
        Assert.Equal(spin, m.spinValues);
    }

    /// <summary>The table of shots: each set up as a player would, the cue aimed and the guide laid out; returns the power.</summary>
    internal static (MainScript, float) Prepare(GameRun run, string shot)
    {
        var game = shot switch { "break" or "bank off a cushion" => GAME_MODE.EIGHT_BALL, "snooker colour with spin" => GAME_MODE.SNOOKER, _ => GAME_MODE.NINE_BALL };
        var m = Start(run, game);
        float power = 0.6f;
        switch (shot)
        {
            case "break":
                Aim(run, m, At(0, 13), Vector2.Zero);
                power = 1;
                break;
            case "cut with side and draw":
                m.currentCueBallTrans.Position = At(2.0137f, -16.2391f);
                Layout(m, (1, At(-4, 8)), (9, At(6, 12)));
                Aim(run, m, At(-3.4f, 7.3f), new Vector2(0.4f, -0.5f));
                power = 0.45f;
                break;
            case "bank off a cushion":
                // Mid-rack, the cue ball where the last shot left it: not in hand.
                m.OnClickPlaceBallOkBtn();
                m.strikeCount = 2;
                m.canRePlaceCueBall = false;
                m.currentCueBallTrans.Position = At(-5, -18);
                Layout(m, (3, At(4, 2)), (8, At(-6, 15)), (12, At(7, 20)));
                Aim(run, m, At(11.5f, -6), new Vector2(-0.3f, 0.3f));
                power = 0.8f;
                break;
            case "snooker colour with spin":
                m.currentCueBallTrans.Position = At(-2, -15);
                Aim(run, m, m.balls[m.balls.Length - 3].trans.Position, new Vector2(-0.3f, 0.6f));
                power = 0.5f;
                break;
            case "ball in hand anywhere":
                m.strikeCount = 3;
                m.GoToBallInHand();
                m.currentCueBallTrans.Position = At(5.3179f, 10.4417f);
                Layout(m, (1, At(-2, 16)), (4, At(8, -10)), (9, At(0, 20)));
                Aim(run, m, At(-2, 16), new Vector2(0, 0.7f));
                break;
        }
        return (m, power);
    }

    public static TheoryData<string> Shots => new() { "break", "cut with side and draw", "bank off a cushion", "snooker colour with spin", "ball in hand anywhere" };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_strike_sent_through_the_wire_and_played_again_from_the_same_table_ends_there_to_the_bit(string shot)
    {
        using var run = new GameRun(seed: 5, realScene: true);
        var (m, power) = Prepare(run, shot);

        Rigidbody[] Bodies() => m.balls.Where(b => b?.rb != null).Select(b => b.rb).Append(m.currentCueBallRBody).ToArray();
        var baseTable = PhysicsSnapshot.Capture(Bodies());
        var baseFields = ShotFields.Read(m);
        var baseRandom = run.Engine.MatchRandom.Copy();
        var baseCosmetic = run.Engine.CosmeticRandom.Copy();
        bool baseReplace = m.canRePlaceCueBall;
        ulong baseHash = m.OnlineTableHash();

        // Online the stroke is caught before it moves anything.
        Strike sent = null;
        m.strikeInterceptor = p =>
        {
            sent = m.CaptureStrike(p, 1, baseHash);
            return true;
        };
        int strikes = m.strikeCount;
        m.HitTheBall(power);
        Assert.NotNull(sent);
        Assert.Equal(strikes, m.strikeCount);
        Assert.Equal(baseHash, m.OnlineTableHash());
        Assert.Equal(shot != "bank off a cushion", sent.InHand);

        // The stroke as the game plays it offline, the message taken on the way.
        m.strikeInterceptor = p =>
        {
            sent = m.CaptureStrike(p, 1, baseHash);
            return false;
        };
        m.HitTheBall(power);
        m.strikeInterceptor = null;
        Assert.False(m.bBallIsStanding);
        Assert.True(run.Host.RunUntil(() => m.bBallIsStanding, 6000), "the shot never ended");
        var played = m.lastShot;
        Assert.True(played.complete && played.steps > 10);
        Assert.NotEmpty(played.end.Differences(baseTable));
        var received = JsonSerializer.Deserialize<Strike>(JsonSerializer.Serialize(sent, JSON), JSON);

        // The same table and the message alone, the guide laid out again from it: the same steps end on the same table.
        baseTable.Restore();
        baseFields.Apply(m);
        run.Engine.MatchRandom.SetFrom(baseRandom);
        run.Engine.CosmeticRandom.SetFrom(baseCosmetic);
        m.canRePlaceCueBall = baseReplace;
        m.bGameComplete = false;
        Assert.Equal(baseHash, m.OnlineTableHash());
        m.bReplaying = true;
        Assert.Null(m.ApplyStrike(received));
        for (int i = 0; i < played.steps; i++) run.Engine.RunExtraFixedStep();
        m.bReplaying = false;
        var again = PhysicsSnapshot.Capture(Bodies()).Differences(played.end);
        Assert.True(again.Count == 0, shot + ": " + string.Join("; ", again.Take(5)));
    }

    /// <summary>
    /// Two games reach the same stamped strike having aimed differently before it (the shooter's game followed its
    /// player's cue, the opponent's did not). With the cue ball against a cushion and aimed into it, the guide's cast
    /// meets nothing; what the strike freezes of the guide must still come from the strike alone, or the two games
    /// end the shot on the same table with different match digests.
    /// </summary>
    [Fact]
    public void The_same_strike_after_different_aiming_ends_on_the_same_match_digest_when_the_guide_meets_nothing()
    {
        using var run = new GameRun(seed: 5, realScene: true);
        var m = Start(run, GAME_MODE.EIGHT_BALL);
        m.OnClickPlaceBallOkBtn();
        m.strikeCount = 4;
        m.legalBreakDone = true;
        m.canRePlaceCueBall = false;
        m.currentCueBallTrans.Position = At(-11.5f, 3);
        Layout(m, (2, At(-6, 12)), (8, At(5, 0)), (13, At(-8, -14)));
        run.Host.Step();
        var baseSnapshot = MatchSnapshot.Capture(m);
        // Into the cushion the cue ball lies against, a little up the table.
        Aim(run, m, At(-13, 4), Vector2.Zero);
        var strike = m.CaptureStrike(0.4f, 5, m.OnlineTableHash());

        (ulong table, ulong match, int steps) PlayAfterAimingAt(int ball)
        {
            baseSnapshot.Restore(m, withSaveRecord: false);
            run.Host.Step();
            Aim(run, m, m.balls[ball - 1].trans.Position, new Vector2(0.2f, 0.1f));
            m.PrepareOnlineStrike(77, 5);
            var end = Arbiter.Play(m, () => run.Host.Step(), new Stamped { ShotNo = 5, Seat = (int)m.currentTurn, Strike = strike }, out var problem);
            Assert.True(problem == null, problem);
            return (end.End.TableHash, end.End.MatchHash, end.End.Steps);
        }

        var first = PlayAfterAimingAt(2);
        var second = PlayAfterAimingAt(13);
        Assert.True(first.steps > 0);
        Assert.Equal(first.table, second.table);
        Assert.Equal(first.match, second.match);
    }

    [Fact]
    public void A_strike_this_table_could_not_make_is_not_played_and_says_why()
    {
        using var run = new GameRun(seed: 5, realScene: true);
        var m = Start(run, GAME_MODE.EIGHT_BALL);
        Assert.Equal(HandArea.BehindHeadString, m.OnlineHandArea());
        var s = m.CaptureStrike(0.5f, 1, m.OnlineTableHash());
        var before = m.OnlineTableHash();
        var past = JsonSerializer.Deserialize<Strike>(JsonSerializer.Serialize(s, JSON), JSON);
        past.PlaceZ = Bits.Of(0f);
        Assert.Contains("head string", m.ApplyStrike(past));
        var nan = JsonSerializer.Deserialize<Strike>(JsonSerializer.Serialize(s, JSON), JSON);
        nan.Power = 0x7FC00000;
        Assert.Contains("power", m.ApplyStrike(nan));
        var notPlaced = JsonSerializer.Deserialize<Strike>(JsonSerializer.Serialize(s, JSON), JSON);
        notPlaced.InHand = false;
        Assert.Contains("was not placed", m.ApplyStrike(notPlaced));
        Assert.Equal(before, m.OnlineTableHash());
        Assert.True(m.bBallIsStanding);
        Assert.Equal(0, m.strikeCount);
    }

    /// <summary>
    /// The arbiter: the base of a stamped shot as a match snapshot and the strike, played by the game in a second
    /// process, ends on the same steps, table and match digests and the same digest after every physics step as the
    /// game that struck it; its snapshot at rest puts that end into a game.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shots))]
    public void A_stamped_shot_played_by_the_arbiter_in_a_second_process_ends_on_the_same_hashes(string shot)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-arbiter-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var run = new GameRun(seed: 5, realScene: true);
            var (m, power) = Prepare(run, shot);
            var baseBytes = MatchSnapshot.Capture(m).ToBytes();
            Strike sent = null;
            m.strikeInterceptor = p =>
            {
                sent = m.CaptureStrike(p, 7, m.OnlineTableHash());
                return true;
            };
            m.HitTheBall(power);
            m.strikeInterceptor = null;
            var stamp = new Stamped { ShotNo = 7, Seat = (int)m.currentTurn, Strike = sent };
            var here = Arbiter.Play(m, () => run.Host.Step(), stamp, out var problem);
            Assert.True(problem == null, problem);
            Assert.Equal(here.End.Steps, here.StepHashes.Length);
            Assert.True(here.End.Steps > 10);

            var job = Path.Combine(dir, "job.json");
            File.WriteAllText(job, JsonSerializer.Serialize(new ArbiterJob { Snapshot = Convert.ToBase64String(baseBytes), Shot = stamp }, Arbiter.JSON));
            var (code, stdout, stderr) = Kestrovi.Tests.Engine.HostParityTests.RunGame(false, "--headless", "--arbiter", job, "--data-dir", Path.Combine(dir, "arbiter"));
            Assert.True(code == 0, stderr);
            var there = JsonSerializer.Deserialize<ArbiterResult>(stdout.Split('\n').Last(l => l.StartsWith('{')), Arbiter.JSON);
            Assert.True(here.End.SameEnd(there.End), $"{shot}: here {JsonSerializer.Serialize(here.End)}, there {JsonSerializer.Serialize(there.End)}");
            Assert.Equal(here.StepHashes, there.StepHashes);

            MatchSnapshot.FromBytes(Convert.FromBase64String(there.Snapshot)).Restore(m, withSaveRecord: false);
            Assert.Equal(there.End.MatchHash, m.OnlineMatchHash());
            Assert.Equal(there.End.TableHash, m.OnlineTableHash());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_arbiter_job_that_is_missing_damaged_or_not_a_strike_stops_with_one_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-arbiter-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string Job(string name, string text)
            {
                var p = Path.Combine(dir, name);
                File.WriteAllText(p, text);
                return p;
            }
            var cases = new (string file, string says)[]
            {
                (Path.Combine(dir, "none.json"), "cannot be read"),
                (Job("text.json", "strike!"), "is not a shot"),
                (Job("empty.json", "{}"), "has no shot"),
                (Job("nostrike.json", "{\"shot\":{\"shotNo\":3}}"), "has no strike"),
                (Job("b64.json", "{\"snapshot\":\"%%\",\"shot\":{\"strike\":{}}}"), "not base64"),
                (Job("snap.json", "{\"snapshot\":\"AAAA\",\"shot\":{\"strike\":{}}}"), "snapshot cannot be used"),
            };
            foreach (var (file, says) in cases)
            {
                var (code, _, stderr) = Kestrovi.Tests.Engine.HostParityTests.RunGame(false, "--headless", "--arbiter", file, "--data-dir", Path.Combine(dir, "d"));
                Assert.Equal(2, code);
                Assert.Contains(says, stderr);
                Assert.Single(stderr.Trim().Split('\n'));
            }
            var (c2, _, e2) = Kestrovi.Tests.Engine.HostParityTests.RunGame(false, "--headless", "--arbiter", cases[1].file, "--game", "snooker");
            Assert.Equal(2, c2);
            Assert.Contains("--headless and --data-dir only", e2);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A dispute settled by the real arbiter: two scripted games agree on a table of the game's own, one strikes,
    /// their ends differ; the first sync report carries a base that is not the agreed table and is refused, the
    /// second the true base, and the server's worker process plays the shot to the end the striking game reached.
    /// </summary>
    [Fact]
    public async Task A_disputed_shot_is_played_by_the_servers_arbiter_process_from_the_agreed_base_and_both_games_get_its_end()
    {
        using var run = new GameRun(seed: 5, realScene: true);
        var (m, power) = Prepare(run, "cut with side and draw");
        ulong table = m.OnlineTableHash(), match = m.OnlineMatchHash();
        string baseSnapshot = Convert.ToBase64String(MatchSnapshot.Capture(m).ToBytes());
        var arbiter = new Kestrovi.Scores.Match.ProcessArbiter("dotnet " + Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll"), 1, TimeSpan.FromSeconds(60));
        using var t = new MatchTable(realArbiter: arbiter);
        t.Start(agreeRack: false);
        int breaker = t.Last<MatchStart>("a", Calls.ON_START).Breaker;
        var rack = new ShotDone { ShotNo = 0, TableHash = table, MatchHash = match, NextShooter = breaker, Hand = m.OnlineHandArea() };
        Assert.True(t.Service.ShotDone("a", rack).Ok);
        Assert.True(t.Service.ShotDone("b", rack).Ok);

        Strike sent = null;
        m.strikeInterceptor = p =>
        {
            sent = m.CaptureStrike(p, 1, table);
            return true;
        };
        m.HitTheBall(power);
        m.strikeInterceptor = null;
        string shooter = breaker == 0 ? "a" : "b";
        var stamped = t.Service.Strike(shooter, sent);
        Assert.True(stamped.Ok, stamped.Reason);
        m.PrepareOnlineStrike(t.Last<MatchStart>("a", Calls.ON_START).Seed, 1);
        var here = Arbiter.Play(m, () => run.Host.Step(), t.Last<Stamped>("a", Calls.ON_STAMPED), out var problem);
        Assert.True(problem == null, problem);

        var wrong = JsonSerializer.Deserialize<ShotDone>(JsonSerializer.Serialize(here.End, JSON), JSON);
        wrong.TableHash ^= 1;
        Assert.True(t.Service.ShotDone("a", here.End).Ok);
        Assert.True(t.Service.ShotDone("b", wrong).Ok);
        // The table at rest after the shot is not the agreed base: the arbiter will not play from it.
        Assert.True(t.Service.SyncReport("b", new SyncReport { ShotNo = 1, BaseSnapshot = here.Snapshot, StepHashes = new ulong[] { 9 } }).Ok);
        for (int i = 0; i < 600 && arbiter.Failures == 0; i++) await Task.Delay(50);
        Assert.Equal(1, arbiter.Failures);
        Assert.True(t.Service.SyncReport("a", new SyncReport { ShotNo = 1, BaseSnapshot = baseSnapshot, StepHashes = here.StepHashes }).Ok);
        Agreed settled = null;
        for (int i = 0; i < 600 && settled == null; i++)
        {
            settled = t.Got<Agreed>("b", Calls.ON_AGREED).FirstOrDefault(g => g.End.ShotNo == 1);
            await Task.Delay(50);
        }
        Assert.NotNull(settled);
        Assert.True(settled.Resync);
        Assert.True(here.End.SameEnd(settled.End), JsonSerializer.Serialize(settled.End));
        Assert.Equal(2, arbiter.Runs);
        MatchSnapshot.FromBytes(Convert.FromBase64String(settled.Snapshot)).Restore(m, withSaveRecord: false);
        Assert.Equal(settled.End.TableHash, m.OnlineTableHash());
        await t.Service.FlushAsync();
        var report = Kestrovi.Scores.Match.MatchRecord.FromJson(t.Log.Rows.Values.Single().record).SyncReports.Single();
        Assert.Equal(-1, report.FirstDifferentStep[0]);
        Assert.Equal(0, report.FirstDifferentStep[1]);
    }
}
