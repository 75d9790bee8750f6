using Kestrovi.Platform;

namespace Kestrovi;

// A match left unfinished (the window closed, or the player went back to the menu) is kept in the data folder and
// offered on the next main menu as CONTINUE, with its game and score; it goes on exactly where it was left. There is
// one such match: a later unfinished one replaces it, continuing it takes it out of the folder. A file that cannot be
// used (damaged, or written by another version) is kept aside under another name with one line, and the menu
// starts as if there were none.
public sealed partial class MainScript
{
    public const string KEPT_MATCH_FILE = "match.snap";
    /// <summary>A kept match that cannot be used is renamed to its path with this, the UTC time and, if taken, a number.</summary>
    public const string KEPT_MATCH_DAMAGED_SUFFIX = ".damaged-";

    GameObject continueBtnObj;
    Text continueInfoText;
    /// <summary>The match the main menu offers to continue, read at start-up; null when there is none.</summary>
    public MatchSnapshot keptMatch;

    string KeptMatchPath => Path.Combine(Engine.DataDirectory, KEPT_MATCH_FILE);
    /// <summary>The kept match's file as start-up found it: a folder, a pipe or a device in its place is never written over.</summary>
    DataFile keptMatchFile;

    /// <summary>Keeps the match under way for the next start; nothing when none is, or it is decided. Called when the
    /// window closes and when the player leaves the match for the menu, before anything of the match is torn down.</summary>
    public void KeepMatchForNextStart()
    {
        if (!MatchUnderWay || bGameComplete) return;
        // An online match goes on through the server (REJOIN), never as a match of this machine's own.
        if (onlinePlay != null) return;
        // The time played so far is counted now, so the match that comes back does not count it again.
        CalculateCommonStats();
        saveSystem?.Save();
        keptMatchFile ??= new DataFile(KeptMatchPath);
        if (keptMatchFile.Blocked) return;
        string error;
        try
        {
            if (bReplaying) EndReplay();
            var bytes = MatchSnapshot.Capture(this).ToBytes();
            if (keptMatchFile.TryWriteBytes(bytes, out error) || error == null) return;
        }
        catch (SnapshotException e) { error = e.Message; }
        // Kept at every return to the menu: a folder that cannot be written is said once a run, not each time.
        if (keptMatchFile.FirstReport(error)) QVUtils.DebugLog("the unfinished match could not be kept: " + error, LogType.Error);
    }

    /// <summary>At start-up: a kept match becomes the menu's CONTINUE; one that cannot be used is put aside.</summary>
    void LoadKeptMatch()
    {
        keptMatch = null;
        string path = KeptMatchPath;
        byte[] bytes = null;
        // Through the data file reader: a pipe or a link to a device in its place must neither hang nor fill the memory.
        keptMatchFile = new DataFile(path);
        var read = keptMatchFile.ReadBytes();
        if (read.Status == DataFileStatus.Read) bytes = read.Bytes;
        else if (read.Status == DataFileStatus.TooLarge) PutKeptMatchAside(read.Why);
        else if (read.Status != DataFileStatus.Absent)
            QVUtils.DebugLog("the unfinished match in " + path + " could not be read (" + read.Why + "); it is left as it is", LogType.Error);
        if (bytes != null)
        {
            try { keptMatch = MatchSnapshot.FromBytes(bytes); }
            catch (SnapshotException e) { PutKeptMatchAside(e.Message); }
        }
        ShowContinueButton();
    }

    void ShowContinueButton()
    {
        continueBtnObj?.SetActive(keptMatch != null);
        if (continueInfoText != null) continueInfoText.Value = keptMatch?.Summary ?? "";
    }

    void PutKeptMatchAside(string why)
    {
        string path = KeptMatchPath;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = path + KEPT_MATCH_DAMAGED_SUFFIX + stamp;
        for (int n = 2; File.Exists(target); n++) target = path + KEPT_MATCH_DAMAGED_SUFFIX + stamp + "-" + n;
        try
        {
            File.Move(path, target);
            QVUtils.DebugLog("the unfinished match could not be used (" + why + "); it was kept as " + target, LogType.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QVUtils.DebugLog("the unfinished match could not be used (" + why + ") nor put aside (" + e.Message + "); it is ignored", LogType.Error);
        }
    }

    /// <summary>CONTINUE: the kept match goes on, on the save record this game has. It is put back at the end of the
    /// frame, between two frames as it was read, so its next frame is the one it would have had.</summary>
    public void ContinueKeptMatch()
    {
        var m = keptMatch;
        if (m == null) return;
        keptMatch = null;
        continueBtnObj?.SetActive(false);
        StartCoroutine(ContinueAtEndOfFrame(m));
    }

    System.Collections.IEnumerator ContinueAtEndOfFrame(MatchSnapshot m)
    {
        yield return new WaitForEndOfFrame();
        try
        {
            m.Restore(this, withSaveRecord: false);
        }
        catch (SnapshotException e)
        {
            PutKeptMatchAside(e.Message);
            ShowContinueButton();
            yield break;
        }
        // It is under way again: the file would only bring back a stale copy of it.
        try { File.Delete(KeptMatchPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QVUtils.DebugLog("the continued match's file could not be removed: " + e.Message, LogType.Error);
        }
        ShowContinueButton();
    }
}
