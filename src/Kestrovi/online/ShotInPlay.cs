using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// A stamped shot on one table, from its strike (or its time foul) to its end, run alike by both players' games and
/// the arbiter: each calls <see cref="BetweenFrames"/> between two frames and asks <see cref="Ended"/> there. A shot
/// that decides a rack of a longer match does not end on the game-over screen: once that screen has come up, the
/// next rack is racked from the match's seed and the shot's number, and the shot ends when its toss is done, so the
/// end both games report is the table the next rack's break is struck from.
/// </summary>
public sealed class ShotInPlay
{
    /// <summary>A window game leaves the rack's game-over screen up this long before the next rack (real time; the
    /// rack racked after it is the same whatever the wait).</summary>
    public static readonly TimeSpan RACK_OVER_HOLD = TimeSpan.FromSeconds(3);

    readonly ShotRecord record;
    readonly ulong seed;
    readonly int shotNo;
    readonly bool timeFoul;
    PhysicsSnapshot atRest;
    System.Diagnostics.Stopwatch gameOverShown;
    int score0, score1;

    /// <summary>This shot decided a rack (the match goes on with the next one).</summary>
    public bool DecidedRack { get; private set; }

    ShotInPlay(ShotRecord record, ulong seed, int shotNo, bool timeFoul)
    {
        this.record = record;
        this.seed = seed;
        this.shotNo = shotNo;
        this.timeFoul = timeFoul;
    }

    /// <summary>The strike just played on <paramref name="m"/> (its shot record is the one recording).</summary>
    public static ShotInPlay Struck(MainScript m, ulong seed, int shotNo) => new(m.recordingShot, seed, shotNo, false);

    /// <summary>The time foul just applied on <paramref name="m"/>: no stroke, nothing to roll.</summary>
    public static ShotInPlay TimeFoul(ulong seed, int shotNo) => new(null, seed, shotNo, true);

    public static bool MatchOver(MainScript m) => m.bGameComplete && m.racksPlayed >= m.racksToPlay[m.racksSelected];

    /// <summary>Nothing is waiting on the table's owner but the banner's hide and the displays' own repeating clocks.</summary>
    static bool Settled(MainScript m) => m.Engine.Scheduler.PendingOf(m).All(c => c.Name == NotificationScript.HIDE_CALL || c.Repeat > 0);

    /// <summary>Between two frames: a decided rack goes on to the next once its game-over screen is up.</summary>
    public void BetweenFrames(MainScript m)
    {
        if (timeFoul || m.lastShot != record) return;
        // The balls came to rest: the table as it stood then is the one the game-over leaves behind, whatever a
        // frame more or less of resting balls did meanwhile on one game or the other.
        atRest ??= PhysicsSnapshot.Capture(m.TableBodies());
        if (!m.bGameComplete || MatchOver(m)) return;
        if (!DecidedRack)
        {
            DecidedRack = true;
            score0 = m.snookerScoresVal[0];
            score1 = m.snookerScoresVal[1];
        }
        // The rack's end runs as offline: the message, then the loading screen, then the game-over screen.
        if (m.IsInvoking(nameof(MainScript.GOverWithLoading)) || m.IsLoadingThenPending) return;
        gameOverShown ??= System.Diagnostics.Stopwatch.StartNew();
        if (!m.Engine.IsHeadless && gameOverShown.Elapsed < RACK_OVER_HOLD) return;
        atRest.Restore();
        m.StartNextOnlineRack(seed, shotNo);
    }

    /// <summary>The shot is over: its balls rest, the referee has nothing left to do later (a re-rack, a re-spot, the
    /// turn's hand-over, the next rack's toss). The table then is the one the next strike starts from.</summary>
    public bool Ended(MainScript m)
    {
        if (timeFoul) return Settled(m);
        if (m.lastShot != record || !Settled(m)) return false;
        return !m.bGameComplete || MatchOver(m);
    }

    /// <summary>The end as reported: a shot that decided a rack says so, with that frame's last scores, though the table is the next rack's.</summary>
    public Kestrovi.Online.Wire.ShotDone End(MainScript m)
    {
        var end = Arbiter.EndOf(m, shotNo);
        if (timeFoul) end.Steps = 0;
        if (DecidedRack)
        {
            end.RackOver = true;
            if (m.gameMode == GAME_MODE.SNOOKER)
            {
                end.Score0 = score0;
                end.Score1 = score1;
            }
        }
        return end;
    }
}
