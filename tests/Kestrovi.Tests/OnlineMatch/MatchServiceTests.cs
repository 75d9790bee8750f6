/*
 * Drives a MatchService through its public calls and checks the replies it gives and the messages
 * it sends. Each test builds a MatchTable, which holds the service, a fake clock and a log or
 * arbiter under the test's control, and Start pairs connections "a" (seat 0) and "b" (seat 1) and
 * returns the breaker's connection. A shot then runs as Strike, a Stamped message to both,
 * ShotDone from each, and Agreed, whose table hash must be the base of the next Strike. Time
 * passes for the service only through Time.Advance, so limits are probed just before and just
 * after they fall due. Settling by the arbiter may finish after the call that set it off, and
 * those tests poll in real time.
 */
using Kestrovi.Online.Wire;
using Kestrovi.Scores;
using Kestrovi.Scores.Match;
using static Kestrovi.Tests.OnlineMatch.MatchTable;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>The server's rules of an online match, played by two scripted players on a fake clock.</summary>
public class MatchServiceTests
{
    /// <summary>
    /// Polls up to 500 times with 10 ms of real delay between, so it gives up after about five
    /// seconds. Null means "not yet", hence the class constraint. The fake clock is not moved here,
    /// so waiting cannot trigger any of the service's timeouts.
    /// </summary>
    static async Task<T> WaitFor<T>(Func<T> probe) where T : class
    {
        for (int i = 0; i < 500; i++)
        {
            var v = probe();
            if (v != null) return v;
            await Task.Delay(10);
        }
        throw new TimeoutException("nothing came");
    }

    /// <summary>
    /// Follows one shot from invite to log. The hashes come from MatchTable.End, which gives shot n
    /// the table 0x1000 + n unless told otherwise: the rack is 0x1000 and the table after shot 1 is
    /// 0x1001.
    /// </summary>
    [Fact]
    public async Task An_invite_pairs_two_players_and_a_stamped_shot_is_agreed_by_both()
    {
        using var t = new MatchTable();
        var breaker = t.Start(new MatchRules { Game = OnlineGame.Snooker, Racks = 3, Reds = 6, ShotClock = 30 });
        var sa = t.Last<MatchStart>("a", Calls.ON_START);
        var sb = t.Last<MatchStart>("b", Calls.ON_START);
        Assert.Equal((0, 1), (sa.YourSeat, sb.YourSeat));
        Assert.Equal((sa.MatchId, sa.Seed, sa.Breaker), (sb.MatchId, sb.Seed, sb.Breaker));
        Assert.Equal(new[] { Id('A'), Id('B') }, sa.Seats.Select(s => s.PlayerId));
        Assert.Equal(OnlineGame.Snooker, sb.Rules.Game);
        // The racked table is agreed first; the breaker's clock starts with it.
        var rack = t.Last<Agreed>("b", Calls.ON_AGREED);
        // Shot number 0 stands for the racked table, which both games report like the end of a
        // shot; only after that does strike 1 have a base.
        Assert.Equal(0, rack.End.ShotNo);
        Assert.Equal(30_000, rack.ClockMs);

        var strike = StrikeFor(1, 0x1000);
        strike.SpinX = Bits.Of(-0.25f);
        Assert.True(t.Service.Strike(breaker, strike).Ok);
        foreach (var c in new[] { "a", "b" })
        {
            var st = t.Last<Stamped>(c, Calls.ON_STAMPED);
            Assert.Equal((1, SeatOf(breaker), false), (st.ShotNo, st.Seat, st.TimeFoul));
            // Floats travel as their bits, so the spin must come back bit for bit, not just nearly
            // equal.
            Assert.Equal(Bits.Of(-0.25f), st.Strike.SpinX);
        }
        Assert.True(t.Service.ShotDone("a", End(1, 1 - SeatOf(breaker))).Ok);
        // One report agrees nothing: "a" still has only the rack's message until "b" reports the
        // same end.
        Assert.Single(t.Got<Agreed>("a", Calls.ON_AGREED));
        Assert.True(t.Service.ShotDone("b", End(1, 1 - SeatOf(breaker))).Ok);
        var agreed = t.Last<Agreed>("a", Calls.ON_AGREED);
        Assert.Equal((1, 0x1001UL, false), (agreed.End.ShotNo, agreed.End.TableHash, agreed.Resync));
        // The agreed table is the next base, and the turn is the other player's.
        Assert.True(t.Service.Strike(Other(breaker), StrikeFor(2, 0x1001)).Ok);
        // The log is read only after the flush, so that the service's pending writes have reached
        // it.
        await t.Service.FlushAsync();
        var logged = MatchRecord.FromJson(t.Log.Rows.Values.Single().record);
        // Two strikes were stamped, 1 and 2. The two ends are the rack and shot 1, since shot 2 is
        // still in flight.
        Assert.Equal((2, 2), (logged.Shots.Count, logged.Ends.Count));
    }

