using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>--online-quick: a headless game that plays one online match through the server and says how it went.</summary>
public static class OnlineClient
{
    const int MAX_START_FRAMES = 3000;

    public static int RunHeadless(HostOptions host, GameOptions game)
    {
        string url = game.OnlineServer ?? Config.ONLINE_SERVER_URL;
        if (string.IsNullOrEmpty(url)) throw new UsageException("no online server: set ONLINE_SERVER_URL in kestrovi.cfg or give --online-server");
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
        var hello = OnlineIdentity.Hello(SaveSystem.saveData, () => m.saveSystem?.Save());
        var session = new OnlineSession(url, hello);
        var play = new OnlinePlay(session, game.OnlineQuick, game.OnlineComputer, game.OnlineRated);
        long limit = host.Frames ?? long.MaxValue, frames = 0;
        try
        {
            while (!play.Done && frames < limit && !h.Os.QuitRequested)
            {
                h.Step();
                frames++;
                play.Frame(m);
                if (play.Waiting) Thread.Sleep(1);
            }
        }
        finally
        {
            session.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        Console.WriteLine($"online: seat {play.LocalSeat} agreed {play.Agreed} resyncs {play.Resyncs} refused {play.Refused} frames {frames}");
        if (play.End != null) Console.WriteLine($"online_end: {play.End.Reason} winner {play.End.Winner} match_hash {play.FinalMatchHash:x16}");
        if (play.Problem != null || play.End == null)
        {
            Console.Error.WriteLine("kestrovi: the online match did not finish: " + (play.Problem ?? "the run ended first"));
            return 1;
        }
        return 0;
    }
}
