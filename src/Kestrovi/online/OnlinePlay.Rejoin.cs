using System.Text.Json;
using Kestrovi.Online.Wire;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// What a game keeps of its online match so that, closed and started again, it can go back into it: the match's id in
/// the save, and beside it in the data folder the table both games last agreed on (its end of shot and its match
/// snapshot), written at every agreed end and removed once the match is over.
/// </summary>
public sealed class RejoinRecord
{
    public const string FILE = "online-match.json";
    public string MatchId { get; set; } = "";
    public ShotDone End { get; set; }
    /// <summary>The <see cref="MatchSnapshot"/> bytes of the match at rest at <see cref="End"/>, base64.</summary>
    public string Snapshot { get; set; } = "";

    static string PathIn(string dataDir) => System.IO.Path.Combine(dataDir, FILE);

    /// <summary>The kept record, or null when there is none or it cannot be used (said once in the log).</summary>
    public static RejoinRecord Read(string dataDir)
    {
        var read = new DataFile(PathIn(dataDir), 8 << 20).ReadBytes();
        if (read.Status != DataFileStatus.Read) return null;
        try
        {
            var r = JsonSerializer.Deserialize<RejoinRecord>(read.Bytes, Arbiter.JSON);
            return r?.End != null && !string.IsNullOrEmpty(r.MatchId) && !string.IsNullOrEmpty(r.Snapshot) ? r : null;
        }
        catch (JsonException e)
        {
            Log.Info("the kept online match cannot be read: " + e.Message);
            return null;
        }
    }

    public void Write(string dataDir)
    {
        if (!new DataFile(PathIn(dataDir)).TryWriteBytes(JsonSerializer.SerializeToUtf8Bytes(this, Arbiter.JSON), out var error) && error != null)
            Log.Info("the online match could not be kept for a rejoin: " + error);
    }

    public static void Remove(string dataDir)
    {
        try { File.Delete(PathIn(dataDir)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("the kept online match could not be removed: " + e.Message); }
    }
}

public sealed partial class OnlinePlay
{
    /// <summary>The shot whose end <see cref="lastBase"/> holds, for keeping the agreed table.</summary>
    int lastBaseShot = -1;
    /// <summary>Back after a restart: this game's end of the shot in flight may have reached the server before it closed.</summary>
    bool endMayBeKnown;

    string DataDir => m.Engine.DataDirectory;

    /// <summary>The last end both games (or the arbiter) agreed on; null before the rack is agreed.</summary>
    public ShotDone LastAgreed => lastAgreed;

    /// <summary>An agreed end: kept, with its table, for a rejoin after a restart; a match over is forgotten.</summary>
    void KeepForRejoin(Agreed a)
    {
        if (start == null || m == null) return;
        if (a.End.MatchOver)
        {
            ForgetKept();
            return;
        }
        string table = a.Resync ? a.Snapshot : lastBaseShot == a.End.ShotNo && lastBase != null ? Convert.ToBase64String(lastBase) : null;
        if (string.IsNullOrEmpty(table)) return;
        new RejoinRecord { MatchId = start.MatchId, End = a.End, Snapshot = table }.Write(DataDir);
        if (SaveSystem.saveData.onlineMatchId != start.MatchId)
        {
            SaveSystem.saveData.onlineMatchId = start.MatchId;
            m.saveSystem?.Save();
        }
    }

    void ForgetKept()
    {
        if (m == null) return;
        RejoinRecord.Remove(DataDir);
        if (SaveSystem.saveData.onlineMatchId.Length > 0)
        {
            SaveSystem.saveData.onlineMatchId = "";
            m.saveSystem?.Save();
        }
    }

    /// <summary>
    /// A restarted game back in its match: the catch-up says where the match stands; the table this game kept at its
    /// last agreed end (or the arbiter's, if it settled a later one) is put back, and a shot stamped meanwhile is played.
    /// </summary>
    void RejoinFrom(CatchUp c)
    {
        if (c.Start == null)
        {
            Fail("The server did not say which match this is.");
            return;
        }
        var kept = RejoinRecord.Read(DataDir);
        var ends = c.Ends.Where(a => a?.End != null).OrderBy(a => a.End.ShotNo).ToList();
        var last = ends.LastOrDefault();
        string table = null;
        ShotDone end = null;
        if (last != null && last.Resync && !string.IsNullOrEmpty(last.Snapshot) && (kept == null || last.End.ShotNo >= kept.End.ShotNo))
            (table, end) = (last.Snapshot, last.End);
        else if (kept != null && kept.MatchId == c.Start.MatchId && last != null && last.End.ShotNo == kept.End.ShotNo
                 && last.End.TableHash == kept.End.TableHash && last.End.MatchHash == kept.End.MatchHash)
            (table, end) = (kept.Snapshot, last.End);
        if (table == null)
        {
            Fail(kept == null || kept.MatchId != c.Start.MatchId
                ? "This game has not kept the table of that match, so it cannot go back into it."
                : "The table this game kept is not where the match stands now, so it cannot go back into it.");
            return;
        }
        start = c.Start;
        m.onlinePlay = this;
        m.strikeInterceptor = Intercept;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(table);
            MatchSnapshot.FromBytes(bytes).Restore(m, withSaveRecord: false);
        }
        catch (Exception x) when (x is SnapshotException or FormatException)
        {
            Fail("The kept table of that match cannot be put back: " + x.Message);
            return;
        }
        reportedRack = true;
        lastAgreed = end;
        Agreed = ends.Count;
        lastStampedNo = end.ShotNo;
        baseTable = PhysicsSnapshot.Capture(Bodies());
        baseTableHash = m.OnlineTableHash();
        lastBase = bytes;
        lastBaseShot = end.ShotNo;
        if (baseTableHash != end.TableHash)
        {
            Fail("The kept table of that match is not the one both games agreed on.");
            return;
        }
        TakeCatchUpView(c);
        if (c.InFlight != null && c.InFlight.ShotNo > end.ShotNo)
        {
            endMayBeKnown = true;
            Take(new ServerEvent(Calls.ON_STAMPED, c.InFlight));
        }
        else if (!end.MatchOver && end.NextShooter == LocalSeat && computerPlays)
        {
            computerTurn = true;
            m.AIStart();
        }
    }
}
