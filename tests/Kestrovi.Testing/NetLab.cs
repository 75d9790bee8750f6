using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrovi.Testing;

/// <summary>
/// Machines of their own on this one: each host is a network namespace with a tap interface on a user-space switch.
/// The first host holds the hub switch; every other host reaches it through a wire filter that holds each frame back
/// its delay plus or minus its jitter, both ways, and loses a share of its packets in and out (an nftables rule in
/// the host's own namespace, which also counts what really went on its line). Needs root, iproute2, vde2 (vde_switch,
/// wirefilter) and nftables. Everything it made is taken down on <see cref="Dispose"/>; the switches and filters also
/// end by themselves when this process dies (their console input closes), and a later lab takes down the namespaces a
/// dead process left.
/// </summary>
public sealed class NetLab : IDisposable
{
    public sealed record Host(string Name, int DelayMs = 0, int JitterMs = 0, int LossPercent = 0);

    /// <summary>What an nftables counter in a host's namespace read: its tap's traffic past the loss, and the loss.</summary>
    public readonly record struct Line(long PacketsIn, long BytesIn, long PacketsOut, long BytesOut, long LostIn, long LostOut);

    const string PREFIX = "kvlab-";
    static int labs;

    readonly string tag;
    readonly string dir;
    readonly Host[] hosts;
    readonly List<Process> plumbing = new();
    readonly List<Process> started = new();
    readonly List<string> namespaces = new();

    NetLab(Host[] hosts)
    {
        this.hosts = hosts;
        tag = $"{PREFIX}{Environment.ProcessId}-{Interlocked.Increment(ref labs)}";
        dir = Path.Combine(Path.GetTempPath(), tag + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
    }

    /// <summary>The namespace a host lives in.</summary>
    public string Namespace(string host) => $"{tag}-{Index(host)}";

    /// <summary>The host's address on the lab's one subnet (10.66.0.0/24; each lab's namespaces see only their own).</summary>
    public string Address(string host) => $"10.66.0.{Index(host) + 1}";

    int Index(string host)
    {
        int i = Array.FindIndex(hosts, h => h.Name == host);
        if (i < 0) throw new ArgumentException("no host " + host + " in the lab");
        return i;
    }

    /// <summary>Null when a lab can be built here, else one line saying why not.</summary>
    public static string WhyNot()
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces need Linux";
        if (Environment.UserName != "root" && Run("id", "-u").stdout.Trim() != "0") return "network namespaces need root (the test runs as " + Environment.UserName + ")";
        foreach (var tool in new[] { "ip", "vde_switch", "wirefilter", "nft", "bash" })
            if (Run("sh", "-c", "command -v " + tool).code != 0) return $"{tool} is not installed (packages iproute2, vde2, nftables)";
        if (!File.Exists("/dev/net/tun")) return "/dev/net/tun is missing, so no tap interface can be made";
        string probe = $"{PREFIX}{Environment.ProcessId}-probe";
        var made = Run("ip", "netns", "add", probe);
        if (made.code != 0) return "ip netns add failed: " + FirstLine(made.stderr);
        Run("ip", "netns", "del", probe);
        return null;
    }

    /// <summary>Builds the lab: the first host is the hub, the others hang off it each through its own line.</summary>
    public static NetLab Start(params Host[] hosts)
    {
        SweepLeftovers();
        var lab = new NetLab(hosts);
        try
        {
            lab.Build();
            return lab;
        }
        catch
        {
            lab.Dispose();
            throw;
        }
    }

    void Build()
    {
        for (int i = 0; i < hosts.Length; i++)
        {
            string ns = Namespace(hosts[i].Name);
            Must("ip", "netns", "add", ns);
            namespaces.Add(ns);
            Must("ip", "netns", "exec", ns, "ip", "link", "set", "lo", "up");
            // The switch runs inside the namespace, so its tap interface is made there.
            string sock = Path.Combine(dir, "sw" + i);
            Plumb("ip", "netns", "exec", ns, "vde_switch", "-s", sock, "-t", "tap0");
            WaitFor(() => File.Exists(Path.Combine(sock, "ctl")) && Run("ip", "netns", "exec", ns, "ip", "link", "show", "tap0").code == 0,
                $"the switch of {hosts[i].Name} did not come up");
            Must("ip", "netns", "exec", ns, "ip", "addr", "add", Address(hosts[i].Name) + "/24", "dev", "tap0");
            Must("ip", "netns", "exec", ns, "ip", "link", "set", "tap0", "up");
            WriteRules(i, ns);
            if (i == 0) continue;
            var h = hosts[i];
            var line = new List<string> { "-v", sock + ":" + Path.Combine(dir, "sw0") };
            if (h.DelayMs > 0) line.AddRange(new[] { "-d", h.JitterMs > 0 ? $"{h.DelayMs}+{h.JitterMs}" : h.DelayMs.ToString(CultureInfo.InvariantCulture) });
            Plumb("wirefilter", line.ToArray());
        }
    }

