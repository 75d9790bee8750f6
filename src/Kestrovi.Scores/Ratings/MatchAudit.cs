using Kestrovi.Online.Wire;
using Kestrovi.Scores.Match;

namespace Kestrovi.Scores.Ratings;

/// <summary>The audit's word on a match log: whether the replay reached the log's final match hash, and what it saw.</summary>
public sealed record AuditResult(bool Same, string Note)
{
    /// <summary>Each replayed shot's table at rest and the score it left, for the match page.</summary>
    public List<ShotTable> Tables { get; init; } = new();
}

/// <summary>A shot's end as the match page shows it: the balls at rest and the score as it stood.</summary>
public sealed class ShotTable
{
    public int ShotNo { get; set; }
    public int Shooter { get; set; }
    public int Score0 { get; set; }
    public int Score1 { get; set; }
    public int Racks0 { get; set; }
    public int Racks1 { get; set; }
    public List<BallAtRest> Balls { get; set; } = new();
}

/// <summary>Re-plays a finished match's log headless before its result may move a rating.</summary>
public interface IMatchAudit
{
    Task<AuditResult> AuditAsync(MatchRecord match, CancellationToken ct);
}

/// <summary>
/// The audit as a chain of arbiter runs: from the racked table a game sent (the arbiter refuses one whose digests are
/// not the agreed rack's), every stamped shot in turn, each from the table the last one left; every end must be the
/// agreed end, bit for bit, and the last one the match's result. The arbiter plays one shot a run, so a match of
/// 40 shots is 40 runs of the game, taken in the arbiter's own slots beside the disputes.
/// </summary>
public sealed class ArbiterChainAudit : IMatchAudit
{
    readonly IArbiter arbiter;
    public ArbiterChainAudit(IArbiter arbiter) { this.arbiter = arbiter; }

    public async Task<AuditResult> AuditAsync(MatchRecord r, CancellationToken ct)
    {
        var ends = r.Ends.Select(a => a.End).ToList();
        if (ends.Count <= 1)
            return Agrees(r, ends) ?? new AuditResult(true, "no shot was played");
        var racks = (r.RackSnapshots ?? Array.Empty<string>()).Where(s => !string.IsNullOrEmpty(s)).Distinct().ToList();
        if (racks.Count == 0) return new AuditResult(false, "neither game sent its racked table, so the log cannot be replayed");
        AuditResult last = null;
        foreach (var rack in racks)
        {
            last = await ReplayFrom(r, ends, rack, ct);
            if (last.Same || !last.Note.StartsWith(REFUSED_RACK)) return last;
        }
        return last;
    }

    const string REFUSED_RACK = "the arbiter would not start from the racked table";

    async Task<AuditResult> ReplayFrom(MatchRecord r, List<ShotDone> ends, string rack, CancellationToken ct)
    {
        string table = rack;
        var tables = new List<ShotTable>();
        for (int k = 1; k < ends.Count; k++)
        {
            var want = ends[k];
            var shot = r.Shots.LastOrDefault(s => s.ShotNo == want.ShotNo);
            if (shot == null) return new AuditResult(false, $"shot {want.ShotNo} has an end but no stamped strike");
            var answer = await arbiter.SettleAsync(r, shot, table, ends[k - 1], ct);
            if (answer?.End == null)
                return new AuditResult(false, k == 1 ? REFUSED_RACK : $"the arbiter could not play shot {want.ShotNo}");
            if (answer.End.MatchHash != want.MatchHash || answer.End.TableHash != want.TableHash)
                return new AuditResult(false, $"shot {want.ShotNo}: the replay ended on match {answer.End.MatchHash:x16} where the log says {want.MatchHash:x16}") { Tables = tables };
            table = answer.Snapshot;
            var e = answer.End;
            tables.Add(new ShotTable { ShotNo = e.ShotNo, Shooter = shot.Seat, Score0 = e.Score0, Score1 = e.Score1, Racks0 = e.Racks0, Racks1 = e.Racks1, Balls = answer.Balls ?? new() });
        }
        return (Agrees(r, ends) ?? new AuditResult(true, $"replayed {ends.Count - 1} shot{(ends.Count == 2 ? "" : "s")} to the final match hash {ends[^1].MatchHash:x16}")) with { Tables = tables };
    }

    /// <summary>A played-out match's winner must be the last agreed end's; a concede or a claim ends it wherever the table stood.</summary>
    static AuditResult Agrees(MatchRecord r, List<ShotDone> ends)
    {
        if (r.Reason != EndReason.Played) return null;
        var last = ends.Count == 0 ? null : ends[^1];
        if (last == null || !last.MatchOver || last.Winner != r.Winner) return new AuditResult(false, "the result is not where the log's last end leaves the match");
        return null;
    }
}

/// <summary>The audit of a server with no arbiter configured: nothing can be replayed, so every rated result is held.</summary>
public sealed class NoAudit : IMatchAudit
{
    public Task<AuditResult> AuditAsync(MatchRecord match, CancellationToken ct) =>
        Task.FromResult(new AuditResult(false, "the server has no arbiter configured, so the log was not replayed"));
}