    /// <summary>
    /// Each refused strike differs from a valid one in a single respect, and the reason text is
    /// checked so that a refusal on other grounds does not pass for the expected one.
    /// </summary>
    [Fact]
    public void Strikes_out_of_turn_stale_off_the_base_out_of_range_or_too_fast_are_refused_with_a_reason()
    {
        using var t = new MatchTable();
        var shooter = t.Start(agreeRack: false);
        var other = Other(shooter);
        void Refused(string conn, Strike s, string reason)
        {
            // A second passes before each attempt so that the pace limit, tested further down, is
            // not what refuses the strike.
            t.Time.Advance(TimeSpan.FromSeconds(1));
            var r = t.Service.Strike(conn, s);
            Assert.False(r.Ok, "accepted, expected: " + reason);
            Assert.Contains(reason, r.Reason);
        }
        // With agreeRack false nobody has reported shot 0 yet, so even the right shooter with the
        // right hash has no agreed base to strike from.
        Refused(shooter, StrikeFor(1, 0x1000), "not agreed");
        t.Service.ShotDone("a", End(0, SeatOf(shooter)));
        t.Service.ShotDone("b", End(0, SeatOf(shooter)));
        Refused(other, StrikeFor(1, 0x1000), "not your turn");
        Refused(shooter, StrikeFor(2, 0x1000), "for shot 2; the match is at shot 1");
        Refused(shooter, StrikeFor(0, 0x1000), "for shot 0");
        // The agreed rack is 0x1000; 0x1001 is the hash the table would have only after shot 1.
        Refused(shooter, StrikeFor(1, 0x1001), "another table");
        var hard = StrikeFor(1, 0x1000);
        hard.Power = Bits.Of(1.5f);
        Refused(shooter, hard, "power");
        var nan = StrikeFor(1, 0x1000);
        // These are the bits of a quiet NaN. NaN fails every ordered comparison, so a range check
        // written as "less than or greater than" would let it through.
        nan.RotY = 0x7FC00000;
        Refused(shooter, nan, "not a number");
        // The rack was agreed with HandArea.None, so a strike that places the cue ball is refused
        // even though the height given is the ball's own.
        var placed = StrikeFor(1, 0x1000);
        placed.InHand = true;
        placed.PlaceY = Bits.Of(Limits.BALL_Y);
        Refused(shooter, placed, "not in hand");
        // None of the refusals above may leak a stamped shot to the opponent.
        Assert.Empty(t.Got<Stamped>(other, Calls.ON_STAMPED));

        t.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.True(t.Service.Strike(shooter, StrikeFor(1, 0x1000)).Ok);
        Refused(shooter, StrikeFor(2, 0x1001), "not ended on both tables");
        // Two attempts inside half a second: the second is refused for its speed alone.
        t.Service.ShotDone("a", End(1, SeatOf(shooter), hand: HandArea.Anywhere));
        t.Service.ShotDone("b", End(1, SeatOf(shooter), hand: HandArea.Anywhere));
        t.Time.Advance(TimeSpan.FromSeconds(1));
        // The refused strike still uses up the shooter's pace. The clock stands still before the
        // next call, so the identical strike now gets the pace as its reason instead of the
        // missing placement.
        Assert.False(t.Service.Strike(shooter, StrikeFor(2, 0x1001)).Ok); // in hand and not placed
        var r2 = t.Service.Strike(shooter, StrikeFor(2, 0x1001));
        Assert.Contains("Too many strikes", r2.Reason);
        Assert.Single(t.Got<Stamped>(other, Calls.ON_STAMPED));
        Assert.False(t.Service.Strike("nobody", StrikeFor(2, 0x1001)).Ok);
    }

    /// <summary>
    /// A refused report must leave the shot open: after three bad ones from "a" the correct one is
    /// still accepted, and only then does a repeat count as a second report.
    /// </summary>
    [Fact]
    public void Ends_out_of_order_twice_or_out_of_range_are_refused()
    {
        using var t = new MatchTable();
        var shooter = t.Start();
        Assert.Contains("No shot is in flight", t.Service.ShotDone("a", End(1, 0)).Reason);
        Assert.True(t.Service.Strike(shooter, StrikeFor(1, 0x1000)).Ok);
        Assert.Contains("shot in flight is 1", t.Service.ShotDone("a", End(2, 0)).Reason);
        // The next shooter must be a seat, 0 or 1, so 2 is out of range.
        var bad = End(1, 2);
        Assert.False(t.Service.ShotDone("a", bad).Ok);
        // An end that declares the match over without naming a winner is refused too.
        var winnerless = End(1, 0);
        winnerless.MatchOver = true;
        Assert.False(t.Service.ShotDone("a", winnerless).Ok);
        Assert.True(t.Service.ShotDone("a", End(1, 0)).Ok);
        Assert.Contains("already", t.Service.ShotDone("a", End(1, 0)).Reason);
    }

