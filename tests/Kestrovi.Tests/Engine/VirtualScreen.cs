using System.Diagnostics;

namespace Kestrovi.Tests.Engine;

/// <summary>
/// One virtual X server for every window the tests open when there is no screen, started on first use and stopped
/// when the test run ends. Windows from tests running at the same time share it, as they would share a desktop;
/// the server picks a free display number itself, so two test runs on one machine never take the same one.
/// </summary>
public static class VirtualScreen
{
    static readonly Lazy<string> display = new(Start);

    /// <summary>The display to give a window's process ("DISPLAY").</summary>
    public static string Display => display.Value;

    static string Start()
    {
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        Assert.True(exe != null, "Xvfb is not installed (apt-get install -y xvfb; scripts/test.sh does it)");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd 1: the server takes the first free display and writes its number on its standard output.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(number.Result, out int n))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("the virtual X server did not start");
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
        };
        return ":" + n;
    }
}
