using Kestrovi.Platform;

namespace Kestrovi.Tests.Engine;

/// <summary>
/// Two games in one process: each engine keeps its own match, save record and controller, so two matches played
/// together, frame for frame on one thread, end in the very states each reaches when played alone.
/// </summary>
public class SideBySideGamesTests
{
    /// <summary>A headless game started from the command line, as the program starts one, on a fresh data folder.</summary>
    sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host;
        readonly string dataDir = Path.Combine(Path.GetTempPath(), "kestrovi-side-" + Guid.NewGuid().ToString("N"));
        public int Frames;

        public Game(string game, int seed)
        {
            var host = HostOptions.Parse(new[]
            {
                "--headless", "--game", game, "--mode", "vs-cpu", "--autoplay", "--difficulty", "hard", "--exit-at-game-over",
                "--frame-time", "0.1", "--size", "320x240", "--seed", seed.ToString(), "--data-dir", dataDir,
            });
            var options = host.ToEngineOptions();
            Host = new HeadlessHost(options, host.FixedFrameTime.Value, host.Width, host.Height);
            Boot.Start(Host.Engine, GameOptions.Parse(host.Rest));
        }

        public bool Over => Host.Os.QuitRequested || Frames >= FRAME_CAP;
        public MainScript Main => MainScript.Of(Host.Engine);

        public void Step()
        {
            if (Over) return;
            Host.Step();
            Frames++;
        }

        public ulong Hash => StateHash.Of(Host.Engine);

        public void Dispose()
        {
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); }
            catch (IOException) { }
        }
    }

    const int FRAME_CAP = 20_000;

    static (ulong hash, int frames, int strikes) Alone(string game, int seed)
    {
        using var g = new Game(game, seed);
        while (!g.Over) g.Step();
        Assert.True(g.Host.Os.QuitRequested, $"{game}: no game-over screen within {FRAME_CAP} frames");
        return (g.Hash, g.Frames, g.Main.strikeCount);
    }

    [Fact]
    public async Task Two_matches_played_frame_by_frame_in_one_process_end_as_each_does_alone()
    {
        // Alone, and at the same time on two threads: neither reaches into the other.
        var soloA = Task.Run(() => Alone("eight-ball", 3));
        var soloB = Task.Run(() => Alone("nine-ball", 5));
        var (hashA, framesA, strikesA) = await soloA;
        var (hashB, framesB, strikesB) = await soloB;
        Assert.NotEqual(hashA, hashB);

        // Together on this thread, one frame of each in turn.
        using var a = new Game("eight-ball", 3);
        using var b = new Game("nine-ball", 5);
        while (!a.Over || !b.Over)
        {
            a.Step();
            b.Step();
        }
        Assert.True(a.Host.Os.QuitRequested && b.Host.Os.QuitRequested, "both matches reach their game-over screens");
        Assert.Equal((GAME_MODE.EIGHT_BALL, GAME_MODE.NINE_BALL), (a.Main.gameMode, b.Main.gameMode));
        Assert.True(strikesA > 1 && strikesB > 1, $"the matches were played out ({strikesA} and {strikesB} shots)");
        Assert.Equal((framesA, strikesA), (a.Frames, a.Main.strikeCount));
        Assert.Equal((framesB, strikesB), (b.Frames, b.Main.strikeCount));
        Assert.Equal(hashA, a.Hash);
        Assert.Equal(hashB, b.Hash);
    }
}