    /// <summary>
    /// Builds the report a game sends when asked what it saw: the table it started from in base64
    /// and one hash per step. With no hashes given the trail is an empty array, not null.
    /// </summary>
    static SyncReport Sync(int shotNo, string snapshot, params ulong[] trail) => new() { ShotNo = shotNo, BaseSnapshot = snapshot, StepHashes = trail };

    /// <summary>
    /// Covers a dispute from start to log. Both games name the same next shooter and differ only in
    /// the table hash, which is enough to need settling.
    /// </summary>
    [Fact]
    public async Task Two_ends_that_differ_are_settled_by_the_arbiter_from_a_sync_report_and_both_load_its_end()
    {
        using var t = new MatchTable();
        var shooter = t.Start();
        Assert.True(t.Service.Strike(shooter, StrikeFor(1, 0x1000)).Ok);
        t.Service.ShotDone("a", End(1, 1, 0x5555));
        t.Service.ShotDone("b", End(1, 1, 0x6666));
        // Both games are asked for what they saw and the base they started from.
        Assert.Equal(1, t.Last<int>("a", Calls.ON_SYNC_REQUEST));
        Assert.Equal(1, t.Last<int>("b", Calls.ON_SYNC_REQUEST));
        // The requests alone do not start the arbiter; it needs a base snapshot, which only a
        // game's report can bring.
        Assert.Empty(t.Arbiter.Asked);
        // The two refused reports, one with a broken snapshot and one for the wrong shot, do not
        // count as b's report, so the good one after them is accepted and only the fourth is
        // turned away as a repeat.
        Assert.Contains("not base64", t.Service.SyncReport("b", Sync(1, "not base64!", 1)).Reason);
        Assert.Contains("No shot of yours", t.Service.SyncReport("b", Sync(2, "", 1)).Reason);
        Assert.True(t.Service.SyncReport("b", Sync(1, "YmFzZQ==", 1, 2, 3)).Ok);
        Assert.Contains("already", t.Service.SyncReport("b", Sync(1, "YmFzZQ==", 1)).Reason);
        // The rack's Agreed message is already there, so the probe has to ask for shot 1 by number
        // or it would return at once with shot 0.
        var a = await WaitFor(() => t.Last<Agreed>("a", Calls.ON_AGREED) is { End.ShotNo: 1 } g ? g : null);
        var b = await WaitFor(() => t.Last<Agreed>("b", Calls.ON_AGREED) is { End.ShotNo: 1 } g ? g : null);
        Assert.True(a.Resync && b.Resync);
        Assert.Equal(0x7777UL, a.End.TableHash);
        Assert.Equal("c25hcHNob3Q=", b.Snapshot);
        // The arbiter is asked once, with b's snapshot and the last end both games had agreed on,
        // which is shot 0.
        var (shot, snapshot, agreedBase) = Assert.Single(t.Arbiter.Asked);
        Assert.Equal((1, "YmFzZQ==", 0), (shot.ShotNo, snapshot, agreedBase.ShotNo));
        Assert.Equal(1, t.Service.Disputes);
        // The arbiter's table is the next base.
        t.Time.Advance(TimeSpan.FromSeconds(1));
        // The arbiter's end decides who shoots, not the reports of the games, so the connection is
        // taken from it.
        var next = a.End.NextShooter == 0 ? "a" : "b";
        Assert.True(t.Service.Strike(next, StrikeFor(2, 0x7777)).Ok);
        await t.Service.FlushAsync();
        var logged = MatchRecord.FromJson(t.Log.Rows.Values.Single().record);
        Assert.Contains("shot 1", logged.Disputes.Single());
        var report = Assert.Single(logged.SyncReports);
        // One entry per seat. Seat 0 sent no report and has -2. Seat 1 sent 1, 2, 3 against the
        // arbiter's 1, 2, 4, so the first difference is at index 2.
        Assert.Equal(new[] { -2, 2 }, report.FirstDifferentStep);
        Assert.Equal(new ulong[] { 0x5555, 0x6666 }, report.Ends.Select(e => e.TableHash));
        Assert.Equal("YmFzZQ==", report.BaseSnapshot);
    }

