using System.Diagnostics;
using System.Text.Json;
using Kestrovi.Online.Wire;

namespace Kestrovi.Scores.Match;

/// <summary>
/// The arbiter as a worker process: the game of the same build, run headless with --arbiter on a job file (the base
/// snapshot, the stamped shot, the table and match digests the base must have), its one JSON line read back. The
/// command is the operator's setting, started without a shell; a run that takes too long is stopped. At most a few
/// run at once, so a burst of disputes cannot take every core.
/// </summary>
public sealed class ProcessArbiter : IArbiter
{
    static readonly JsonSerializerOptions JSON = new(JsonSerializerDefaults.Web);
    readonly string program;
    readonly string[] leadingArgs;
    readonly SemaphoreSlim slots;
    readonly TimeSpan timeout;
    int runs, failures;

    public int Runs => runs;
    public int Failures => failures;

    /// <param name="command">The program and its first arguments, separated by spaces (e.g. "dotnet /opt/kestrovi/Kestrovi.dll").</param>
    public ProcessArbiter(string command, int parallel, TimeSpan timeout)
    {
        var parts = command.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) throw new ArgumentException("no arbiter command");
        program = parts[0];
        leadingArgs = parts[1..];
        slots = new SemaphoreSlim(Math.Max(1, parallel));
        this.timeout = timeout;
    }

    sealed class Job
    {
        public string Snapshot { get; set; } = "";
        public Stamped Shot { get; set; }
        public ulong ExpectTable { get; set; }
        public ulong ExpectMatch { get; set; }
        public ulong Seed { get; set; }
    }

    public async Task<ArbiterAnswer> SettleAsync(MatchRecord match, Stamped shot, string baseSnapshot, ShotDone agreedBase, CancellationToken ct)
    {
        await slots.WaitAsync(ct);
        var dir = Directory.CreateTempSubdirectory("kestrovi-arbiter-");
        try
        {
            Interlocked.Increment(ref runs);
            var jobFile = Path.Combine(dir.FullName, "job.json");
            await File.WriteAllTextAsync(jobFile, JsonSerializer.Serialize(new Job
            {
                Snapshot = baseSnapshot,
                Shot = shot,
                ExpectTable = agreedBase?.TableHash ?? 0,
                ExpectMatch = agreedBase?.MatchHash ?? 0,
                Seed = match.Seed,
            }, JSON), ct);
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in leadingArgs) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "--headless", "--arbiter", jobFile, "--data-dir", Path.Combine(dir.FullName, "data") }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            var stdout = p.StandardOutput.ReadToEndAsync(ct);
            var stderr = p.StandardError.ReadToEndAsync(ct);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(timeout);
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                Interlocked.Increment(ref failures);
                return null;
            }
            var line = (await stdout).Split('\n').LastOrDefault(l => l.StartsWith('{'));
            await stderr;
            if (p.ExitCode != 0 || line == null)
            {
                Interlocked.Increment(ref failures);
                return null;
            }
            return JsonSerializer.Deserialize<ArbiterAnswer>(line, JSON);
        }
        catch (Exception e) when (e is IOException or JsonException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Interlocked.Increment(ref failures);
            return null;
        }
        finally
        {
            slots.Release();
            try { dir.Delete(true); }
            catch (IOException) { }
        }
    }
}
