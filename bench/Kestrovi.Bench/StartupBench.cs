using System.Diagnostics;
using System.Globalization;

namespace Kestrovi.Bench;

/// <summary>
/// How long the player waits at start-up beyond the game's own timed waits: the game is launched as a fresh process
/// in a window, once to the main menu and once with a match asked for on the command line, and reports the wall time
/// since launch and its own clock on the first frame the menu takes input (or the first shot can be played). The
/// overhead is the difference; the median of three launches each. Needs a display (xvfb-run here).
/// </summary>
public sealed class StartupBench : IBenchCommand
{
    public string Name => "startup";
    public string Description => "[--app PATH]: launch to the interactive main menu and to the first possible shot, less the game's own timed waits (needs a display); PATH is the game to launch, a release's launcher say (default: the game built beside the bench)";

    const int RUNS = 3;

    public int Run(string[] args)
    {
        string app = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--app" && i + 1 < args.Length && File.Exists(args[i + 1])) app = Path.GetFullPath(args[++i]);
            else
            {
                Console.Error.WriteLine($"startup: --app wants the path of the game to launch, not \"{string.Join(' ', args[i..])}\"");
                return 2;
            }
        }
        var menu = new List<Dictionary<string, string>>();
        var shot = new List<Dictionary<string, string>>();
        for (int i = 0; i < RUNS; i++)
        {
            // a fresh data folder each time: every launch is a player's first
            var m = Launch(app);
            var s = Launch(app, "--game", "eight-ball", "--mode", "vs-human");
            if (m == null || s == null) return 1;
            menu.Add(m);
            shot.Add(s);
        }
        Print("menu", menu);
        Print("first_shot", shot);
        return 0;
    }

    static void Print(string name, List<Dictionary<string, string>> runs)
    {
        double Median(Func<Dictionary<string, string>, double> f)
        {
            var v = runs.Select(f).OrderBy(x => x).ToList();
            return v[v.Count / 2];
        }
        static double Get(Dictionary<string, string> r, string key) => double.Parse(r[key], CultureInfo.InvariantCulture);
        Console.WriteLine($"{name}_wall_s: {Median(r => Get(r, "startup_wall_s")):0.000}");
        Console.WriteLine($"{name}_game_clock_s: {Median(r => Get(r, "startup_game_clock_s")):0.000}");
        Console.WriteLine($"{name}_first_frame_end_s: {Median(r => Get(r, "startup_first_frame_end_s")):0.000}");
        Console.WriteLine($"{name}_overhead_s: {Median(r => Get(r, "startup_wall_s") - Get(r, "startup_game_clock_s")):0.000}");
    }

    /// <summary>Runs the game with --startup-report and the given options; its report as keys and values, or null.</summary>
    static Dictionary<string, string> Launch(string given, params string[] options)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kestrovi-startup-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // the game's own launcher beside the bench (the game project is built with it), else the dotnet host
            string app = given ?? Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Kestrovi.exe" : "Kestrovi");
            if (File.Exists(app)) psi.FileName = app;
            else
            {
                psi.FileName = "dotnet";
                psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll"));
            }
            foreach (var a in new[] { "--data-dir", dataDir, "--startup-report" }.Concat(options)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var report = new Dictionary<string, string>();
            foreach (var line in output.Split('\n'))
            {
                int colon = line.IndexOf(": ", StringComparison.Ordinal);
                if (colon > 0 && line.StartsWith("startup_", StringComparison.Ordinal)) report[line[..colon]] = line[(colon + 2)..].Trim();
            }
            if (p.ExitCode != 0 || !report.ContainsKey("startup_wall_s"))
            {
                Console.Error.WriteLine($"startup: the game ({string.Join(' ', options)}) ended with code {p.ExitCode} and no report (is there a display?)");
                return null;
            }
            return report;
        }
        finally
        {
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); }
            catch (IOException) { }
        }
    }
}