    /// <summary>
    /// Snapshots are tried one after the other: a null answer for a's base leaves the shot open
    /// until b's base arrives. The second table shows the other way out, where no report comes at
    /// all and time runs out.
    /// </summary>
    [Fact]
    public async Task A_base_the_arbiter_cannot_play_gives_way_to_the_other_games_and_with_none_the_shot_is_void()
    {
        using var t = new MatchTable();
        t.Arbiter.Answer = (s, snap) => snap == "YmFk" ? null : new ArbiterAnswer { End = End(s.ShotNo, 0, 0x8888) };
        var shooter = t.Start();
        t.Service.Strike(shooter, StrikeFor(1, 0x1000));
        t.Service.ShotDone("a", End(1, 1, 1));
        t.Service.ShotDone("b", End(1, 1, 2));
        t.Service.SyncReport("a", Sync(1, "YmFk"));
        // The probe returns an empty string only because WaitFor needs some object that is not
        // null; the value is not used.
        await WaitFor(() => t.Arbiter.Asked.Count == 1 ? "" : null);
        // Nothing signals that a message was not sent, so the test gives the service 50 ms of real
        // time to send a wrong one before checking.
        await Task.Delay(50);
        Assert.DoesNotContain(t.Got<Agreed>("a", Calls.ON_AGREED), g => g.End.ShotNo == 1);
        t.Service.SyncReport("b", Sync(1, "Z29vZA=="));
        var g = await WaitFor(() => t.Last<Agreed>("a", Calls.ON_AGREED) is { End.ShotNo: 1 } x ? x : null);
        Assert.Equal(0x8888UL, g.End.TableHash);
        Assert.Equal(2, t.Arbiter.Asked.Count);

        using var u = new MatchTable();
        var s2 = u.Start();
        u.Service.Strike(s2, StrikeFor(1, 0x1000));
        u.Service.ShotDone("a", End(1, 1, 1));
        u.Service.ShotDone("b", End(1, 1, 2));
        // The differing ends at time zero started the wait for reports; after 20.5 s without any,
        // the match is void.
        u.Time.Advance(TimeSpan.FromSeconds(20.5));
        Assert.Equal(EndReason.Void, u.Last<MatchEnd>("a", Calls.ON_END).Reason);
    }

    /// <summary>
    /// Here "b" never reports its end. The request for a sync report goes out between 19 and 20.5 s
    /// after the shot, and a's report alone is then enough to settle it for both.
    /// </summary>
    [Fact]
    public async Task A_game_that_stays_silent_is_settled_by_the_arbiter_and_without_one_the_match_is_void()
    {
        using var t = new MatchTable();
        var shooter = t.Start();
        t.Service.Strike(shooter, StrikeFor(1, 0x1000));
        t.Service.ShotDone("a", End(1, 1));
        t.Time.Advance(TimeSpan.FromSeconds(19));
        Assert.Empty(t.Got<int>("a", Calls.ON_SYNC_REQUEST));
        t.Time.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(1, t.Last<int>("a", Calls.ON_SYNC_REQUEST));
        t.Service.SyncReport("a", Sync(1, "YmFzZQ=="));
        await WaitFor(() => t.Last<Agreed>("b", Calls.ON_AGREED) is { Resync: true } g ? g : null);

        // Without an arbiter nobody can decide between two differing ends, so the match is void as
        // soon as the second arrives, with no advance of the clock.
        using var u = new MatchTable(arbiter: false);
        var s2 = u.Start();
        u.Service.Strike(s2, StrikeFor(1, 0x1000));
        u.Service.ShotDone("a", End(1, 1, 1));
        u.Service.ShotDone("b", End(1, 1, 2));
        Assert.Equal(EndReason.Void, u.Last<MatchEnd>("b", Calls.ON_END).Reason);
    }

    /// <summary>
    /// An ended match stays open for a while to a player who missed its end, so a rejoin after 5 s
    /// still succeeds and brings both the result and the catch-up.
    /// </summary>
    [Fact]
    public void A_game_cut_off_when_its_match_ended_is_told_the_end_when_it_comes_back_and_nobody_else_is()
    {
        using var t = new MatchTable();
        t.Start();
        var match = t.Last<MatchStart>("a", Calls.ON_START).MatchId;
        t.Service.Disconnected("a");
        Assert.True(t.Service.Concede("b").Ok);
        t.Time.Advance(TimeSpan.FromSeconds(5));
        // MatchTable.Hello gives this player an id of its own but the same token as "b", so
        // knowing the match id and one player's token does not open a seat.
        t.Hello("x", 'x');
        Assert.False(t.Service.Rejoin("x", match).Ok);
        t.Hello("a2", 'a');
        Assert.True(t.Service.Rejoin("a2", match).Ok);
        Assert.Equal((0, EndReason.Conceded), (t.Last<MatchEnd>("a2", Calls.ON_END).Winner, t.Last<MatchEnd>("a2", Calls.ON_END).Reason));
        Assert.Equal(match, t.Last<CatchUp>("a2", Calls.ON_CATCH_UP).Start.MatchId);
    }

