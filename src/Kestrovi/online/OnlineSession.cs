using System.Collections.Concurrent;
using Kestrovi.Online.Wire;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrovi;

/// <summary>One thing the server said, taken by the game on its own thread (<see cref="OnlineSession.TryNext"/>).</summary>
public readonly record struct ServerEvent(string Method, object Message);

/// <summary>
/// The game's connection to the online match hub. Calls return the server's reply, or a refusal with one line
/// the game can show when the server cannot be reached; what the server sends arrives on SignalR's threads and
/// waits in a queue for the game's frame. A dropped connection is tried again for a minute (the grace the server
/// gives); once back, the greeting is repeated and the match is rejoined.
/// </summary>
public sealed class OnlineSession : IAsyncDisposable
{
    /// <summary>Connection events, beside the server's own methods: the message is true when connected.</summary>
    public const string CONNECTION = "Connection";
    /// <summary>The rejoin after a drop was refused (the match is over or gone): the message is the server's reason.</summary>
    public const string REJOIN_REFUSED = "RejoinRefused";
    /// <summary>The refusal of a call that could not reach the server: the line is down (it is being tried again).</summary>
    public const string LOST = "The connection to the online server is lost.";
    static readonly TimeSpan[] RETRIES = { TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(8), TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(15) };

    readonly HubConnection hub;
    readonly ConcurrentQueue<ServerEvent> events = new();
    readonly Hello hello;
    public readonly string Url;

    /// <summary>The match this session plays (from its start, a catch-up or a rejoin), for the rejoin after a drop.</summary>
    public string MatchId { get; private set; } = "";
    /// <summary>An unfinished match of this player that the server named at the greeting, for "Rejoin".</summary>
    public string UnfinishedMatch { get; private set; } = "";
    public bool Connected => hub.State == HubConnectionState.Connected;
    /// <summary>The connection is down for good: every try to get it back failed.</summary>
    public bool Closed { get; private set; }
    /// <summary>
    /// Between a drop and the greeting and rejoin on the new connection: a reconnected line is up before those have
    /// gone, and the server refuses anything else from a stranger, so until then the game's calls count as lost.
    /// </summary>
    volatile bool rejoining;

    public OnlineSession(string url, Hello hello, Func<HttpMessageHandler> handler = null)
    {
        Url = url;
        this.hello = hello;
        hub = new HubConnectionBuilder()
            .WithUrl(url, o =>
            {
                if (handler != null) o.HttpMessageHandlerFactory = _ => handler();
            })
            .WithAutomaticReconnect(RETRIES)
            .WithServerTimeout(TimeSpan.FromSeconds(6))
            .WithKeepAliveInterval(TimeSpan.FromSeconds(2))
            // Binary messages, their fields numbered, not named (see WireFormat): in SignalR's JSON a 40-shot match
            // with the aim stream came to some 56 KB a game, an aim alone to 200 bytes.
            .AddMessagePackProtocol(m => m.SerializerOptions = WireFormat.Options)
            .Build();
        On<MatchStart>(Calls.ON_START, s => MatchId = s.MatchId);
        On<CatchUp>(Calls.ON_CATCH_UP, c => MatchId = c.Start?.MatchId ?? MatchId);
        On<Stamped>(Calls.ON_STAMPED);
        On<Agreed>(Calls.ON_AGREED);
        On<Aim>(Calls.ON_AIM);
        On<Clock>(Calls.ON_CLOCK);
        On<Presence>(Calls.ON_PRESENCE);
        On<Chat>(Calls.ON_CHAT);
        On<MatchEnd>(Calls.ON_END);
        On<int>(Calls.ON_REMATCH);
        On<int>(Calls.ON_SYNC_REQUEST);
        hub.Reconnecting += _ =>
        {
            rejoining = true;
            events.Enqueue(new ServerEvent(CONNECTION, false));
            return Task.CompletedTask;
        };
        hub.Reconnected += async _ =>
        {
            // A new connection is a stranger to the server until it greets again and takes its seat back.
            var r = await Invoke(Calls.HELLO, hello);
            if (r.Ok && MatchId.Length > 0)
            {
                var back = await Invoke(Calls.REJOIN, MatchId);
                // A refusal on a live line is the server's word; one lost with the line is tried at the next reconnect.
                if (!back.Ok && Connected) events.Enqueue(new ServerEvent(REJOIN_REFUSED, back.Reason ?? ""));
            }
            // Dropped again meanwhile: the next reconnect greets again first.
            if (Connected) rejoining = false;
            events.Enqueue(new ServerEvent(CONNECTION, true));
        };
        hub.Closed += _ =>
        {
            Closed = true;
            events.Enqueue(new ServerEvent(CONNECTION, false));
            return Task.CompletedTask;
        };
    }

