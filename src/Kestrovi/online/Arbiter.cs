using System.Text.Json;
using Kestrovi.Online.Wire;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>What the online server hands the arbiter: the match as it stood when the shot was stamped, and the shot.</summary>
public sealed class ArbiterJob
{
    /// <summary>The <see cref="MatchSnapshot"/> bytes of the stamped base, base64.</summary>
    public string Snapshot { get; set; } = "";
    public Stamped Shot { get; set; }
    /// <summary>The digests the base must have (the last agreed end's); 0 leaves the check out.</summary>
    public ulong ExpectTable { get; set; }
    public ulong ExpectMatch { get; set; }
    /// <summary>The match's seed, from which every online strike starts the random source (0: left as the snapshot has it).</summary>
    public ulong Seed { get; set; }
}

/// <summary>The arbiter's answer: the shot's end as a game reports it, the sync report (the table's digest after
/// every physics step) and the match at rest for both games to load.</summary>
public sealed class ArbiterResult
{
    public ShotDone End { get; set; }
    public ulong[] StepHashes { get; set; } = Array.Empty<ulong>();
    /// <summary>The <see cref="MatchSnapshot"/> bytes of the match at rest after the shot, base64.</summary>
    public string Snapshot { get; set; } = "";
    /// <summary>The balls on the table at rest after the shot, for the server's pages to draw (0 is the cue ball).</summary>
    public List<TableBall> Balls { get; set; } = new();
}

/// <summary>A ball at rest as a page draws it from above: its number and where it lies on the bed.</summary>
public sealed class TableBall
{
    public int N { get; set; }
    public float X { get; set; }
    public float Z { get; set; }
}

/// <summary>
/// --arbiter: the game itself, headless, plays one stamped shot from the stamped base and says how it ended. It is
/// the very code the players run, so where two games disagree its end is the one both load.
/// </summary>
public static class Arbiter
{
    public static readonly JsonSerializerOptions JSON = new(JsonSerializerDefaults.Web);
    const long MAX_JOB_BYTES = 8 << 20;
    /// <summary>Frames of game time a shot may take before the arbiter gives up on it (two minutes at 60 a second).</summary>
    const int MAX_SHOT_FRAMES = 7200, MAX_START_FRAMES = 3000;

    public static int Run(HostOptions host, GameOptions game)
    {
        if (!host.Headless) throw new UsageException("--arbiter runs headless: add --headless");
        bool ownFolder = !string.IsNullOrWhiteSpace(host.DataDir) || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(DataPaths.ENV_VAR));
        if (!ownFolder) throw new UsageException("--arbiter replaces the save record of its data folder: give it a --data-dir of its own");
        var (job, snapshot) = ReadJob(game.ArbiterJob);

        var h = new HeadlessHost(host.ToEngineOptions(), host.FixedFrameTime ?? HeadlessHost.DEFAULT_FRAME_TIME, host.Width, host.Height);
        game.Scene = MainScript.MAIN_SCENE;
        Boot.Start(h.Engine, game);
        for (int i = 0; i < MAX_START_FRAMES && MainScript.instance?.levelLoadingDone != true; i++) h.Step();
        var m = MainScript.instance;
        if (m?.levelLoadingDone != true) return Fail("the game did not finish starting");
        try { snapshot.Restore(m, withSaveRecord: true); }
        catch (SnapshotException e) { return Fail("the match cannot be put back: " + e.Message); }
        // A base that is not the table and match both games agreed on would settle nothing.
        if (job.ExpectTable != 0 && m.OnlineTableHash() != job.ExpectTable) return Fail("its snapshot is not the agreed table");
        if (job.ExpectMatch != 0 && m.OnlineMatchHash() != job.ExpectMatch) return Fail("its snapshot is not the agreed match");

