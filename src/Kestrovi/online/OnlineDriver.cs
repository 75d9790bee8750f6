using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// Drives this game's online match from the engine itself, between two frames, in a window as headless: the same
/// moment in both, so a strike is laid on the table at the same point of the frame whichever kind of game plays it.
/// </summary>
public static class OnlineDriver
{
    /// <summary>Hooks the driver onto an engine's frames; once per engine.</summary>
    public static void Attach(Engine engine) => engine.BetweenFrames += () => BetweenFrames(engine);

    static void BetweenFrames(Engine engine)
    {
        var c = GameContext.Of(engine);
        var m = c.Main;
        if (m == null || !m.levelLoadingDone) return;
        if (c.Online == null && c.OnlineStarter != null)
        {
            var make = c.OnlineStarter;
            c.OnlineStarter = null;
            c.Online = make(m);
        }
        c.Online?.Frame(m);
        m.OnlineScreensFrame();
    }

    /// <summary>The connection to the configured server, greeted as this install (its token made and saved on first use).</summary>
    public static OnlineSession Connect(MainScript m, string url = null)
    {
        var hello = OnlineIdentity.Hello(SaveSystem.saveData, () => m.saveSystem?.Save());
        return new OnlineSession(url ?? Config.ONLINE_SERVER_URL ?? "", hello);
    }

    /// <summary>Connects and greets, giving up after <paramref name="timeout"/> with the same line as a server that cannot be reached.</summary>
    public static async Task<Online.Wire.Reply> ConnectWithin(OnlineSession session, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        return await session.ConnectAsync(cts.Token);
    }

    /// <summary>Puts an online match (or the lobby step that finds one) in this game's hands; the one before it, if any, is let go.</summary>
    public static OnlinePlay Begin(MainScript m, OnlineRequest request, bool computerPlays = false, string url = null)
    {
        var c = GameContext.Of(m.Engine);
        Forget(c);
        c.Online = new OnlinePlay(Connect(m, url), request, computerPlays);
        return c.Online;
    }

    /// <summary>Lets the online match go (left, failed or over): its connection is closed in the background, and the table is the game's own again.</summary>
    public static void Forget(GameContext c)
    {
        var play = c.Online;
        if (play == null) return;
        c.Online = null;
        if (!play.Done) play.Cancel();
        var m = c.Main;
        if (m != null && m.onlinePlay == play)
        {
            m.onlinePlay = null;
            m.strikeInterceptor = null;
        }
        _ = play.Session.DisposeAsync().AsTask();
    }
}