    /// <summary>
    /// The wait for a report must start anew when the game rejoins. Counted from the first request
    /// it would run out, as 20.5 s without a report voids a match, and here 25 s pass before the
    /// report arrives.
    /// </summary>
    [Fact]
    public async Task A_game_cut_off_while_a_shot_is_being_settled_is_asked_for_its_sync_report_again_when_it_rejoins()
    {
        using var t = new MatchTable();
        var shooter = t.Start();
        var match = t.Last<MatchStart>("a", Calls.ON_START).MatchId;
        t.Service.Strike(shooter, StrikeFor(1, 0x1000));
        t.Service.ShotDone("a", End(1, 1));
        t.Time.Advance(TimeSpan.FromSeconds(20.5));
        Assert.Equal(1, t.Last<int>("a", Calls.ON_SYNC_REQUEST));
        // The request reached a connection that was already dead; the game comes back 15 s later.
        t.Service.Disconnected("a");
        t.Time.Advance(TimeSpan.FromSeconds(15));
        t.Hello("a2", 'a');
        Assert.True(t.Service.Rejoin("a2", match).Ok);
        Assert.Equal(1, t.Last<int>("a2", Calls.ON_SYNC_REQUEST));
        // 25 s after the first request, 10 after the second: still being settled, not void.
        t.Time.Advance(TimeSpan.FromSeconds(10));
        Assert.Empty(t.Got<MatchEnd>("b", Calls.ON_END));
        Assert.True(t.Service.SyncReport("a2", Sync(1, "YmFzZQ==")).Ok);
        await WaitFor(() => t.Last<Agreed>("b", Calls.ON_AGREED) is { Resync: true } g ? g : null);
    }

    /// <summary>
    /// The default clock is 45 s, so the warning is due at 35: none at 34.5, one at 35.25. At 45.75
    /// the grace still holds, and by 46.25 it is over and the foul is stamped.
    /// </summary>
    [Fact]
    public void The_shot_clock_warns_at_ten_seconds_and_running_out_is_a_time_foul_stamped_for_both()
    {
        using var t = new MatchTable();
        var shooter = t.Start();
        t.Time.Advance(TimeSpan.FromSeconds(34.5));
        Assert.Empty(t.Got<Clock>("a", Calls.ON_CLOCK));
        t.Time.Advance(TimeSpan.FromSeconds(0.75));
        var warn = Assert.Single(t.Got<Clock>(Other(shooter), Calls.ON_CLOCK));
        Assert.True(warn.Warning);
        Assert.Equal(SeatOf(shooter), warn.Seat);
        // A strike sent just before the end and arriving within the trip's grace still counts as in time...
        t.Time.Advance(TimeSpan.FromSeconds(10.5));
        Assert.Empty(t.Got<Stamped>("a", Calls.ON_STAMPED));
        // ...but once the grace is gone the server stamps the time foul itself.
        t.Time.Advance(TimeSpan.FromSeconds(0.5));
        foreach (var c in new[] { "a", "b" })
        {
            var foul = Assert.Single(t.Got<Stamped>(c, Calls.ON_STAMPED));
            Assert.True(foul.TimeFoul);
            // A time foul carries no strike, so code that handles Stamped must look at TimeFoul
            // before reading Strike.
            Assert.Null(foul.Strike);
            Assert.Equal((1, SeatOf(shooter)), (foul.ShotNo, foul.Seat));
        }
        // The foul took the number of shot 1, so a late strike for that shot has nothing left to
        // play.
        Assert.False(t.Service.Strike(shooter, StrikeFor(1, 0x1000)).Ok);
        // Both games apply the foul and agree on it like any shot: ball in hand to the opponent.
        t.Service.ShotDone("a", End(1, 1 - SeatOf(shooter), hand: HandArea.Anywhere));
        t.Service.ShotDone("b", End(1, 1 - SeatOf(shooter), hand: HandArea.Anywhere));
        Assert.Equal(HandArea.Anywhere, t.Last<Agreed>("a", Calls.ON_AGREED).End.Hand);

        using var u = new MatchTable();
        // A shot clock of 0 means no clock: ten minutes pass without a foul and the agreed message
        // carries 0 ms. A value such as 50, outside the offered set, is refused when the invite is
        // made.
        var s2 = u.Start(new MatchRules { ShotClock = 0 });
        u.Time.Advance(TimeSpan.FromMinutes(10));
        Assert.Empty(u.Got<Stamped>("a", Calls.ON_STAMPED));
        Assert.Equal(0, u.Last<Agreed>("a", Calls.ON_AGREED).ClockMs);
        Assert.True(u.Service.Strike(s2, StrikeFor(1, 0x1000)).Ok);
        Assert.Contains("30, 45 or 60", u.Service.CreateInvite("a", new MatchRules { ShotClock = 50 }).Reason);
    }

