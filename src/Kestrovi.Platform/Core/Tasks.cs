/*
 * Runs iterator routines in slices over many frames. Start puts a routine on a new handle's stack
 * and Advance runs it to its first wait, which is stored on the handle. RunFrame later resumes the
 * tasks whose wait is over, and RunEndOfFrame those that asked for the end of the frame. A task
 * that finishes, fails or is stopped leaves the runner's list.
 */
using System.Collections;

namespace Kestrovi.Platform;

/// <summary>Wait this many seconds of game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds { public readonly float Seconds; public WaitForSeconds(float seconds) { Seconds = seconds; } }

/// <summary>Wait this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime { public readonly float Seconds; public WaitForSecondsRealtime(float seconds) { Seconds = seconds; } }

/// <summary>Resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame { }

/// <summary>Resume on the first frame the condition holds.</summary>
public sealed class WaitUntil { public readonly Func<bool> Condition; public WaitUntil(Func<bool> condition) { Condition = condition; } }

/// <summary>A running task; stop it to end it at once.</summary>
public sealed class TaskHandle
{
    /// <summary>
    /// The innermost routine is on top: a yielded IEnumerator is pushed, and the one below goes on
    /// when it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal Behaviour owner;
    /// <summary>
    /// Minus infinity means no wait, so the clock tests in Ready pass without a separate flag.
    /// </summary>
    internal double waitUntilGame = double.NegativeInfinity, waitUntilReal = double.NegativeInfinity;
    internal Func<bool> waitCondition;
    internal TaskHandle waitTask;
    internal bool endOfFrame;
    internal long startedFrame;
    public bool IsRunning { get; internal set; } = true;
    internal TaskRunner runner;
    public void Stop() { if (IsRunning) { IsRunning = false; runner?.Remove(this); } }
}

/// <summary>Runs tasks once per frame after the frame step, and the end-of-frame ones after drawing.</summary>
public sealed class TaskRunner
{
    readonly List<TaskHandle> tasks = new();
    readonly TimeState time;

    internal TaskRunner(TimeState time) { this.time = time; }

    public int RunningCount => tasks.Count;

    internal TaskHandle Start(Behaviour owner, IEnumerator routine)
    {
        var h = new TaskHandle { owner = owner, runner = this, startedFrame = time.FrameCount };
        h.stack.Push(routine);
        tasks.Add(h);
        // A task runs to its first wait at once, as callers expect.
        Advance(h);
        return h;
    }

    internal void Remove(TaskHandle h) => tasks.Remove(h);

    internal void StopAll(Behaviour owner)
    {
        // Works on a copy because Stop removes the task from the list being walked.
        foreach (var t in tasks.ToArray())
            if (t.owner == owner) t.Stop();
    }

    internal void RunFrame()
    {
        foreach (var t in tasks.ToArray())
        {
            // The frame test keeps a task started earlier in this frame from taking a second step
            // in it. IsRunning is tested because an earlier task in the copied array may have
            // stopped this one.
            if (!t.IsRunning || t.endOfFrame || t.startedFrame == time.FrameCount) continue;
            if (Ready(t)) Advance(t);
        }
    }

    internal void RunEndOfFrame()
    {
        foreach (var t in tasks.ToArray())
        {
            if (!t.IsRunning || !t.endOfFrame) continue;
            // Cleared before the task runs, so that a routine yielding WaitForEndOfFrame again can
            // set it for the next frame.
            t.endOfFrame = false;
            Advance(t);
        }
    }

    bool Ready(TaskHandle t)
    {
        if (time.gameTime < t.waitUntilGame - 1e-6) return false;
        if (time.realTime < t.waitUntilReal - 1e-6) return false;
        if (t.waitTask != null && t.waitTask.IsRunning) return false;
        if (t.waitCondition != null && !t.waitCondition()) return false;
        return true;
    }

    void Advance(TaskHandle t)
    {
        t.waitUntilGame = t.waitUntilReal = double.NegativeInfinity;
        t.waitCondition = null;
        t.waitTask = null;
        // In this loop return gives up the rest of the frame, while continue runs on at once. So a
        // nested routine starts, and its parent resumes after it, with no frame lost in between.
        while (t.IsRunning)
        {
            var top = t.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"task of {t.owner?.GetType().Name} failed: {e}");
                t.Stop();
                return;
            }
            if (!more)
            {
                t.stack.Pop();
                if (t.stack.Count == 0) { t.Stop(); return; }
                continue;
            }
            switch (top.Current)
            {
                case null: return;
                // Even a wait of 0 seconds returns, so the task goes on in a later RunFrame at the
                // earliest.
                case WaitForSeconds w: t.waitUntilGame = time.gameTime + w.Seconds; return;
                case WaitForSecondsRealtime w: t.waitUntilReal = time.realTime + w.Seconds; return;
                case WaitForEndOfFrame: t.endOfFrame = true; return;
                case WaitUntil w: if (w.Condition()) continue; t.waitCondition = w.Condition; return;
                case TaskHandle h: if (!h.IsRunning) continue; t.waitTask = h; return;
                case IEnumerator nested: t.stack.Push(nested); continue;
                default: return;
            }
        }
    }

    internal void Clear() => tasks.Clear();
}