    void On<T>(string method, Action<T> also = null) => hub.On<T>(method, m =>
    {
        also?.Invoke(m);
        events.Enqueue(new ServerEvent(method, m));
    });

    public bool TryNext(out ServerEvent e) => events.TryDequeue(out e);

    /// <summary>Connects and greets; the reply's refusal is the server's reason, or that the server cannot be reached.</summary>
    public async Task<Reply> ConnectAsync(CancellationToken ct = default)
    {
        try
        {
            await hub.StartAsync(ct);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or InvalidOperationException
                                   or System.Net.WebSockets.WebSocketException or OperationCanceledException or InvalidDataException)
        {
            return Reply.No($"The online server at {Url} cannot be reached.");
        }
        var r = await Invoke(Calls.HELLO, hello);
        if (r.Ok) UnfinishedMatch = r.Code ?? "";
        return r;
    }

    Task<Reply> Call(string method, params object[] args) => rejoining ? Task.FromResult(Reply.No(LOST)) : Invoke(method, args);

    async Task<Reply> Invoke(string method, params object[] args)
    {
        try
        {
            var r = await hub.InvokeCoreAsync<Reply>(method, args) ?? Reply.No("The online server gave no answer.");
            // A call caught in a reconnect goes out on the new connection ahead of the greeting: lost, sent again after the rejoin.
            if (!r.Ok && r.Reason == Limits.SAY_HELLO_FIRST && method != Calls.HELLO && MatchId.Length > 0) return Reply.No(LOST);
            return r;
        }
        catch (Exception e) when (e is Microsoft.AspNetCore.SignalR.HubException or InvalidOperationException or IOException or TimeoutException or OperationCanceledException or System.Text.Json.JsonException
                                   or System.Net.WebSockets.WebSocketException or HttpRequestException)
        {
            // A line that goes dead under a call fails it with the socket's own exception (a WebSocketException when
            // the far end vanished mid-frame): a lost call, not a crash.
            // Only the server's own answer says it did not understand; anything of the line's is lost with it, even
            // while the connection still looks up (it learns of a dead line a moment after the call does).
            bool understood = e is not (Microsoft.AspNetCore.SignalR.HubException or System.Text.Json.JsonException);
            return Reply.No(!understood && Connected ? "The online server did not understand the game: update it." : LOST);
        }
    }

    public Task<Reply> CreateInvite(MatchRules rules) => Call(Calls.CREATE_INVITE, rules);
    public Task<Reply> JoinInvite(string code) => Call(Calls.JOIN_INVITE, code);
    public Task<Reply> QuickMatch(MatchRules rules) => Call(Calls.QUICK_MATCH, rules);
    /// <summary>The rated queue of that game and match length; a rated match's end of shot 0 carries the racked table's snapshot for the server's audit.</summary>
    public Task<Reply> RatedMatch(MatchRules rules) => Call(Calls.RATED_MATCH, rules);

    /// <summary>This player's rating on each game's board, for the online menu; empty when the server cannot say.</summary>
    public async Task<GameRating[]> MyRatings()
    {
        try { return await hub.InvokeCoreAsync<GameRating[]>(Calls.MY_RATINGS, Array.Empty<object>()) ?? Array.Empty<GameRating>(); }
        catch (Exception e) when (e is Microsoft.AspNetCore.SignalR.HubException or InvalidOperationException or IOException or TimeoutException or OperationCanceledException or System.Text.Json.JsonException)
        {
            return Array.Empty<GameRating>();
        }
    }
    public Task<Reply> Rejoin(string matchId) => Call(Calls.REJOIN, matchId);
    public Task<Reply> Strike(Strike s) => Call(Calls.STRIKE, s);
    public Task<Reply> ShotDone(ShotDone d) => Call(Calls.SHOT_DONE, d);
    public Task<Reply> SyncReport(SyncReport r) => Call(Calls.SYNC_REPORT, r);
    public Task<Reply> Concede() => Call(Calls.CONCEDE);
    public Task<Reply> ClaimWin() => Call(Calls.CLAIM_WIN);
    public Task<Reply> Rematch() => Call(Calls.REMATCH);
    public Task<Reply> Chat(int phrase) => Call(Calls.CHAT, phrase);

    /// <summary>The aim is a stream: a message that cannot go is simply not seen.</summary>
    public void Aim(Aim a)
    {
        if (!Connected) return;
        _ = hub.SendAsync(Calls.AIM, a).ContinueWith(_ => { }, TaskContinuationOptions.OnlyOnFaulted);
    }

    public async Task LeaveQueue()
    {
        if (Connected)
            try { await hub.SendAsync(Calls.LEAVE_QUEUE); }
            catch (Exception e) when (e is InvalidOperationException or IOException) { }
    }

    public async ValueTask DisposeAsync() => await hub.DisposeAsync();
}