    /// <summary>
    /// The time left at a drop is the smaller of 60 s and what remains of the match's 120 s. Two
    /// absences of 50 s give 60, then min(60, 70) = 60, then min(60, 20) = 20.
    /// </summary>
    [Fact]
    public void A_dropped_player_has_sixty_seconds_a_drop_and_two_minutes_a_match_then_the_win_can_be_claimed()
    {
        using var t = new MatchTable();
        var shooter = t.Start();
        var match = t.Last<MatchStart>("a", Calls.ON_START).MatchId;
        t.Service.Disconnected("b");
        var p = t.Last<Presence>("a", Calls.ON_PRESENCE);
        Assert.Equal((1, false, 60_000L, false), (p.Seat, p.Connected, p.GraceLeftMs, p.CanClaim));
        t.Time.Advance(TimeSpan.FromSeconds(50));
        Assert.Contains("still has time", t.Service.ClaimWin("a").Reason);
        // Back after 50 s from a new connection with the same install: the seat, the shots so far.
        Assert.Equal(match, t.Hello("b2", 'b').Code);
        Assert.False(t.Service.Rejoin("b2", "0000").Ok);
        Assert.True(t.Service.Rejoin("b2", match).Ok);
        var cu = t.Last<CatchUp>("b2", Calls.ON_CATCH_UP);
        Assert.Equal((1, match), (cu.Start.YourSeat, cu.Start.MatchId));
        Assert.Single(cu.Ends);
        Assert.True(t.Last<Presence>("a", Calls.ON_PRESENCE).Connected);
        // A second drop of 50 s, and the third has only the 20 s left of the match's two minutes.
        t.Service.Disconnected("b2");
        Assert.Equal(60_000L, t.Last<Presence>("a", Calls.ON_PRESENCE).GraceLeftMs);
        t.Time.Advance(TimeSpan.FromSeconds(50));
        t.Hello("b3", 'b');
        Assert.True(t.Service.Rejoin("b3", match).Ok);
        t.Service.Disconnected("b3");
        Assert.Equal(20_000L, t.Last<Presence>("a", Calls.ON_PRESENCE).GraceLeftMs);
        // The third allowance is 20 s: at 19.75 a claim is refused, and at 20.25 it is open.
        t.Time.Advance(TimeSpan.FromSeconds(19.75));
        Assert.False(t.Last<Presence>("a", Calls.ON_PRESENCE).CanClaim);
        Assert.False(t.Service.ClaimWin("a").Ok);
        t.Time.Advance(TimeSpan.FromSeconds(0.5));
        Assert.True(t.Last<Presence>("a", Calls.ON_PRESENCE).CanClaim);
        // Keeping on waiting is allowed; claiming ends it.
        t.Time.Advance(TimeSpan.FromSeconds(30));
        Assert.True(t.Service.ClaimWin("a").Ok);
        var end = t.Last<MatchEnd>("a", Calls.ON_END);
        Assert.Equal((0, EndReason.Claimed), (end.Winner, end.Reason));
        // After the claim the match is over, so a greeting from the same player no longer names
        // one to return to.
        Assert.Equal("", t.Hello("b4", 'b').Code);
    }

    /// <summary>
    /// The shooter leaves after 20 of 45 s. The 40 s away are not charged to the shot clock, so 25
    /// 000 ms are left on return, and 26.25 s later both that time and the grace have gone.
    /// </summary>
    [Fact]
    public void A_seat_is_the_player_id_with_its_token_and_an_absent_shooters_clock_stands()
    {
        using var t = new MatchTable();
        var shooter = t.Start();
        var match = t.Last<MatchStart>("a", Calls.ON_START).MatchId;
        t.Time.Advance(TimeSpan.FromSeconds(20));
        t.Service.Disconnected(shooter);
        // Another install with the same player id (another token) finds no match to take over.
        Assert.Equal("", t.Hello("x", shooter[0], token: new string('f', 32)).Code);
        Assert.False(t.Service.Rejoin("x", match).Ok);
        t.Time.Advance(TimeSpan.FromSeconds(40));
        Assert.Empty(t.Got<Stamped>(Other(shooter), Calls.ON_STAMPED));
        Assert.Equal(match, t.Hello("back", shooter[0]).Code);
        Assert.True(t.Service.Rejoin("back", match).Ok);
        Assert.Equal(25_000, t.Last<CatchUp>("back", Calls.ON_CATCH_UP).Clock.LeftMs);
        t.Time.Advance(TimeSpan.FromSeconds(26.25));
        Assert.True(Assert.Single(t.Got<Stamped>(Other(shooter), Calls.ON_STAMPED)).TimeFoul);
    }

