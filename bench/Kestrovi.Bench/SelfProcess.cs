using System.Diagnostics;

namespace Kestrovi.Bench;

/// <summary>Runs this bench program again as a fresh process, for what only a process that has compiled nothing yet shows.</summary>
static class SelfProcess
{
    /// <summary>The last line the fresh process printed, or null when it failed.</summary>
    public static string Run(params string[] args) => RunAll(args)?.LastOrDefault();

    /// <summary>Every line the fresh process printed, or null when it failed.</summary>
    public static string[] RunAll(params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        string self = Environment.ProcessPath;
        // under `dotnet Kestrovi.Bench.dll` the process is the dotnet host: hand it the program again
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.FileName = self;
            psi.ArgumentList.Add(typeof(SelfProcess).Assembly.Location);
        }
        else psi.FileName = self;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) return null;
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).ToArray();
    }
}
