using System.Threading.Channels;
using Kestrovi.Online.Wire;
using Microsoft.AspNetCore.SignalR;

namespace Kestrovi.Scores.Match;

/// <summary>The match hub at /v1/match: each call goes to <see cref="MatchService"/> as it is; what the service sends out goes through <see cref="MatchOutbox"/>.</summary>
public sealed class MatchHub : Hub
{
    readonly MatchService service;
    readonly Ratings.RatingService ratings;

    public MatchHub(MatchService service, Ratings.RatingService ratings)
    {
        this.service = service;
        this.ratings = ratings;
    }

    System.Net.IPAddress Address => Context.GetHttpContext()?.Connection.RemoteIpAddress;

    public Reply Hello(Hello h) => service.Hello(Context.ConnectionId, Address, h);
    public Reply CreateInvite(MatchRules rules) => service.CreateInvite(Context.ConnectionId, rules);
    public Reply JoinInvite(string code) => service.JoinInvite(Context.ConnectionId, code);
    public Reply QuickMatch(MatchRules rules) => service.QuickMatch(Context.ConnectionId, rules);
    public void LeaveQueue() => service.LeaveQueue(Context.ConnectionId);

    /// <summary>The rated queue: the player's rating on that game's board is looked up first, then the service pairs them.</summary>
    public async Task<Reply> RatedMatch(MatchRules rules)
    {
        var bad = Limits.CheckRules(rules);
        if (bad != null) return Reply.No(bad);
        if (service.Who(Context.ConnectionId) is not { } who) return Reply.No(Limits.SAY_HELLO_FIRST);
        Ratings.RatingRow rating;
        try { rating = await ratings.RatingOfAsync(rules.Game, who.PlayerId, who.TokenHash, who.Name, Context.ConnectionAborted); }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
        {
            return Reply.No("The server cannot read the rating boards just now: try again in a moment.");
        }
        return service.JoinRatedQueue(Context.ConnectionId, rules, rating);
    }

    /// <summary>This player's rating on each game's board, for the online menu: a game never played rated shows the start, provisional.</summary>
    public async Task<GameRating[]> MyRatings()
    {
        if (service.Who(Context.ConnectionId) is not { } who) return Array.Empty<GameRating>();
        var all = new List<GameRating>();
        try
        {
            foreach (var game in Enum.GetValues<OnlineGame>())
            {
                var r = await ratings.RatingOfAsync(game, who.PlayerId, who.TokenHash, who.Name, Context.ConnectionAborted);
                all.Add(new GameRating { Game = game, Value = (int)Math.Round(r.Value), Provisional = r.Provisional, Matches = r.Matches });
            }
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
        {
            return Array.Empty<GameRating>();
        }
        return all.ToArray();
    }
    public Reply Rejoin(string matchId) => service.Rejoin(Context.ConnectionId, matchId);
    public void Aim(Aim a) => service.Aim(Context.ConnectionId, a);
    public Reply Strike(Strike s) => service.Strike(Context.ConnectionId, s);
    public Reply ShotDone(ShotDone d) => service.ShotDone(Context.ConnectionId, d);
    public Reply SyncReport(SyncReport r) => service.SyncReport(Context.ConnectionId, r);
    public Reply Concede() => service.Concede(Context.ConnectionId);
    public Reply ClaimWin() => service.ClaimWin(Context.ConnectionId);
    public Reply Rematch() => service.Rematch(Context.ConnectionId);
    public Reply Chat(int phrase) => service.Chat(Context.ConnectionId, phrase);

    public override Task OnDisconnectedAsync(Exception exception)
    {
        service.Disconnected(Context.ConnectionId);
        return Task.CompletedTask;
    }
}

/// <summary>Sends the service's messages one after another from one loop, so each client gets them in the order the match made them.</summary>
public sealed class MatchOutbox : IAsyncDisposable
{
    readonly Channel<Outgoing> channel = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    IHubContext<MatchHub> hub;
    Task pump;

    public void Post(IReadOnlyList<Outgoing> messages)
    {
        foreach (var m in messages) channel.Writer.TryWrite(m);
    }

    public void Start(IHubContext<MatchHub> hub)
    {
        this.hub = hub;
        pump = Task.Run(Pump);
    }

    async Task Pump()
    {
        await foreach (var m in channel.Reader.ReadAllAsync())
        {
            try { await hub.Clients.Client(m.ConnectionId).SendAsync(m.Method, m.Arg); }
            catch (Exception e) when (e is not OutOfMemoryException) { /* a connection that went away meanwhile */ }
        }
    }

    public async ValueTask DisposeAsync()
    {
        channel.Writer.TryComplete();
        if (pump != null) await pump;
    }
}

/// <summary>The match log in the scores store.</summary>
public sealed class StoreMatchLog : IMatchLog
{
    readonly ScoreStore store;
    public StoreMatchLog(ScoreStore store) { this.store = store; }
    public Task SaveAsync(string id, long version, bool finished, string record) => store.SaveMatchAsync(id, version, finished, record);
    public Task<List<string>> LoadUnfinishedAsync() => store.UnfinishedMatchesAsync();
}
