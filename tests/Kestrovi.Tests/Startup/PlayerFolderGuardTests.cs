using System.Diagnostics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Startup;

// Tests and benches play in folders of their own. The guard they set makes any slip toward the player's own data
// folder stop at once: an engine made without a folder, an engine on the player's folder, or a game started without one.
public sealed class PlayerFolderGuardTests : IDisposable
{
    readonly string home = Path.Combine(Path.GetTempPath(), "kestrovi-fakehome-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(home)) Directory.Delete(home, true);
    }

    [Fact]
    public void No_engine_of_a_test_uses_the_players_folder()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DataPaths.GUARD_ENV_VAR)));
        Assert.Throws<ArgumentException>(() => new Kestrovi.Platform.Engine(new EngineOptions()));
        var refused = Assert.Throws<InvalidOperationException>(() => new HeadlessHost(new EngineOptions { DataDirectory = DataPaths.PlayerFolder() }));
        Assert.Contains(DataPaths.PlayerFolder(), refused.Message);
        Assert.Throws<InvalidOperationException>(() => new HeadlessHost(new EngineOptions { DataDirectory = DataPaths.PlayerFolder() + "/" }));
        // Any other folder is fine.
        Assert.NotNull(new HeadlessHost(new EngineOptions { DataDirectory = Path.Combine(home, "own") }).Engine);
    }

    (int code, string stderr) RunGameWithoutAFolder(bool guarded)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll"), "--headless", "--game", "eight-ball", "--frames", "30" }) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment.Remove(DataPaths.ENV_VAR);
        if (!guarded) psi.Environment.Remove(DataPaths.GUARD_ENV_VAR);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the game did not end"); }
        return (p.ExitCode, err.Result);
    }

    [Fact]
    public void A_game_started_by_a_test_without_a_folder_stops_with_one_line()
    {
        string playerFolder = Path.Combine(home, "data", DataPaths.APP_FOLDER);
        var (code, stderr) = RunGameWithoutAFolder(guarded: true);
        Assert.Equal(2, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"kestrovi: {DataPaths.GUARD_ENV_VAR} is set", line);
        Assert.Contains(playerFolder, line);
        Assert.False(Directory.Exists(playerFolder));

        // Without the guard the same run does write there: the check above can fail.
        var (free, _) = RunGameWithoutAFolder(guarded: false);
        Assert.Equal(0, free);
        Assert.True(File.Exists(Path.Combine(playerFolder, "save.dat")));
    }
}