    /// <summary>
    /// The breaker changes from one match to the next, by 1 - Breaker. A rematch is refused while
    /// the match is live, and again once 31 s have passed since its end.
    /// </summary>
    [Fact]
    public void Concede_ends_at_once_and_a_rematch_asked_by_both_starts_with_the_other_breaker()
    {
        using var t = new MatchTable();
        t.Start();
        var first = t.Last<MatchStart>("a", Calls.ON_START);
        Assert.False(t.Service.Rematch("a").Ok);
        Assert.True(t.Service.Concede("b").Ok);
        var end = t.Last<MatchEnd>("a", Calls.ON_END);
        Assert.Equal((0, EndReason.Conceded), (end.Winner, end.Reason));
        Assert.False(t.Service.Concede("a").Ok);
        Assert.True(t.Service.Rematch("b").Ok);
        Assert.Equal(1, t.Last<int>("a", Calls.ON_REMATCH));
        Assert.True(t.Service.Rematch("a").Ok);
        var second = t.Last<MatchStart>("b", Calls.ON_START);
        Assert.NotEqual(first.MatchId, second.MatchId);
        Assert.Equal(1 - first.Breaker, second.Breaker);

        t.Service.Concede("a");
        t.Time.Advance(TimeSpan.FromSeconds(31));
        Assert.Contains("too late", t.Service.Rematch("a").Reason);
    }

    /// <summary>
    /// Chat sends an index into Limits.CHAT_PHRASES, not text. The second message from "a" fails
    /// for its pace, as the clock has not moved; the one from "b" is its first and fails because
    /// the index is one past the last phrase.
    /// </summary>
    [Fact]
    public void A_played_match_ends_with_the_agreed_winner_and_chat_is_phrases_at_a_pace()
    {
        using var t = new MatchTable();
        var shooter = t.Start();
        Assert.True(t.Service.Chat("a", 5).Ok);
        Assert.Equal(5, t.Last<Chat>("b", Calls.ON_CHAT).Phrase);
        Assert.False(t.Service.Chat("a", 1).Ok);
        Assert.False(t.Service.Chat("b", Limits.CHAT_PHRASES.Length).Ok);
        t.Service.Strike(shooter, StrikeFor(1, 0x1000));
        var over = End(1, 0);
        over.MatchOver = true;
        // Both games report the same winner, which ends the match through ordinary agreement, with
        // no separate call to finish it.
        over.Winner = SeatOf(shooter);
        t.Service.ShotDone("a", over);
        t.Service.ShotDone("b", over);
        var end = t.Last<MatchEnd>("b", Calls.ON_END);
        Assert.Equal((SeatOf(shooter), EndReason.Played), (end.Winner, end.Reason));
        Assert.Equal(0, t.Service.LiveMatches);
    }

    /// <summary>
    /// Each player greets from a different address, so the failed joins of "a" and "c" do not eat
    /// into b's allowance of wrong codes.
    /// </summary>
    [Fact]
    public void Wrong_codes_are_limited_per_address_and_only_the_same_build_is_met()
    {
        using var t = new MatchTable();
        t.Hello("a", 'a');
        t.Hello("b", 'b', address: "10.0.0.9");
        t.Hello("c", 'c', build: "other-build", address: "10.0.0.7");
        var code = t.Service.CreateInvite("a", new MatchRules()).Code;
        Assert.True(Limits.IsCode(code));
        Assert.Contains("another build of the game (test-build; yours is other-build)", t.Service.JoinInvite("c", code).Reason);
        Assert.Contains("your own", t.Service.JoinInvite("a", code).Reason);
        // Changes just the last of the six characters, and to another letter than the one there,
        // so this code is well formed but unknown.
        var wrong = code[..5] + (code[5] == 'Z' ? 'Y' : 'Z');
        // Even turns send the well-formed wrong code and odd turns a malformed one; both get the
        // same answer and both count towards the limit.
        for (int i = 0; i < MatchService.WRONG_CODES_PER_MINUTE; i++) Assert.Contains("no match with that code", t.Service.JoinInvite("b", i % 2 == 0 ? wrong : "0OIJ!?").Reason);
        // Once the limit is reached even the right code is refused, and 61 s later that code
        // works, so the invite outlives the block.
        Assert.Contains("Too many wrong codes", t.Service.JoinInvite("b", code).Reason);
        t.Time.Advance(TimeSpan.FromSeconds(61));
        Assert.True(t.Service.JoinInvite("b", code).Ok);
        Assert.Equal("Say hello first.", t.Service.JoinInvite("nobody", code).Reason);
        Assert.Contains("protocol", t.Service.Hello("d", null, new Hello { Protocol = 99 }).Reason);
        Assert.False(t.Service.Hello("d", null, new Hello { Build = "x", PlayerId = "0000000000", Token = MatchTable.Token('a') }).Ok);
    }

