using System.Diagnostics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Release;

/// <summary>
/// The players' archive, built once for the whole run by scripts/release.sh (a self-contained, trimmed, ReadyToRun
/// publish into a build folder of its own: about 20 s here with the runtime packs already downloaded, longer on a
/// fresh machine that fetches them) and unpacked into a folder whose name holds a space, a $ and a %.
/// </summary>
public sealed class PlayersRelease : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "kestrovi-release-" + Guid.NewGuid().ToString("N")[..8]);
    public readonly string Problem;
    public string Folder { get; private set; }
    public string Launcher => Path.Combine(Folder, "kestrovi");

    public PlayersRelease()
    {
        try
        {
            var (code, output) = Run(new ProcessStartInfo("bash") { ArgumentList = { Path.Combine(RepoRoot(), "scripts", "release.sh"), "--out", Path.Combine(Root, "dist") } }, 900);
            var line = output.Split('\n').LastOrDefault(l => l.StartsWith("release: ", StringComparison.Ordinal));
            string archive = line?["release: ".Length..line.IndexOf(" (", StringComparison.Ordinal)];
            if (code != 0 || archive == null || !File.Exists(archive)) { Problem = $"release.sh failed ({code}): {output}"; return; }
            string unpackTo = Path.Combine(Root, "my games $HOME 100%");
            Directory.CreateDirectory(unpackTo);
            var (untar, tarOut) = Run(new ProcessStartInfo("tar") { ArgumentList = { "-xzf", archive, "-C", unpackTo } }, 120);
            if (untar != 0) { Problem = "the archive does not unpack: " + tarOut; return; }
            Folder = Assert.Single(Directory.GetDirectories(unpackTo));
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Problem = "the release could not be built: " + e.Message;
        }
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "scripts", "release.sh"))) return d.FullName;
        throw new InvalidOperationException("no scripts/release.sh above " + AppContext.BaseDirectory);
    }

    public static (int code, string output) Run(ProcessStartInfo psi, int seconds)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(true); return (-1, psi.FileName + " did not finish in " + seconds + " s"); }
        return (p.ExitCode, output.Result + err.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}

