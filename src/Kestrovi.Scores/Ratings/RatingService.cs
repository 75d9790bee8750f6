using System.Collections.Concurrent;
using Kestrovi.Online.Wire;
using Kestrovi.Scores.Match;

namespace Kestrovi.Scores.Ratings;

/// <summary>
/// Rated results: a rated match that ends is written to the boards as pending; a void one (both players gone, or a
/// shot nobody could settle) counts for nobody; any other is audited, and only a log the audit replays to its final
/// match hash moves the two ratings, by Glicko-2 with the match as a rating period of one game. A concede or a claimed
/// win (the other player's grace ran out) is a loss for the one who left, and the claimed one an abandon on their
/// record; a log the audit does not reach is held, its ratings unchanged.
/// </summary>
public sealed class RatingService
{
    readonly ScoreStore store;
    readonly IMatchAudit audit;
    readonly TimeProvider time;
    readonly ConcurrentDictionary<string, Task> settling = new();
    int failures;

    /// <summary>Rated matches whose result could not be written (the store was away); they stay pending.</summary>
    public int Failures => failures;

    public RatingService(ScoreStore store, IMatchAudit audit, TimeProvider time)
    {
        this.store = store;
        this.audit = audit;
        this.time = time;
    }

    /// <summary>Called by the match service as a rated match ends, with a copy of its record.</summary>
    public void MatchEnded(MatchRecord r)
    {
        if (r == null || !r.Rated) return;
        settling[r.Id] = Task.Run(async () =>
        {
            try { await SettleAsync(r, CancellationToken.None); }
            catch (Exception e) when (e is not OutOfMemoryException) { Interlocked.Increment(ref failures); }
            finally { settling.TryRemove(r.Id, out _); }
        });
    }

    /// <summary>Waits for every rated match ended so far to reach its verdict (a graceful stop, and the tests).</summary>
    public Task FlushAsync() => Task.WhenAll(settling.Values);

    /// <summary>What the rated queue needs of a player: their rating on this game's board (a new one if they have none).</summary>
    public async Task<RatingRow> RatingOfAsync(OnlineGame game, string playerId, string tokenHash, string name, CancellationToken ct = default) =>
        await store.RatingAsync((int)game, playerId, tokenHash, ct) ?? RatingRow.New((int)game, playerId, tokenHash, name);

    async Task SettleAsync(MatchRecord r, CancellationToken ct)
    {
        int game = (int)r.Rules.Game;
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        bool isVoid = r.Reason == EndReason.Void || r.Winner is < 0 or > 1;
        var row = new RatedMatchRow(r.Id, game, r.Seats[0].PlayerId, r.Seats[0].TokenHash, r.Seats[0].Name, r.Seats[1].PlayerId, r.Seats[1].TokenHash, r.Seats[1].Name,
            isVoid ? -1 : r.Winner, r.Reason.ToString(), now, isVoid ? Verdict.VOID : Verdict.PENDING, isVoid ? "counts for nobody" : "", null, null, null, null, r.ToJson());
        if (!await store.AddRatedMatchAsync(row, ct) || isVoid) return;

        var result = await audit.AuditAsync(r, ct);
        if (!result.Same)
        {
            await store.SettleRatedMatchAsync(r.Id, Verdict.HELD, result.Note, null, null, ct, TablesJson(result));
            return;
        }
        var before = new RatingRow[2];
        for (int i = 0; i < 2; i++) before[i] = await RatingOfAsync(r.Rules.Game, r.Seats[i].PlayerId, r.Seats[i].TokenHash, r.Seats[i].Name, ct);
        // Each side is rated against the other as they stood before the match, a long absence widening the deviation first.
        var standing = before.Select(b => Glicko2.Absent(b.Rating, SinceLast(b, now))).ToArray();
        var after = new RatingRow[2];
        for (int i = 0; i < 2; i++)
        {
            var o = standing[1 - i];
            var moved = Glicko2.Update(standing[i], new[] { new Outcome(o.Value, o.Deviation, r.Winner == i ? 1 : 0) });
            bool abandoned = r.Reason == EndReason.Claimed && r.Winner != i;
            after[i] = before[i] with
            {
                Name = r.Seats[i].Name,
                Value = moved.Value,
                Deviation = moved.Deviation,
                Volatility = moved.Volatility,
                Matches = before[i].Matches + 1,
                Abandons = before[i].Abandons + (abandoned ? 1 : 0),
                LastMatchMs = now,
            };
        }
        await store.SettleRatedMatchAsync(r.Id, Verdict.COUNTED, result.Note, after, new double?[] { before[0].Value, before[1].Value }, ct, TablesJson(result));
    }

    static readonly System.Text.Json.JsonSerializerOptions JSON = new(System.Text.Json.JsonSerializerDefaults.Web);
    static string TablesJson(AuditResult r) => r.Tables.Count == 0 ? "" : System.Text.Json.JsonSerializer.Serialize(r.Tables, JSON);

    static TimeSpan SinceLast(RatingRow r, long now) => r.Matches == 0 ? TimeSpan.Zero : TimeSpan.FromMilliseconds(Math.Max(0, now - r.LastMatchMs));
}