    /// <summary>
    /// "b" wants another number of racks and "d" has another build, so both are passed over and "c"
    /// meets "a". The shot clock is not part of the pairing: "a" asked for 0, yet the match gets
    /// the default.
    /// </summary>
    [Fact]
    public void Quick_match_pairs_the_first_player_waiting_for_the_same_game_and_racks()
    {
        using var t = new MatchTable();
        t.Hello("a", 'a');
        t.Hello("b", 'b');
        t.Hello("c", 'c');
        t.Hello("d", 'd', build: "other-build");
        Assert.True(t.Service.QuickMatch("a", new MatchRules { Game = OnlineGame.NineBall, ShotClock = 0 }).Ok);
        t.Service.QuickMatch("b", new MatchRules { Game = OnlineGame.NineBall, Racks = 3 });
        t.Service.QuickMatch("d", new MatchRules { Game = OnlineGame.NineBall });
        Assert.DoesNotContain(t.Sent, o => o.Method == Calls.ON_START);
        t.Service.QuickMatch("c", new MatchRules { Game = OnlineGame.NineBall });
        var s = t.Last<MatchStart>("c", Calls.ON_START);
        Assert.Equal(new[] { Id('A'), Id('C') }, s.Seats.Select(x => x.PlayerId));
        Assert.Equal(Limits.DEFAULT_SHOT_CLOCK, s.Rules.ShotClock);
        Assert.Contains("in a match", t.Service.QuickMatch("a", new MatchRules()).Reason);
    }

    /// <summary>
    /// The allowance is full at the start and refills with time. With the clock still, 100 aims
    /// yield one second's worth; 100 ms later 20 × 0.1 = 2 more get through out of ten.
    /// </summary>
    [Fact]
    public void The_aim_stream_reaches_the_opponent_at_most_twenty_times_a_second_and_only_from_the_shooter()
    {
        using var t = new MatchTable();
        var shooter = t.Start();
        // The raw bits are negative zero for Power and the smallest positive float for SpinX, both
        // finite and within range, so unusual but valid values must pass.
        var aim = new Aim { ShotNo = 1, Power = 0x80000000, SpinX = 1, RotY = Bits.Of(0.3f) };
        for (int i = 0; i < 100; i++) t.Service.Aim(shooter, aim);
        t.Service.Aim(Other(shooter), aim);
        t.Service.Aim(shooter, new Aim { ShotNo = 1, SpinX = 0x7F800000 });
        var got = t.Got<Aim>(Other(shooter), Calls.ON_AIM);
        Assert.Equal(MatchService.AIMS_PER_SECOND, got.Count);
        Assert.Empty(t.Got<Aim>(shooter, Calls.ON_AIM));
        t.Time.Advance(TimeSpan.FromMilliseconds(100));
        for (int i = 0; i < 10; i++) t.Service.Aim(shooter, aim);
        Assert.Equal(MatchService.AIMS_PER_SECOND + 2, t.Got<Aim>(Other(shooter), Calls.ON_AIM).Count);
    }

    /// <summary>
    /// When both are away nobody can claim the win, so 61 s, just past the 60 s grace, ends the
    /// match as void. The log is filled before the service is built so that ResumeAsync meets the
    /// broken row, which it skips, resuming 0 matches.
    /// </summary>
    [Fact]
    public async Task Both_players_away_past_their_grace_make_the_match_void_and_a_bad_log_row_is_skipped()
    {
        var log = new MemoryLog();
        log.Rows["junk"] = (false, "{not json");
        using var t = new MatchTable(log);
        Assert.Equal(0, await t.Service.ResumeAsync());
        t.Start();
        t.Service.Disconnected("a");
        t.Service.Disconnected("b");
        t.Time.Advance(TimeSpan.FromSeconds(61));
        await t.Service.FlushAsync();
        // The broken row also starts with a brace, so it is the "seats" text that picks out the
        // real record.
        var rec = MatchRecord.FromJson(log.Rows.Values.Single(r => r.record.StartsWith('{') && r.record.Contains("seats")).record);
        Assert.True(rec.Over);
        Assert.Equal(EndReason.Void, rec.Reason);
        // The token proves who owns a seat, so it must stay out of the stored record.
        Assert.DoesNotContain(MatchTable.Token('a'), rec.ToJson());
    }
}
