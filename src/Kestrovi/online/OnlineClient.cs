using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>--online-quick: a game that plays one online match through the server: headless (the computer or nobody
/// at its seat) saying how it went, or in the window played by hand.</summary>
public static class OnlineClient
{
    static OnlineRequest Request(GameOptions game) => game.OnlineRated ? OnlineRequest.Rated(game.OnlineQuick) : OnlineRequest.Quick(game.OnlineQuick);

    static string Url(GameOptions game)
    {
        string url = game.OnlineServer ?? Config.ONLINE_SERVER_URL;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
            throw new UsageException("no online server: set ONLINE_SERVER_URL in kestrovi.cfg to an http or https address, or give --online-server");
        return url;
    }

    /// <summary>In the window: once start-up is done the game joins the queue; the match is played by hand (or by the computer with --autoplay).</summary>
    public static void StartInWindow(Engine engine, GameOptions game)
    {
        string url = Url(game);
        GameContext.Of(engine).OnlineStarter = m =>
        {
            var play = new OnlinePlay(OnlineDriver.Connect(m, url), Request(game), game.OnlineComputer);
            play.Finished = p => Log.Info(p.Problem != null ? "online: " + p.Problem : $"online: the match is over ({p.End?.Reason}, winner seat {p.End?.Winner})");
            return play;
        };
    }

    const int MAX_START_FRAMES = 3000;

    public static int RunHeadless(HostOptions host, GameOptions game)
    {
        string url = Url(game);
        var h = new HeadlessHost(host.ToEngineOptions(), host.FixedFrameTime ?? HeadlessHost.DEFAULT_FRAME_TIME, host.Width, host.Height);
        game.Scene = MainScript.MAIN_SCENE;
        Boot.Start(h.Engine, game);
        for (int i = 0; i < MAX_START_FRAMES && MainScript.instance?.levelLoadingDone != true; i++) h.Step();
        var m = MainScript.instance;
        if (m?.levelLoadingDone != true)
        {
            Console.Error.WriteLine("kestrovi: the game did not finish starting");
            return 1;
        }
        var play = OnlineDriver.Begin(m, Request(game), game.OnlineComputer, url);
        var session = play.Session;
        long limit = host.Frames ?? long.MaxValue, frames = 0;
        try
        {
            // The game drives the match between its frames itself; this loop only runs the frames.
            while (!play.Done && frames < limit && !h.Os.QuitRequested)
            {
                h.Step();
                frames++;
                if (play.Waiting) Thread.Sleep(1);
            }
        }
        finally
        {
            session.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        Console.WriteLine($"online: seat {play.LocalSeat} agreed {play.Agreed} resyncs {play.Resyncs} refused {play.Refused} frames {frames} aims sent {play.View.AimsSent} shown {play.View.AimsShown}");
        if (play.End != null) Console.WriteLine($"online_end: {play.End.Reason} winner {play.End.Winner} match_hash {play.FinalMatchHash:x16} match {play.MatchId}");
        if (play.Problem != null || play.End == null)
        {
            Console.Error.WriteLine("kestrovi: the online match did not finish: " + (play.Problem ?? "the run ended first"));
            return 1;
        }
        return 0;
    }
}
