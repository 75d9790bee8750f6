/*
 * Keeps delayed calls in one unsorted list and runs them against the game clock. Schedule adds an
 * entry in place of one with the same owner and name, and RunDue searches the list afresh for the
 * earliest due entry until none is left. Actions run between searches, so they may schedule or
 * cancel calls themselves.
 */
namespace Kestrovi.Platform;

/// <summary>Named delayed and repeating calls on the game clock, at most one pending per name and owner.</summary>
public sealed class Scheduler
{
    sealed class Call
    {
        public Behaviour Owner;
        public string Name;
        public Action Action;
        public double Due;
        public float Repeat;
        public long Seq;
        public bool Cancelled;
    }

    readonly List<Call> calls = new();
    readonly TimeState time;
    long seq;

    internal Scheduler(TimeState time) { this.time = time; }

    public int PendingCount => calls.Count(c => !c.Cancelled);

    internal void Schedule(Behaviour owner, string name, Action action, float delay, float repeat)
    {
        Cancel(owner, name);
        // Reads the raw game clock, since GameTime gives the fixed clock inside a physics step. A
        // negative delay counts as 0.
        calls.Add(new Call { Owner = owner, Name = name, Action = action, Due = time.gameTime + Math.Max(0, delay), Repeat = repeat, Seq = seq++ });
    }

    internal void Cancel(Behaviour owner, string name)
    {
        foreach (var c in calls)
            if (c.Owner == owner && c.Name == name) c.Cancelled = true;
        calls.RemoveAll(c => c.Cancelled);
    }

    internal void CancelAll(Behaviour owner)
    {
        foreach (var c in calls)
            if (c.Owner == owner) c.Cancelled = true;
        calls.RemoveAll(c => c.Cancelled);
    }

    internal bool IsPending(Behaviour owner, string name)
    {
        // A null name matches any call of the owner here, while Cancel compares it like any other
        // name.
        foreach (var c in calls)
            if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name)) return true;
        return false;
    }

    /// <summary>Runs every call that is due by the current game time, earliest first (ties in scheduling order).</summary>
    internal void RunDue()
    {
        while (true)
        {
            Call next = null;
            foreach (var c in calls)
                if (!c.Cancelled && c.Due <= time.gameTime + 1e-6 && (next == null || c.Due < next.Due || (c.Due == next.Due && c.Seq < next.Seq)))
                    next = c;
            if (next == null) break;
            if (next.Repeat > 0)
            {
                // Counts from the planned time, not from now: due 1.0, repeat 0.1 and clock 1.25
                // run it three times and leave 1.3. This comes before the action so that the
                // action can cancel the next run.
                next.Due += next.Repeat;
                next.Seq = seq++;
            }
            else
            {
                next.Cancelled = true;
                calls.Remove(next);
            }
            if (next.Owner.GameObject.IsDestroyed) continue;
            next.Action();
        }
    }

    internal void Clear() => calls.Clear();
}