/// <summary>The release as a player gets it: unpacked anywhere, started on a machine without .NET, put in the menu.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ReleaseArchiveTests : IClassFixture<PlayersRelease>, IDisposable
{
    const string ID = "example.kestrovi.Kestrovi";
    readonly PlayersRelease release;
    readonly string home = Path.Combine(Path.GetTempPath(), "kestrovi-player-" + Guid.NewGuid().ToString("N")[..8]);

    public ReleaseArchiveTests(PlayersRelease release)
    {
        this.release = release;
        Assert.True(release.Problem == null, release.Problem);
        Directory.CreateDirectory(home);
    }

    public void Dispose()
    {
        if (Directory.Exists(home)) Directory.Delete(home, true);
    }

    static bool IsRoot => Environment.UserName == "root";

    /// <summary>Whether this machine lets a run see an empty folder in place of the system's .NET (root, and mounts
    /// allowed in a namespace of its own); where not, the bare environment alone keeps .NET out of reach.</summary>
    static readonly Lazy<bool> HidingWorks = new(() =>
        IsRoot && Directory.Exists("/usr/share/dotnet") && File.Exists("/usr/bin/unshare") &&
        PlayersRelease.Run(new ProcessStartInfo("/usr/bin/unshare") { ArgumentList = { "-m", "sh", "-c", "mount -t tmpfs none /usr/share/dotnet && ! test -e /usr/share/dotnet/dotnet" } }, 30).code == 0);

    /// <summary>
    /// The launcher with an environment as bare as a player's machine without .NET: nothing but HOME and a PATH of
    /// a few shell tools, no DOTNET_ROOT. As root the system's .NET is also hidden under an empty folder for the run,
    /// so the game cannot reach it however it looks.
    /// </summary>
    (int code, string output) RunBare(Dictionary<string, string> env, params string[] args)
    {
        string tools = Path.Combine(home, "bin");
        Directory.CreateDirectory(tools);
        foreach (var t in new[] { "sh", "readlink", "dirname", "mount" })
        {
            var found = new[] { "/usr/bin/", "/bin/" }.Select(d => d + t).FirstOrDefault(File.Exists);
            if (found != null && !File.Exists(Path.Combine(tools, t))) File.CreateSymbolicLink(Path.Combine(tools, t), found);
        }
        var psi = new ProcessStartInfo();
        if (HidingWorks.Value)
        {
            psi.FileName = "/usr/bin/unshare";
            foreach (var a in new[] { "-m", "sh", "-c", "mount -t tmpfs none /usr/share/dotnet && exec \"$0\" \"$@\"", release.Launcher }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = release.Launcher;
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        psi.Environment["HOME"] = home;
        psi.Environment["PATH"] = tools;
        foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        return PlayersRelease.Run(psi, 300);
    }

    [Fact]
    public void The_archive_holds_the_game_a_launcher_a_menu_entry_icons_a_description_and_a_readme()
    {
        string f = release.Folder;
        Assert.EndsWith("kestrovi-" + Config.APP_VERSION + "-linux-x64", f);
        foreach (var exe in new[] { "kestrovi", "install.sh", "lib/Kestrovi" })
            Assert.True((File.GetUnixFileMode(Path.Combine(f, exe)) & UnixFileMode.UserExecute) != 0, exe + " is not executable");
        // No .NET install needed: the runtime is in the archive.
        Assert.True(File.Exists(Path.Combine(f, "lib", "libcoreclr.so")));
        Assert.True(File.Exists(Path.Combine(f, "lib", "libraylib.so")));
        foreach (int s in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(f, "share", "icons", "hicolor", $"{s}x{s}", "apps", "kestrovi.png")), $"no {s}x{s} icon");
        string readme = File.ReadAllText(Path.Combine(f, "README.txt"));
        Assert.Contains("Kestrovi " + Config.APP_VERSION, readme);
        Assert.DoesNotContain("@VERSION@", readme);
        Assert.Contains("~/.local/share/kestrovi", readme);

        var desktop = Path.Combine(f, "share", "applications", ID + ".desktop");
        var (dcode, dout) = PlayersRelease.Run(new ProcessStartInfo("desktop-file-validate") { ArgumentList = { desktop } }, 60);
        Assert.True(dcode == 0 && dout.Trim().Length == 0, "desktop-file-validate: " + dout);
        var metainfo = Path.Combine(f, "share", "metainfo", ID + ".metainfo.xml");
        var (mcode, mout) = PlayersRelease.Run(new ProcessStartInfo("appstreamcli") { ArgumentList = { "validate", "--no-net", metainfo } }, 60);
        Assert.True(mcode == 0, "appstreamcli validate: " + mout);
        Assert.Contains($"<release version=\"{Config.APP_VERSION}\"", File.ReadAllText(metainfo));
    }

    [Fact]
    public void The_launcher_plays_without_dotnet_and_saves_in_the_XDG_data_folder()
    {
        var (code, output) = RunBare(new(), "--headless", "--frames", "600");
        Assert.True(code == 0, output);
        Assert.Contains("frames: 600", output);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "kestrovi", "save.dat")), output);

        string xdg = Path.Combine(home, "xdg data");
        (code, output) = RunBare(new() { ["XDG_DATA_HOME"] = xdg }, "--headless", "--game", "eight-ball", "--frames", "600");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(xdg, "kestrovi", "save.dat")), output);
    }

    // The libraries are trimmed and the game compiled ahead of time: the same seed still plays the same match, to the
    // last bit of its hash, as the build the other tests run.
    [Fact]
    public void A_whole_match_from_the_release_hashes_as_the_tested_build()
    {
        string[] args = { "--headless", "--game", "nine-ball", "--autoplay", "--exit-at-game-over", "--state-hash", "--seed", "4", "--frames", "200000" };
        var (code, output) = RunBare(new(), args.Concat(new[] { "--data-dir", Path.Combine(home, "a") }).ToArray());
        Assert.True(code == 0, output);
        var built = new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll") } };
        foreach (var a in args.Concat(new[] { "--data-dir", Path.Combine(home, "b") })) built.ArgumentList.Add(a);
        var (bcode, boutput) = PlayersRelease.Run(built, 300);
        Assert.True(bcode == 0, boutput);
        static string Hash(string o) => o.Split('\n').Single(l => l.StartsWith("state_hash: ", StringComparison.Ordinal)).Trim();
        Assert.Equal(Hash(boutput), Hash(output));
    }

    // The window through the trimmed libraries and raylib: the menu comes up and takes input, and the window carries
    // the game's icon and the class the menu entry names (StartupWMClass), so the desktop shows it as Kestrovi.
    [Fact]
    public void The_release_opens_its_window_with_its_icon()
    {
        string script = Path.Combine(home, "window.sh");
        File.WriteAllText(script, """
            "$1" --data-dir "$2" --startup-report > "$2.out" 2>&1 &
            pid=$!
            for i in $(seq 1 600); do
              w=$(xwininfo -root -tree | awk '/"Kestrovi": \(/ {print $1; exit}')
              [ -n "$w" ] && xprop -id "$w" _NET_WM_ICON | grep -q 'Icon (' && break
              sleep 0.1
            done
            [ -n "$w" ] && xprop -id "$w" WM_CLASS _NET_WM_ICON | head -n 3
            wait $pid
            echo "exit $?"
            cat "$2.out"
            """);
        var psi = new ProcessStartInfo("xvfb-run");
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script, release.Launcher, Path.Combine(home, "w") }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DOTNET_ROOT");
        var (code, output) = PlayersRelease.Run(psi, 300);
        Assert.True(code == 0, output);
        Assert.Contains("exit 0", output);
        Assert.Contains("startup_wall_s: ", output);
        Assert.Contains("WM_CLASS(STRING) = \"Kestrovi\", \"Kestrovi\"", output);
        Assert.Contains("Icon (64 x 64)", output);
        Assert.Contains("StartupWMClass=Kestrovi", File.ReadAllText(Path.Combine(release.Folder, "share", "applications", ID + ".desktop")));
    }

    [Fact]
    public void Install_puts_the_game_in_the_menu_and_remove_takes_it_out()
    {
        string data = Path.Combine(home, "data");
        var psi = new ProcessStartInfo(Path.Combine(release.Folder, "install.sh"));
        psi.Environment["XDG_DATA_HOME"] = data;
        var (code, output) = PlayersRelease.Run(psi, 60);
        Assert.True(code == 0, output);
        string entry = Path.Combine(data, "applications", ID + ".desktop");
        var (dcode, dout) = PlayersRelease.Run(new ProcessStartInfo("desktop-file-validate") { ArgumentList = { entry } }, 60);
        Assert.True(dcode == 0 && dout.Trim().Length == 0, "desktop-file-validate: " + dout);
        // Exec names the launcher in the unpacked folder, quoted and escaped as the desktop's launchers read it.
        string exec = File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        Assert.StartsWith("\"", exec);
        string unquoted = exec[1..^1].Replace("\\\\", "\\").Replace("%%", "%");
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < unquoted.Length; i++) sb.Append(unquoted[i] == '\\' ? unquoted[++i] : unquoted[i]);
        Assert.Equal(release.Launcher, sb.ToString());
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "48x48", "apps", "kestrovi.png")));
        Assert.True(File.Exists(Path.Combine(data, "metainfo", ID + ".metainfo.xml")));

        psi.ArgumentList.Add("--remove");
        (code, output) = PlayersRelease.Run(psi, 60);
        Assert.True(code == 0, output);
        Assert.False(File.Exists(entry));
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "icons"), "*.png", SearchOption.AllDirectories));
    }
}
