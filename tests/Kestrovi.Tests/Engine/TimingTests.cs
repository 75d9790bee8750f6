/*
 * Checks the game clock and what hangs on it: delayed and repeating calls, coroutines, the time
 * scale and the number of physics steps per frame. Each test takes a host and a Probe from Setup,
 * schedules work, advances a known amount of time, then reads the logs. Expected times fall on
 * frame boundaries, 0.02 s apart unless a test asks for another frame time.
 */
using System.Collections;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Engine;

public class TimingTests
{
    static (HeadlessHost host, Probe probe) Setup(float frameTime = 0.02f)
    {
        // Filled in by the build action while NewHost loads the scene, so it is set by the time
        // the pair is returned.
        Probe p = null;
        var host = TestKit.NewHost(frameTime, () => p = new GameObject("probe").AddComponent<Probe>());
        return (host, p);
    }

    [Fact]
    public void Scheduling_a_name_again_replaces_the_pending_call()
    {
        var (host, p) = Setup();
        p.Invoke(nameof(Probe.Ping), 0.5f);
        host.RunSeconds(0.2f);
        // Rescheduled at 0.2 s, the call is due at 0.2 + 0.5 = 0.7 s; the first one, due at 0.5 s,
        // must not run as well.
        p.Invoke(nameof(Probe.Ping), 0.5f);
        host.RunSeconds(1f);
        Assert.Equal(new[] { "Ping@0.700" }, p.Calls.Where(c => c.StartsWith("Ping")));
    }

    [Fact]
    public void Cancel_one_name_leaves_the_others_and_cancel_all_clears()
    {
        var (host, p) = Setup();
        p.Invoke(nameof(Probe.Ping), 0.1f);
        p.Invoke(nameof(Probe.Tick), 0.1f);
        Assert.True(p.IsInvoking(nameof(Probe.Ping)));
        p.CancelInvoke(nameof(Probe.Ping));
        Assert.False(p.IsInvoking(nameof(Probe.Ping)));
        host.RunSeconds(0.2f);
        Assert.Equal(new[] { "Tick" }, p.Calls.Where(c => c is "Tick" || c.StartsWith("Ping")));

        p.InvokeRepeating(nameof(Probe.Tick), 0.1f, 0.1f);
        p.Invoke(nameof(Probe.Ping), 0.1f);
        p.CancelInvoke();
        Assert.False(p.IsInvoking());
        host.RunSeconds(0.5f);
        // The one Tick is left over from the first half of the test; the cancelled repeat must add
        // none.
        Assert.Single(p.Calls, "Tick");
    }

    [Fact]
    public void Repeating_call_runs_on_the_game_clock()
    {
        var (host, p) = Setup();
        p.InvokeRepeating(nameof(Probe.Ping), 0.1f, 0.25f);
        host.RunSeconds(0.62f);
        // Calls fall due at 0.10, 0.35 and 0.60 s. The second waits for the frame at 0.36, but the
        // third still counts from 0.35; counting from 0.36 would move it to 0.62.
        Assert.Equal(new[] { "Ping@0.100", "Ping@0.360", "Ping@0.600" }, p.Calls.Where(c => c.StartsWith("Ping")));
    }

    /// <summary>
    /// Logs the real time at which the given wait ended, so scaled and unscaled waits can be
    /// compared on one clock.
    /// </summary>
    IEnumerator Waits(List<string> log, object wait, string name)
    {
        yield return wait;
        log.Add(name + "@" + Time.realtimeSinceStartup.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_delayed_calls_and_scaled_waits_but_not_real_time_waits()
    {
        var (host, p) = Setup();
        var log = new List<string>();
        p.Invoke(nameof(Probe.Ping), 0.5f);
        p.StartCoroutine(Waits(log, new WaitForSeconds(0.5f), "scaled"));
        p.StartCoroutine(Waits(log, new WaitForSecondsRealtime(0.5f), "real"));
        int fixedSteps = 0;
        p.OnFixed = () => fixedSteps++;
        host.RunSeconds(0.2f);
        host.Engine.Time.TimeScale = 0;
        float frozenAt = Time.time;
        int stepsBefore = fixedSteps;
        host.RunSeconds(1f);
        Assert.Equal(frozenAt, Time.time);
        Assert.Equal(stepsBefore, fixedSteps);
        Assert.DoesNotContain(p.Calls, c => c.StartsWith("Ping"));
        // The real-time wait ends while the game is frozen; the scaled one has used only 0.2 s of
        // its 0.5 s.
        Assert.Equal(new[] { "real@0.50" }, log);

        host.Engine.Time.TimeScale = 1;
        host.RunSeconds(0.4f);
        Assert.Contains("Ping@0.500", p.Calls);
        Assert.Equal(2, log.Count);
        // Real time is 0.2 s before the freeze, 1 s frozen and the remaining 0.3 s, so 1.5 s;
        // matching only the start allows a frame of slack.
        Assert.StartsWith("scaled@1.5", log[1]);
    }

    [Fact]
    public void Stopped_task_never_resumes_and_nested_tasks_finish_in_order()
    {
        var (host, p) = Setup();
        var log = new List<string>();
        var h = p.StartCoroutine(Waits(log, new WaitForSeconds(0.1f), "stopped"));
        h.Stop();
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it to its end before this one goes on, so "inner" must
            // come before "outer".
            yield return Waits(log, null, "inner");
            log.Add("outer");
            yield return new WaitForEndOfFrame();
            log.Add("end-of-frame");
        }
        p.StartCoroutine(Outer());
        // Ten frames are 0.2 s, past the stopped task's 0.1 s wait, so its absence from the log is
        // down to Stop.
        host.RunFrames(10);
        Assert.Equal(new[] { "inner", "outer", "end-of-frame" }, log.Select(s => s.Split('@')[0]));
        Assert.False(h.IsRunning);
    }

    /// <summary>
    /// Frame time builds up and is spent in 0.02 s steps, with the rest carried over: at 60 fps the
    /// first frame's 0.0167 s runs no step, and the second brings it to 0.0333 s and runs one.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10, 10)]      // one step a frame
    [InlineData(0.04f, 10, 20)]      // two
    [InlineData(0.01f, 10, 5)]       // every other frame
    [InlineData(1f / 60f, 60, 50)]   // 60 fps: 50 steps a second
    [InlineData(0.5f, 4, 20)]        // a slow frame is cut to 0.1 s: five steps, never more
    public void Physics_steps_follow_the_scaled_frame_time(float frameTime, int frames, int expectedSteps)
    {
        var (host, p) = Setup(frameTime);
        int steps = 0;
        p.OnFixed = () => steps++;
        host.RunFrames(frames);
        Assert.Equal(expectedSteps, steps);
        Assert.InRange(host.Engine.Time.StepsThisFrame, 0, 5);
    }

    [Fact]
    public void Inside_a_physics_step_delta_time_is_the_fixed_step()
    {
        // A 0.05 s frame is no multiple of the step, so reading the frame's own delta inside a
        // step would show up as 0.05.
        var (host, p) = Setup(0.05f);
        var seen = new List<float>();
        p.OnFixed = () => seen.Add(Time.deltaTime);
        host.RunFrames(3);
        Assert.All(seen, d => Assert.Equal(0.02f, d));
    }
}