    /// <summary>The host's loss and its counters: what is lost is counted apart from what passed.</summary>
    void WriteRules(int i, string ns)
    {
        int loss = hosts[i].LossPercent;
        string drop(string dev, string counter) => loss > 0 ? $"    {dev} \"tap0\" numgen random mod 100 < {loss} counter name {counter} drop\n" : "";
        string rules = "table inet kvlab {\n  counter rx { }\n  counter tx { }\n  counter lost_rx { }\n  counter lost_tx { }\n"
            + "  chain incoming {\n    type filter hook input priority 0; policy accept;\n" + drop("iifname", "lost_rx") + "    iifname \"tap0\" counter name rx\n  }\n"
            + "  chain outgoing {\n    type filter hook output priority 0; policy accept;\n" + drop("oifname", "lost_tx") + "    oifname \"tap0\" counter name tx\n  }\n}";
        string file = Path.Combine(dir, $"rules{i}.nft");
        File.WriteAllText(file, rules + "\n");
        Must("ip", "netns", "exec", ns, "nft", "-f", file);
    }

    /// <summary>A host's line as its counters read now.</summary>
    public Line Read(string host)
    {
        string ns = Namespace(host);
        (long p, long b) counter(string name)
        {
            var r = Run("ip", "netns", "exec", ns, "nft", "list", "counter", "inet", "kvlab", name);
            var m = Regex.Match(r.stdout, @"packets (\d+) bytes (\d+)");
            if (!m.Success) throw new InvalidOperationException($"the counter {name} of {host} could not be read: {FirstLine(r.stderr)}");
            return (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        var rx = counter("rx");
        var tx = counter("tx");
        return new Line(rx.p, rx.b, tx.p, tx.b, counter("lost_rx").p, counter("lost_tx").p);
    }

    /// <summary>A process to run inside a host's namespace (redirect and start it as any other); it is killed on Dispose if still running.</summary>
    public ProcessStartInfo Exec(string host, string file, params string[] args)
    {
        var psi = new ProcessStartInfo("ip") { UseShellExecute = false };
        foreach (var a in new[] { "netns", "exec", Namespace(host), file }.Concat(args)) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Starts a process made by <see cref="Exec"/> and keeps it to be stopped with the lab.</summary>
    public Process Launch(ProcessStartInfo psi)
    {
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName);
        lock (started) started.Add(p);
        return p;
    }

    /// <summary>
    /// How long a TCP connection from one host to a port of another takes to open, in ms, as the host itself times it:
    /// one round trip over the lines between them.
    /// </summary>
    public double ConnectMs(string from, string to, int port)
    {
        var r = Run("ip", "netns", "exec", Namespace(from), "bash", "-c",
            $"s=$EPOCHREALTIME; exec 3<>/dev/tcp/{Address(to)}/{port} || exit 3; e=$EPOCHREALTIME; exec 3>&-; echo $s $e");
        var f = r.stdout.Trim().Split(' ');
        if (r.code != 0 || f.Length != 2) throw new InvalidOperationException($"{from} could not connect to {to}:{port}: {FirstLine(r.stderr)}");
        return (double.Parse(f[1], CultureInfo.InvariantCulture) - double.Parse(f[0], CultureInfo.InvariantCulture)) * 1000;
    }

    void Plumb(string file, params string[] args)
    {
        // Their console reads standard input: kept open and never written, and it ends them when this process goes.
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        plumbing.Add(p);
        if (p.WaitForExit(200)) throw new InvalidOperationException($"{file} stopped at once (exit {p.ExitCode})");
    }

    static void WaitFor(Func<bool> ready, string failure)
    {
        var clock = Stopwatch.StartNew();
        while (!ready())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new InvalidOperationException(failure);
            Thread.Sleep(50);
        }
    }

    /// <summary>Namespaces of labs whose process is gone (a test killed mid-run): their processes are stopped and they are removed.</summary>
    static void SweepLeftovers()
    {
        foreach (var line in Run("ip", "netns", "list").stdout.Split('\n'))
        {
            var m = Regex.Match(line, "^(" + Regex.Escape(PREFIX) + @"(\d+)-\S+)");
            if (!m.Success || Alive(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))) continue;
            Remove(m.Groups[1].Value);
        }
    }

    static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
    }

    static void Remove(string ns)
    {
        foreach (var pid in Run("ip", "netns", "pids", ns).stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            try
            {
                using var p = Process.GetProcessById(int.Parse(pid, CultureInfo.InvariantCulture));
                p.Kill(true);
                p.WaitForExit(5000);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or System.ComponentModel.Win32Exception) { }
        }
        Run("ip", "netns", "del", ns);
    }

    public void Dispose()
    {
        lock (started)
            foreach (var p in started)
            {
                try
                {
                    if (!p.HasExited)
                    {
                        p.Kill(true);
                        p.WaitForExit(10_000);
                    }
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            }
        foreach (var p in plumbing)
        {
            try
            {
                p.StandardInput.Close();
                if (!p.WaitForExit(3000))
                {
                    p.Kill(true);
                    p.WaitForExit(3000);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception) { }
            p.Dispose();
        }
        // Anything still inside (an arbiter the server started) goes with its namespace.
        foreach (var ns in namespaces) Remove(ns);
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    static void Must(string file, params string[] args)
    {
        var r = Run(file, args);
        if (r.code != 0) throw new InvalidOperationException($"{file} {string.Join(" ", args)}: {FirstLine(r.stderr)}");
    }

    static string FirstLine(string s) => s.Split('\n').FirstOrDefault(l => l.Trim().Length > 0)?.Trim() ?? "(no message)";

    static (int code, string stdout, string stderr) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(30_000))
            {
                p.Kill(true);
                return (-1, output, file + " did not finish in 30 s");
            }
            return (p.ExitCode, output, err.Result);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, "", $"{file}: {e.Message}"); }
    }
}
