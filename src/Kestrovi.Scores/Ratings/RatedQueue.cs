using Kestrovi.Online.Wire;

namespace Kestrovi.Scores.Ratings;

/// <summary>A player waiting in the rated queue: the match they want, their rating as it stood when they joined, since when.</summary>
public sealed class RatedTicket
{
    public string ConnId { get; set; } = "";
    public string PlayerId { get; set; } = "";
    public string Build { get; set; } = "";
    public MatchRules Rules { get; set; }
    public double Value { get; set; } = Glicko2.START_VALUE;
    public bool Provisional { get; set; } = true;
    public int Abandons { get; set; }
    public DateTimeOffset Since { get; set; }
}

/// <summary>
/// Who meets whom in the rated queue. Two players of the same game and match length meet when their ratings are
/// within both players' windows: ±100 at first, 50 wider every 10 s of waiting. Two provisional players may always
/// meet, since neither rating says much yet. A player who has abandoned matches (let the grace run out so the
/// opponent claimed the win) is held back 10 s for each, at most 60 s, before the queue looks for an opponent for
/// them at all, and their window widens from then. The closest pairs are made first.
/// </summary>
public static class RatedQueue
{
    public const double START_WINDOW = 100, WIDEN_BY = 50;
    public static readonly TimeSpan WIDEN_EVERY = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan HELD_PER_ABANDON = TimeSpan.FromSeconds(10), MOST_HELD = TimeSpan.FromSeconds(60);

    public static TimeSpan HeldBack(RatedTicket t) => TimeSpan.FromTicks(Math.Min(MOST_HELD.Ticks, HELD_PER_ABANDON.Ticks * Math.Max(0, t.Abandons)));

    /// <summary>How far from their own rating a player may be matched now; negative while they are held back.</summary>
    public static double Window(RatedTicket t, DateTimeOffset now)
    {
        var waited = now - t.Since - HeldBack(t);
        if (waited < TimeSpan.Zero) return -1;
        return START_WINDOW + WIDEN_BY * Math.Floor(waited / WIDEN_EVERY);
    }

    public static bool CanMeet(RatedTicket a, RatedTicket b, DateTimeOffset now)
    {
        if (a.PlayerId == b.PlayerId || a.Build != b.Build || !a.Rules.SameGameAs(b.Rules)) return false;
        double wa = Window(a, now), wb = Window(b, now);
        if (wa < 0 || wb < 0) return false;
        if (a.Provisional && b.Provisional) return true;
        return Math.Abs(a.Value - b.Value) <= Math.Min(wa, wb);
    }

    /// <summary>The pairs to start now, closest ratings first; each ticket in one pair at most.</summary>
    public static List<(RatedTicket, RatedTicket)> Pairs(IReadOnlyList<RatedTicket> waiting, DateTimeOffset now)
    {
        var candidates = new List<(double gap, int i, int j)>();
        for (int i = 0; i < waiting.Count; i++)
            for (int j = i + 1; j < waiting.Count; j++)
                if (CanMeet(waiting[i], waiting[j], now)) candidates.Add((Math.Abs(waiting[i].Value - waiting[j].Value), i, j));
        // Ties go to whoever has waited longest.
        candidates.Sort((x, y) => x.gap != y.gap ? x.gap.CompareTo(y.gap) : (x.i + x.j).CompareTo(y.i + y.j));
        var used = new bool[waiting.Count];
        var pairs = new List<(RatedTicket, RatedTicket)>();
        foreach (var (_, i, j) in candidates)
        {
            if (used[i] || used[j]) continue;
            used[i] = used[j] = true;
            pairs.Add((waiting[i], waiting[j]));
        }
        return pairs;
    }
}