        if (job.Seed != 0) m.PrepareOnlineStrike(job.Seed, job.Shot.ShotNo);
        var result = Play(m, () => h.Step(), job.Shot, out string problem, job.Seed);
        if (result == null) return Fail(problem);
        Console.WriteLine(JsonSerializer.Serialize(result, JSON));
        return 0;
    }

    /// <summary>Plays <paramref name="shot"/> (a strike, or a time foul) on the match standing in <paramref name="m"/>, one
    /// frame a <paramref name="step"/>, to its end; <paramref name="seed"/> is the match's, from which a next rack is racked.</summary>
    public static ArbiterResult Play(MainScript m, Action step, Stamped shot, out string problem, ulong seed = 0)
    {
        problem = null;
        var trail = new List<ulong>();
        m.stepTrail = trail;
        ShotInPlay play;
        try
        {
            problem = shot.TimeFoul ? m.ApplyTimeFoul() : m.ApplyStrike(shot.Strike);
            if (problem != null) return null;
            play = shot.TimeFoul ? ShotInPlay.TimeFoul(seed, shot.ShotNo) : ShotInPlay.Struck(m, seed, shot.ShotNo);
            for (int i = 0; i < MAX_SHOT_FRAMES && !play.Ended(m); i++)
            {
                step();
                play.BetweenFrames(m);
            }
            if (!play.Ended(m))
            {
                problem = $"the shot had not ended after {MAX_SHOT_FRAMES} frames (" + (m.bBallIsStanding ? "waiting for " + string.Join(", ", m.Engine.Scheduler.PendingOf(m).Select(c => c.Name)) : "balls still moving") + ")";
                return null;
            }
        }
        finally
        {
            m.stepTrail = null;
        }
        return new ArbiterResult
        {
            End = play.End(m),
            StepHashes = trail.ToArray(),
            Snapshot = Convert.ToBase64String(SnapshotAtRest(m) ?? Array.Empty<byte>()),
            Balls = BallsAtRest(m),
        };
    }

    /// <summary>The match at rest as snapshot bytes, or null once there is none to go on with (the game-over screen of its last rack).</summary>
    public static byte[] SnapshotAtRest(MainScript m)
    {
        try { return MatchSnapshot.Capture(m).ToBytes(); }
        catch (SnapshotException) { return null; }
    }

    static List<TableBall> BallsAtRest(MainScript m)
    {
        var list = new List<TableBall>();
        if (m.currentCueBallTrans != null && m.currentCueBallTrans.GameObject.ActiveInHierarchy)
            list.Add(new TableBall { N = 0, X = m.currentCueBallTrans.Position.X, Z = m.currentCueBallTrans.Position.Z });
        for (int i = 0; i < m.balls.Length; i++)
        {
            var b = m.balls[i];
            if (b?.gObj == null || !b.gObj.ActiveInHierarchy) continue;
            list.Add(new TableBall { N = i + 1, X = b.trans.Position.X, Z = b.trans.Position.Z });
        }
        return list;
    }

    /// <summary>The table as this game reports it at rest as shot <paramref name="shotNo"/>'s end (see <see cref="ShotInPlay.End"/> for a stamped shot's).</summary>
    public static ShotDone EndOf(MainScript m, int shotNo)
    {
        bool matchOver = ShotInPlay.MatchOver(m);
        bool snooker = m.gameMode == GAME_MODE.SNOOKER;
        return new ShotDone
        {
            ShotNo = shotNo,
            Steps = m.lastShot?.steps ?? 0,
            TableHash = m.OnlineTableHash(),
            MatchHash = m.OnlineMatchHash(),
            NextShooter = (int)m.currentTurn,
            Hand = m.OnlineHandArea(),
            Score0 = snooker ? m.snookerScoresVal[0] : 0,
            Score1 = snooker ? m.snookerScoresVal[1] : 0,
            Racks0 = m.playersRackWonArray[0],
            Racks1 = m.playersRackWonArray[1],
            RackOver = m.bGameComplete,
            MatchOver = matchOver,
            Winner = matchOver ? (int)m.gameWinner : -1,
        };
    }

    static (ArbiterJob, MatchSnapshot) ReadJob(string path)
    {
        string text;
        try
        {
            if (new FileInfo(path).Length > MAX_JOB_BYTES) throw new UsageException($"--arbiter \"{path}\" is too large to be a shot");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--arbiter \"{path}\" cannot be read: {e.Message}");
        }
        ArbiterJob job;
        try { job = JsonSerializer.Deserialize<ArbiterJob>(text, JSON); }
        catch (JsonException e) { throw new UsageException($"--arbiter \"{path}\" is not a shot: {e.Message}"); }
        if (job?.Shot == null) throw new UsageException($"--arbiter \"{path}\" has no shot");
        if (job.Shot.Strike == null && !job.Shot.TimeFoul) throw new UsageException($"--arbiter \"{path}\" has no strike");
        byte[] bytes;
        try { bytes = Convert.FromBase64String(job.Snapshot ?? ""); }
        catch (FormatException) { throw new UsageException($"--arbiter \"{path}\": its snapshot is not base64"); }
        try { return (job, MatchSnapshot.FromBytes(bytes)); }
        catch (SnapshotException e) { throw new UsageException($"--arbiter \"{path}\": its snapshot cannot be used: {e.Message}"); }
    }

    static int Fail(string why)
    {
        Console.Error.WriteLine("kestrovi: the arbiter could not play the shot: " + why);
        return 1;
    }
}
