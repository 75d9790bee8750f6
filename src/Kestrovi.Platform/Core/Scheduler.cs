namespace Kestrovi.Platform;

/// <summary>
/// Named delayed and repeating calls on the game clock as the physics steps count it (the fixed clock), at most one
/// pending per name and owner. They run after the physics step that brings their time, never between frames, so when
/// they happen, measured in steps, does not depend on the frame rate.
/// </summary>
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
        calls.Add(new Call { Owner = owner, Name = name, Action = action, Due = time.fixedTime + Math.Max(0, delay), Repeat = repeat, Seq = seq++ });
    }

    /// <summary>Puts a call back with the due time and repeat it had (as <see cref="PendingOf"/> read them); calls put back in
    /// the order they were read keep their order among themselves.</summary>
    internal void ScheduleAt(Behaviour owner, string name, Action action, double due, float repeat)
    {
        Cancel(owner, name);
        calls.Add(new Call { Owner = owner, Name = name, Action = action, Due = due, Repeat = repeat, Seq = seq++ });
    }

    /// <summary>The calls pending for <paramref name="owner"/>, in the order they would run if due together. A call made
    /// from a method of the owner by its own name (not a closure) says so, as only such a call can be made again by name.</summary>
    public IReadOnlyList<PendingCall> PendingOf(Behaviour owner)
    {
        var list = new List<(Call c, PendingCall p)>();
        foreach (var c in calls)
            if (!c.Cancelled && c.Owner == owner)
            {
                bool byName = c.Action.Target == owner && c.Action.Method.Name == c.Name && c.Action.Method.GetParameters().Length == 0;
                list.Add((c, new PendingCall(c.Name, c.Due, c.Repeat, byName)));
            }
        list.Sort((a, b) => a.c.Due != b.c.Due ? a.c.Due.CompareTo(b.c.Due) : a.c.Seq.CompareTo(b.c.Seq));
        return list.Select(x => x.p).ToList();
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

    /// <summary>Runs every call that is due by the fixed clock, earliest first (ties in scheduling order).</summary>
    internal void RunDue()
    {
        while (true)
        {
            Call next = null;
            foreach (var c in calls)
                if (!c.Cancelled && c.Due <= time.fixedTime + 1e-6 && (next == null || c.Due < next.Due || (c.Due == next.Due && c.Seq < next.Seq)))
                    next = c;
            if (next == null) break;
            if (next.Repeat > 0)
            {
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

/// <summary>A delayed call as it waits: its name, the game time it is due, its repeat (0 or less: once), and whether it
/// calls the owner's method of that name.</summary>
public readonly record struct PendingCall(string Name, double Due, float Repeat, bool ByName);
