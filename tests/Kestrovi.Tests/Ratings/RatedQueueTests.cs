using Kestrovi.Online.Wire;
using Kestrovi.Scores.Ratings;
using Kestrovi.Tests.OnlineMatch;

namespace Kestrovi.Tests.Ratings;

public class RatedQueueTests
{
    static readonly DateTimeOffset T0 = new(2027, 1, 2, 12, 0, 0, TimeSpan.Zero);

    static RatedTicket T(string who, double value, bool provisional = false, int abandons = 0, OnlineGame game = OnlineGame.EightBall, int racks = 3) => new()
    {
        ConnId = who,
        PlayerId = who.PadRight(10, 'X'),
        Build = "b",
        Rules = new MatchRules { Game = game, Racks = racks },
        Value = value,
        Provisional = provisional,
        Abandons = abandons,
        Since = T0,
    };

    static string[] Paired(IReadOnlyList<RatedTicket> q, double seconds) =>
        RatedQueue.Pairs(q, T0 + TimeSpan.FromSeconds(seconds)).Select(p => string.Join("-", new[] { p.Item1.ConnId, p.Item2.ConnId }.Order())).ToArray();

    [Fact]
    public void The_queue_pairs_the_nearest_ratings_first_and_widens_its_window_50_every_10_s()
    {
        var q = new[] { T("A", 1500), T("B", 1580), T("C", 1700), T("D", 1620) };
        // B-D (40 apart) goes first although A-B (80) and C-D (80) would also fit; A and C are 200 apart.
        Assert.Equal(new[] { "B-D" }, Paired(q, 0));
        var rest = new[] { q[0], q[2] };
        Assert.Empty(Paired(rest, 19.9));
        Assert.Equal(new[] { "A-C" }, Paired(rest, 20));

        // Two pairs at once, each the closest left.
        Assert.Equal(new[] { "B-D", "A-C" }, Paired(q, 20));
    }

    [Fact]
    public void Who_may_meet_whom()
    {
        // Two provisional players meet whatever their ratings; a provisional one and a settled one keep to the window.
        Assert.Equal(new[] { "P-Q" }, Paired(new[] { T("P", 1100, provisional: true), T("Q", 1950, provisional: true) }, 0));
        Assert.Empty(Paired(new[] { T("P", 1100, provisional: true), T("S", 1950) }, 0));
        // Another game or another match length never.
        Assert.Empty(Paired(new[] { T("A", 1500), T("B", 1500, game: OnlineGame.NineBall) }, 600));
        Assert.Empty(Paired(new[] { T("A", 1500), T("B", 1500, racks: 5) }, 600));
        // A player who abandoned three matches waits 30 s before anyone is offered, then the window opens at ±100.
        var q = new[] { T("E", 1500, abandons: 3), T("F", 1520) };
        Assert.Empty(Paired(q, 29.9));
        Assert.Equal(new[] { "E-F" }, Paired(q, 30));
        Assert.Equal(-1, RatedQueue.Window(q[0], T0 + TimeSpan.FromSeconds(10)));
        Assert.Equal(150, RatedQueue.Window(q[0], T0 + TimeSpan.FromSeconds(40)));
        // Held back at most a minute however many.
        Assert.Equal(TimeSpan.FromSeconds(60), RatedQueue.HeldBack(T("G", 1500, abandons: 40)));
    }

    [Fact]
    public void The_servers_rated_queue_starts_a_rated_match_once_the_widening_windows_meet()
    {
        using var t = new MatchTable();
        Assert.True(t.Hello("a", 'a').Ok);
        Assert.True(t.Hello("b", 'b').Ok);
        var rules = new MatchRules { Game = OnlineGame.Snooker, Racks = 1, Reds = 6 };
        RatingRow Settled(char who, double value) => new(2, MatchTable.Id(char.ToUpperInvariant(who)), "h", "n", value, 60, 0.06, 30, 0, 0);
        Assert.True(t.Service.JoinRatedQueue("a", rules, Settled('a', 1500)).Ok);
        Assert.True(t.Service.JoinRatedQueue("b", rules, Settled('b', 1730)).Ok);
        t.Time.Advance(TimeSpan.FromSeconds(29));
        Assert.Empty(t.Got<MatchStart>("a", Calls.ON_START));
        // At 30 s both windows are ±250.
        t.Time.Advance(TimeSpan.FromSeconds(1.1));
        var start = t.Last<MatchStart>("a", Calls.ON_START);
        Assert.NotNull(start);
        Assert.Equal(start.MatchId, t.Last<MatchStart>("b", Calls.ON_START).MatchId);
        Assert.Equal(6, start.Rules.Reds);
        Assert.False(t.Service.JoinRatedQueue("a", rules, null).Ok);
    }
}
