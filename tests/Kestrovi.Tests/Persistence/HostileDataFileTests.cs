/*
 * Runs the real game as a child process on a data folder prepared with bad contents, and checks
 * what it says and what it leaves behind. Each case of the theory fills the folder, sets the
 * number of error lines to expect and stores a check for later; the shared end then starts the
 * game, compares its exit code and lines, and runs that check. The junk preferences case does its
 * own run, as it needs the text of the line. Preparation must be finished before a folder is made
 * read-only, and Dispose has to lift that again before deleting.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Persistence;

// What a player's data folder may hold instead of the game's files, each tried on the real game: started headless past
// the first match's save point, it must start and end, say one line for each file it could not use (none repeated;
// an unreadable save adds the game's fixed line that it was), leave no temporary file, and keep whatever could be kept.
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class HostileDataFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so every case has a folder of its own and nothing
    /// carries over.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovi-hostile-" + Guid.NewGuid().ToString("N"));
    string Save => Path.Combine(dir, "save.dat");
    string Prefs => Path.Combine(dir, Preferences.FILE_NAME);
    string KeptMatch => Path.Combine(dir, MainScript.KEPT_MATCH_FILE);

    public HostileDataFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The read-only cases take the write permission away, and without it an ordinary user
        // could not delete the entries inside.
        try { File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); } catch (IOException) { }
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Permission bits do not hold root back, so under root the read-only cases would be writable
    /// unless the game runs as another user.
    /// </summary>
    static bool IsRoot => Environment.UserName == "root";

    /// <summary>Runs the game headless on the folder, as another user when <paramref name="asNobody"/> (root writes anywhere).</summary>
    (int code, string[] errors) RunGame(bool asNobody = false)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var args = new List<string>();
        if (asNobody)
        {
            // setpriv drops to user and group 65534 without extra groups, then becomes dotnet, so
            // the exit code and the streams are the game's. HOME is replaced because the inherited
            // one is root's, which that user may be unable to use.
            psi.FileName = "setpriv";
            args.AddRange(new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" });
            psi.Environment["HOME"] = Path.GetTempPath();
        }
        else psi.FileName = "dotnet";
        args.AddRange(new[] { dll, "--headless", "--game", "eight-ball", "--mode", "vs-human", "--frames", "600", "--data-dir", dir });
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs; if one pipe filled up unread, the game would
        // block on writing and look hung.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        // The limit matters for the pipes and devices: opening a pipe that has no writer can
        // block, and /dev/zero has no end, so a game that simply reads them would not return.
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the game hung"); }
        return (p.ExitCode, errTask.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The exit code is checked because without the pipe the case would run on a missing file and
    /// prove nothing.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", new[] { path })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    static FileKind Kind(string path) => FileKinds.Of(path, out _, out _);

    /// <summary>
    /// A digest lets 50 MB files be compared for equality without a failure message that prints
    /// their contents.
    /// </summary>
    static string Sha(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));

    // The best time-trial score marks the player's record: nothing in these runs changes it (the time played grows).
    const string MARK = "\"ttBestScore\":3125,";

    /// <summary>
    /// Cases edit this text with Replace, which silently does nothing when its target is missing,
    /// so MARK, the name Bob and the chosenAvatar key must stay in the output as they are searched
    /// for.
    /// </summary>
    static string ValidSave(int snHiBrk = 40) =>
        SaveSystem.ToJson(new SaveBlock { qvPlayerID = "K7M2QX9ZRA", playerNames = new[] { "Ann", "Bob" }, timePlayed = 777, ttBestScore = 3125, snHiBrk = snHiBrk });

    void AssertNoTemporaryFile() => Assert.Empty(Directory.GetFileSystemEntries(dir, "*.tmp"));

    /// <summary>
    /// These names are the keys of the switch below, and one without a case there throws. The words
    /// "read-only" in a name also decide which user the game runs as.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "links to /dev/zero and /dev/urandom", "named pipes", "a settings file that is a named pipe", "folders in their place",
        "a read-only data folder", "an empty read-only data folder", "50 MB of junk", "a 50 MB padded save", "half a surrogate pair in a key and a name",
        "an impossible statistic", "4 KB of junk preferences",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_says_one_line_a_file_and_keeps_what_it_can(string kind)
    {
        int expectedLines;
        // Set by the case but run after the game has ended; it captures the hashes and texts taken
        // before the start.
        Action check;
        switch (kind)
        {
            case "links to /dev/zero and /dev/urandom":
                File.CreateSymbolicLink(Save, "/dev/zero");
                File.CreateSymbolicLink(Prefs, "/dev/urandom");
                File.CreateSymbolicLink(KeptMatch, "/dev/zero");
                expectedLines = 3;
                check = () =>
                {
                    // LinkTarget is null for an ordinary file, so this also fails if a save was
                    // moved over the link.
                    Assert.Equal("/dev/zero", new FileInfo(Save).LinkTarget);
                    Assert.Equal("/dev/urandom", new FileInfo(Prefs).LinkTarget);
                };
                break;
            case "named pipes":
                MakeFifo(Save);
                MakeFifo(Prefs);
                MakeFifo(KeptMatch);
                expectedLines = 3;
                check = () =>
                {
                    // The kind is asked for instead of reading the file, as a read here would wait
                    // for a writer.
                    Assert.Equal(FileKind.Other, Kind(Save));
                    Assert.Equal(FileKind.Other, Kind(Prefs));
                    Assert.Equal(FileKind.Other, Kind(KeptMatch));
                };
                break;
            case "a settings file that is a named pipe":
                MakeFifo(Path.Combine(dir, Config.FILE_NAME));
                File.WriteAllText(Save, ValidSave());
                expectedLines = 1;
                // The one line is for the settings; the valid save beside them must still load and
                // be written back with its record.
                check = () => Assert.Contains(MARK, File.ReadAllText(Save));
                break;
            case "folders in their place":
                Directory.CreateDirectory(Save);
                Directory.CreateDirectory(Prefs);
                // A file inside shows whether the folder was emptied or replaced to make room for
                // a save.
                File.WriteAllText(Path.Combine(Save, "inside"), "mine");
                expectedLines = 2;
                check = () =>
                {
                    Assert.Equal("mine", File.ReadAllText(Path.Combine(Save, "inside")));
                    Assert.True(Directory.Exists(Prefs));
                };
                break;
            case "a read-only data folder":
                {
                    File.WriteAllText(Save, ValidSave());
                    File.WriteAllText(Prefs, "{\"startupCounter\":4}");
                    // Taken before the folder is closed, from the files as the game will find
                    // them.
                    string saveSha = Sha(Save), prefsSha = Sha(Prefs);
                    File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute |
                        UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                    // The preferences, the save and the match kept at the end: one line each.
                    expectedLines = 3;
                    check = () =>
                    {
                        // A read-only folder prevents creating and renaming entries but not
                        // writing into an existing file, so the digests are what show that neither
                        // file was overwritten in place.
                        Assert.Equal(saveSha, Sha(Save));
                        Assert.Equal(prefsSha, Sha(Prefs));
                    };
                    break;
                }
            case "an empty read-only data folder":
                // A fresh record is saved at load, when the match starts and at the end: each failure is said once.
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute |
                    UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                // The preferences, the save and the match kept at the end: one line each.
                expectedLines = 3;
                check = () => Assert.Empty(Directory.GetFileSystemEntries(dir));
                break;
            case "50 MB of junk":
                {
                    var junk = new byte[50 << 20];
                    // The fixed seed gives the same junk on every run, so a failure can be
                    // repeated.
                    new Random(5).NextBytes(junk);
                    File.WriteAllBytes(Save, junk);
                    string sha = Sha(Save);
                    // The game's fixed line that a save was unreadable, and the line that says where it was kept.
                    expectedLines = 2;
                    check = () =>
                    {
                        // Exactly one copy must be kept, whatever follows the suffix in its name,
                        // and it must hold the junk byte for byte while a fresh record takes the
                        // save's place.
                        var kept = Assert.Single(Directory.GetFiles(dir, "save.dat" + SaveSystem.DAMAGED_SUFFIX + "*"));
                        Assert.Equal(sha, Sha(kept));
                        Assert.StartsWith("{\"qvPlayerID\":", File.ReadAllText(Save));
                    };
                    break;
                }
            case "a 50 MB padded save":
                // Spaces after a comma are valid JSON, so this save is sound despite its size and
                // must load without a line.
                File.WriteAllText(Save, ValidSave().Replace(MARK, MARK + new string(' ', 50 << 20)));
                expectedLines = 0;
                check = () => Assert.Contains(MARK, File.ReadAllText(Save));
                break;
            case "half a surrogate pair in a key and a name":
                // The doubled backslashes put JSON escapes into the file: a lone high half in a
                // key and a lone low half in a name. Neither is valid text by itself, though the
                // JSON around them is well formed.
                File.WriteAllText(Save, ValidSave().Replace("\"chosenAvatar\"", "\"chosen\\ud800Avatar\"").Replace("\"Bob\"", "\"B\\udfffob\""));
                expectedLines = 1;
                check = () =>
                {
                    string saved = File.ReadAllText(Save);
                    Assert.Contains(MARK, saved);
                    Assert.Contains("\"Ann\"", saved);
                    // The stray half becomes the replacement character U+FFFD, and the letters
                    // around it stay.
                    Assert.Contains("B\uFFFDob", saved);
                };
                break;
            case "an impossible statistic":
                // Only this one value is out of range, so it alone may go back to 0 while the rest
                // of the record is kept.
                File.WriteAllText(Save, ValidSave(snHiBrk: int.MaxValue));
                expectedLines = 1;
                check = () =>
                {
                    string saved = File.ReadAllText(Save);
                    Assert.Contains("\"snHiBrk\":0,", saved);
                    Assert.Contains(MARK, saved);
                };
                break;
            case "4 KB of junk preferences":
                {
                    // Base64 turns 3 bytes into 4 characters, so 3072 bytes make 4096 characters
                    // of text.
                    var junk = new byte[3072];
                    new Random(9).NextBytes(junk);
                    string text = Convert.ToBase64String(junk);
                    File.WriteAllText(Prefs, text);
                    expectedLines = 1;
                    check = () =>
                    {
                        var kept = Assert.Single(Directory.GetFiles(dir, Preferences.FILE_NAME + ".damaged-*"));
                        Assert.Equal(text, File.ReadAllText(kept));
                    };
                    // Run here because the line itself is examined: it must name the file without
                    // quoting its contents. The return below keeps the shared end from starting
                    // the game again.
                    var (code4, lines4) = RunGame();
                    Assert.Equal(0, code4);
                    var line = Assert.Single(lines4);
                    Assert.Contains(Prefs, line);
                    // Not one run of eight characters of the file is echoed.
                    for (int i = 0; i + 8 <= text.Length; i++) Assert.DoesNotContain(text.Substring(i, 8), line);
                    check();
                    AssertNoTemporaryFile();
                    return;
                }
            default:
                throw new ArgumentException(kind);
        }

        // An ordinary user is already bound by the folder's permissions, so the switch of user is
        // made just for root.
        var (code, lines) = RunGame(asNobody: kind.Contains("read-only") && IsRoot);
        Assert.True(code == 0, $"exit {code}: " + string.Join(" / ", lines));
        // The count is compared before the check for repeats, so a missing or extra line is
        // reported with all the lines shown.
        Assert.True(lines.Length == expectedLines, $"{lines.Length} lines: " + string.Join(" / ", lines));
        Assert.Equal(lines.Length, lines.Distinct().Count());
        check();
        AssertNoTemporaryFile();
    }
}
