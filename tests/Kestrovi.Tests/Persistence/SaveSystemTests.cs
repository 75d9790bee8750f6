/*
 * Runs SaveSystem against real files in a temporary folder: first launch, round trip, damaged or
 * partly unusable content, failing writes, links, and the player's identity. A test typically puts
 * a text at SavePath, constructs a SaveSystem, which loads it into the static saveData, and then
 * compares the record, the log lines and the folder's contents. Constructing another SaveSystem
 * over the same folder stands for the next launch. The log listener, the write-failure hook and
 * the live record are static, so the constructor and Dispose set and release the hooks around a
 * test. One test stands apart and works out the matrix score limit by searching all orders of the
 * balls.
 */
using System.Reflection;
using System.Text.Json;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Persistence;

/// <summary>
/// xUnit builds a new instance for each test case, theory rows included, so each starts with its
/// own folder name and an empty log.
/// </summary>
public class SaveSystemTests : IDisposable
{
    /// <summary>
    /// Just a name at this point: a test that puts a file in place before the first load has to
    /// create the folder itself.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovi-save-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds ordinary lines as well as errors, so the checks filter on the flag.
    /// </summary>
    readonly List<(bool error, string text)> log = new();
    string SavePath => dir + SaveSystem.FL_NM;

    /// <summary>
    /// The order matters: the test compares this list with the keys as written and with the fields
    /// of SaveBlock. A field added there needs its name here, in the same position.
    /// </summary>
    static readonly string[] KEYS =
    {
        "qvPlayerID", "playerNames", "chosenAvatar", "selectedCue", "guideType", "tapToAimEnabled", "autoAimEnabled",
        "controlMode", "handMode", "sensitivityValue", "soundEnabled", "musicVolVal", "aiDifficulty", "selectedStriker",
        "crrmPowderVal", "crrmChallUnlocked", "selectedBorder", "selectedTable", "selectedPattern", "roomEnabled",
        "diamondsEnabled", "timePlayed", "gamesPlayedVsCPU", "gamesWonVsCPU", "gamesPlayedVsHuman", "gamesWonVsHuman",
        "ballsPotted", "ttBestScore", "matrixBestScore", "crrmBestTTScore", "crrmPucksPotted", "snHiBrk", "snHiFrmScr",
        "bShowHelp", "snkrRedSelected", "secondPlayerNames", "installToken", "onlineMatchId",
    };

    public SaveSystemTests()
    {
        Log.Quiet = true;
        Log.Listener = (e, t) => log.Add((e, t));
    }

    /// <summary>
    /// FailBeforeRename is cleared here as well as in the tests, because a test that fails halfway
    /// would otherwise leave writes failing for the ones after it.
    /// </summary>
    public void Dispose()
    {
        Log.Listener = null;
        Log.Quiet = false;
        AtomicFile.FailBeforeRename = null;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Each call builds a new host on the same folder, so two engines in one test act as two
    /// launches of one installation.
    /// </summary>
    Kestrovi.Platform.Engine NewEngine(ulong seed = 1) => new HeadlessHost(new EngineOptions { DataDirectory = dir, Seed = seed }).Engine;

    static void AssertValidId(string id)
    {
        Assert.Equal(10, id.Length);
        Assert.All(id, c => Assert.Contains(c, PlayerId.ALPHABET));
    }

    [Fact]
    public void First_launch_writes_a_fresh_record_and_later_launches_read_it_back()
    {
        // No Save call follows: the constructor alone must write the file when there is none.
        var first = new SaveSystem(NewEngine());
        Assert.Equal(1, SaveSystem.startupCounter);
        Assert.True(File.Exists(SavePath));
        var id = SaveSystem.saveData.qvPlayerID;
        var token = SaveSystem.saveData.installToken;
        AssertValidId(id);
        Assert.True(OnlineIdentity.IsToken(token), token);
        // Comparing the whole file shows that a fresh record differs from the SaveBlock defaults
        // in the identifier and the token and in nothing else.
        Assert.Equal(SaveSystem.ToJson(new SaveBlock { qvPlayerID = id, installToken = token }), File.ReadAllText(SavePath));
        Assert.DoesNotContain(log, l => l.error);

        // Another seed with the same identifier afterwards shows that it was read from the file
        // and not drawn again.
        new SaveSystem(NewEngine(seed: 99));
        Assert.Equal(2, SaveSystem.startupCounter);
        Assert.Equal(id, SaveSystem.saveData.qvPlayerID);
        new SaveSystem(NewEngine());
        Assert.Equal(3, SaveSystem.startupCounter);
    }

    [Fact]
    public void Every_key_is_written_in_order_as_compact_json_and_reads_back_unchanged()
    {
        var sys = new SaveSystem(NewEngine());
        var s = SaveSystem.saveData;
        // The accented letter and the quotes in the first name put encoding and escaping through
        // the round trip.
        s.qvPlayerID = "ZZ99XY1ABC"; s.playerNames = new[] { "Zoë \"Q\"", "Bob" }; s.chosenAvatar = new[] { 4, 10 };
        s.selectedCue = new[] { 0, 5 }; s.guideType = GUIDE_TYPE.LONG; s.tapToAimEnabled = false; s.autoAimEnabled = false;
        s.controlMode = new[] { CONTROLS.POWER_FLICK, CONTROLS.SET_POWER }; s.handMode = new[] { HAND_MODE.LEFT, HAND_MODE.RIGHT };
        s.sensitivityValue = 1.37f; s.soundEnabled = false; s.musicVolVal = 0.1f; s.aiDifficulty = AI_DIFFICULTY.HARD;
        s.selectedStriker = new[] { 3, 7 }; s.crrmPowderVal = 0.25f; s.crrmChallUnlocked = 9; s.selectedBorder = 2;
        s.selectedTable = 10; s.selectedPattern = 7; s.roomEnabled = false; s.diamondsEnabled = true; s.timePlayed = 123456;
        s.gamesPlayedVsCPU = 11; s.gamesWonVsCPU = 6; s.gamesPlayedVsHuman = 13; s.gamesWonVsHuman = 8; s.ballsPotted = 321;
        s.ttBestScore = 4500; s.matrixBestScore = 77; s.crrmBestTTScore = 5; s.crrmPucksPotted = 6; s.snHiBrk = 147;
        s.snHiFrmScr = 120; s.bShowHelp = false; s.snkrRedSelected = 3;
        // Taken before Save, so a change that saving made to the record would show up as a
        // difference.
        var expected = SaveSystem.ToJson(s);
        sys.Save();

        string text = File.ReadAllText(SavePath);
        Assert.Equal(expected, text);
        // EnumerateObject goes through the members in document order, so this checks the order as
        // well as the names.
        using (var doc = JsonDocument.Parse(text))
            Assert.Equal(KEYS, doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        // Each string is first cut down to an empty pair of quotes, with the escape alternative
        // carrying the match past an escaped quote, so the blank in the first name does not count.
        Assert.DoesNotMatch(@"\s", System.Text.RegularExpressions.Regex.Replace(text, "\"(\\\\.|[^\"\\\\])*\"", "\"\"")); // compact: no white space outside strings
        // The Instance flag leaves out the constants, which have no key.
        Assert.Equal(KEYS, typeof(SaveBlock).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToArray());

        new SaveSystem(NewEngine());
        var back = SaveSystem.saveData;
        // Constants come along in this call; they equal themselves, so they do no harm to the
        // comparison.
        foreach (var f in typeof(SaveBlock).GetFields())
        {
            object a = f.GetValue(s), b = f.GetValue(back);
            // Cast boxes the elements, so one comparison serves int, string and enum arrays.
            if (a is Array arr) Assert.Equal(arr.Cast<object>(), ((Array)b).Cast<object>());
            else Assert.Equal(a, b);
        }
        Assert.Equal(text, SaveSystem.ToJson(back));
    }

    /// <summary>
    /// A missing and an empty file both count as a first launch: a fresh record is written, with no
    /// complaint and no copy. Empty braces are a readable record and stay on disk as they are. The
    /// damaged file is the one that is reported, copied aside and replaced.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("braces")]
    [InlineData("damaged")]
    public void Missing_empty_braces_and_damaged_files(string kind)
    {
        Directory.CreateDirectory(dir);
        // Cut off inside the names array. The identifier and the name are easy to spot, so the
        // test can look for them in the log afterwards.
        const string damaged = "{\"qvPlayerID\":\"KEEPME1234\",\"timePlayed\":99999,\"playerNames\":[\"Ann\"";
        if (kind == "empty") File.WriteAllText(SavePath, "");
        if (kind == "braces") File.WriteAllText(SavePath, "{}");
        if (kind == "damaged") File.WriteAllText(SavePath, damaged);

        new SaveSystem(NewEngine());
        var id = SaveSystem.saveData.qvPlayerID;
        AssertValidId(id);
        // One default value stands for the rest: nothing from the damaged text may end up in the
        // record.
        Assert.Equal(new SaveBlock().musicVolVal, SaveSystem.saveData.musicVolVal);
        var kept = Directory.GetFiles(dir, "save.dat" + SaveSystem.DAMAGED_SUFFIX + "*");
        bool complained = log.Any(l => l.error && l.text == "QV Error: mone kharab jhali, naya banao");

        if (kind == "braces")
        {
            // Read as a record with no identifier: one is made in memory, the file waits for the next save point.
            Assert.Equal("{}", File.ReadAllText(SavePath));
            Assert.False(complained);
            Assert.Empty(kept);
            return;
        }
        // The token is random, so it is taken from the live record; the rest has to match the
        // defaults exactly.
        Assert.Equal(SaveSystem.ToJson(new SaveBlock { qvPlayerID = id, installToken = SaveSystem.saveData.installToken }), File.ReadAllText(SavePath));
        Assert.Equal(kind == "damaged", complained);
        if (kind == "damaged")
        {
            Assert.Single(kept);
            Assert.Equal(damaged, File.ReadAllText(kept[0]));
            // The line says where the text broke off, never what it holds.
            var parser = Assert.ThrowsAny<System.Text.Json.JsonException>(() => System.Text.Json.JsonDocument.Parse(damaged));
            Assert.Contains(log, l => l.error && l.text ==
                $"QV Error: the unreadable save file (it is not JSON: it breaks off at line 1, byte {parser.BytePositionInLine + 1}) was kept as {kept[0]}");
            // Searches ordinary log lines too, not just errors.
            Assert.DoesNotContain(log, l => l.text.Contains("KEEPME") || l.text.Contains("Ann"));
        }
        else Assert.Empty(kept);
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_copy()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(SavePath, "first");
        // Loading moves "first" aside and puts a fresh record in its place, which the next write
        // then overwrites with a second unreadable text.
        new SaveSystem(NewEngine());
        File.WriteAllText(SavePath, "second");
        new SaveSystem(NewEngine());
        // Sorted by content, so the check does not depend on how the copies are named or listed.
        var kept = Directory.GetFiles(dir, "save.dat" + SaveSystem.DAMAGED_SUFFIX + "*").Select(File.ReadAllText).OrderBy(t => t).ToArray();
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    [Fact]
    public void A_failed_write_is_logged_and_leaves_the_previous_file_whole()
    {
        var sys = new SaveSystem(NewEngine());
        string before = File.ReadAllText(SavePath);
        SaveSystem.saveData.timePlayed = 500;
        // The hook supplies the exception that the write fails with, and its message has to turn
        // up in the log line.
        AtomicFile.FailBeforeRename = _ => new IOException("disk full");
        sys.Save();
        Assert.Equal(before, File.ReadAllText(SavePath));
        Assert.Contains(log, l => l.error && l.text == "QV Error: mone likhne ka error, disk full");
        // The failed write must not roll back the record in memory, since the next Save takes the
        // value from there.
        Assert.Equal(500, SaveSystem.saveData.timePlayed);
        AtomicFile.FailBeforeRename = null;
        sys.Save();
        Assert.Contains("\"timePlayed\":500", File.ReadAllText(SavePath));
    }

    [Fact]
    public void Values_the_game_cannot_use_are_replaced_and_the_rest_kept()
    {
        Directory.CreateDirectory(dir);
        // A mix of unusable kinds: a null, an array one entry short, undefined enum numbers, and
        // values beyond their range. The win count of 12 out of 20 is sound and has to come
        // through.
        File.WriteAllText(SavePath, "{\"qvPlayerID\":\"ABCDEFGHKL\",\"playerNames\":null,\"chosenAvatar\":[3],\"guideType\":9," +
                                     "\"controlMode\":[1,7],\"musicVolVal\":4.5,\"selectedTable\":-1,\"snkrRedSelected\":4,\"gamesPlayedVsCPU\":20,\"gamesWonVsCPU\":12}");
        new SaveSystem(NewEngine());
        var s = SaveSystem.saveData;
        Assert.Equal("ABCDEFGHKL", s.qvPlayerID);
        Assert.Equal(new[] { "", "" }, s.playerNames);
        // Repair works entry by entry: the 3 is kept and the missing second entry gets its
        // default, 1.
        Assert.Equal(new[] { 3, 1 }, s.chosenAvatar);
        Assert.Equal(GUIDE_TYPE.FULL, s.guideType);
        // Again by entry: 1 is a defined control mode and stays, while 7 is not and goes back to
        // the default.
        Assert.Equal(new[] { CONTROLS.SET_POWER, CONTROLS.DRAG_N_RELEASE }, s.controlMode);
        // A volume above the range is clamped to its upper end, whereas the index values below go
        // back to 0.
        Assert.Equal(1f, s.musicVolVal);
        Assert.Equal(0, s.selectedTable);
        Assert.Equal(0, s.snkrRedSelected);
        Assert.Equal(12, s.gamesWonVsCPU);
        // Assert.Single holds the repairs to one error line, which must then name each key
        // concerned.
        var line = Assert.Single(log, l => l.error).text;
        foreach (var key in new[] { "playerNames", "chosenAvatar", "guideType", "controlMode", "musicVolVal", "selectedTable", "snkrRedSelected" })
            Assert.Contains(key, line);
        Assert.DoesNotContain("gamesWonVsCPU", line);
    }

    // Values found in damaged saves: each goes back to its default, or is clamped or cut, with one error line
    // naming them, and the rest of the record is kept.
    [Fact]
    public void Unusable_values_are_clamped_or_cut_and_named_in_one_line()
    {
        Directory.CreateDirectory(dir);
        string longName = new string('W', 100_000);
        // The doubled backslashes write JSON escapes, so the reader has to decode the control
        // characters before they can be removed.
        File.WriteAllText(SavePath, "{\"qvPlayerID\":\"not-an-id!\",\"playerNames\":[\"" + longName + "\",\"Bo\\u0007b\\u202E\\n\"]," +
            "\"sensitivityValue\":3e38,\"timePlayed\":-5,\"gamesPlayedVsCPU\":3,\"gamesWonVsCPU\":9,\"gamesPlayedVsHuman\":-1," +
            "\"gamesWonVsHuman\":2,\"ballsPotted\":-100,\"snHiBrk\":-1,\"ttBestScore\":\"lots\",\"matrixBestScore\":99999999999," +
            "\"roomEnabled\":null,\"selectedTable\":3,\"crrmPucksPotted\":-4,\"onlineMatchId\":\"../../match\"}");
        new SaveSystem(NewEngine());
        var s = SaveSystem.saveData;
        AssertValidId(s.qvPlayerID);
        Assert.Equal("", s.onlineMatchId);
        Assert.Equal(new string('W', MainScript.NAME_MAX_LENGTH), s.playerNames[0]);
        // The bell, the line feed and U+202E are dropped. The last is a format character that
        // char.IsControl does not report, so a check by that alone would let it through.
        Assert.Equal("Bob", s.playerNames[1]);
        Assert.Equal(SaveBlock.SENSITIVITY_MAX, s.sensitivityValue);
        Assert.Equal(0, s.timePlayed);
        Assert.Equal(3, s.gamesPlayedVsCPU);
        // Nine wins in three games are cut to three, the number played.
        Assert.Equal(3, s.gamesWonVsCPU);
        Assert.Equal(0, s.gamesPlayedVsHuman);
        // Depends on the order of repair: games played goes from -1 to 0 first, and the 2 wins are
        // then held to that 0.
        Assert.Equal(0, s.gamesWonVsHuman);
        Assert.Equal(0, s.ballsPotted);
        Assert.Equal(0, s.snHiBrk);
        // Text where a number belongs gives the default, as does the next key's 99999999999, which
        // is too large for an int.
        Assert.Equal(0, s.ttBestScore);
        Assert.Equal(0, s.matrixBestScore);
        Assert.True(s.roomEnabled);
        // Kept: the good values, and a reserved one as it was.
        Assert.Equal(3, s.selectedTable);
        Assert.Equal(-4, s.crrmPucksPotted);
        var line = Assert.Single(log, l => l.error).text;
        // gamesPlayedVsCPU is missing from this list because its 3 was usable; the win count was
        // the one changed.
        foreach (var key in new[] { "qvPlayerID", "playerNames", "sensitivityValue", "timePlayed", "gamesWonVsCPU", "gamesPlayedVsHuman",
                     "gamesWonVsHuman", "ballsPotted", "snHiBrk", "ttBestScore", "matrixBestScore", "roomEnabled", "onlineMatchId" })
            Assert.Contains(key, line);
        Assert.DoesNotContain("selectedTable", line);
        // The first drag with the clamped sensitivity moves the aim by a finite amount.
        Assert.True(float.IsFinite(s.sensitivityValue * 11f));
    }

    // An escaped half of a surrogate pair made the parser throw outside the per-key guard, at every start. Replaced, it
    // costs only that character: a key with one is unknown and left out, a name keeps its other letters.
    [Theory]
    [InlineData("{\"chosen\\ud800Avatar\":[3,4],\"timePlayed\":50}", "chosenAvatar", "0,1")]
    [InlineData("{\"chosenAvatar\\udfff\":[3,4],\"timePlayed\":50}", "chosenAvatar", "0,1")]
    [InlineData("{\"\\udc00\\ud800\":1,\"chosenAvatar\":[3,4],\"timePlayed\":50}", "chosenAvatar", "3,4")]
    [InlineData("{\"playerNames\":[\"An\\udfffn\",\"B\\ud83d\\ude00b\"],\"timePlayed\":50}", "playerNames", "An\uFFFDn,B\U0001F600b")]
    [InlineData("{\"playerNames\":[\"\\ud800\\ud800\",\"Bob\"],\"timePlayed\":50}", "playerNames", "\uFFFD\uFFFD,Bob")]
    [InlineData("{\"playerNames\":[\"x\\\\ud800\",\"Bob\"],\"timePlayed\":50}", "playerNames", "x\\ud800,Bob")]
    public void Halves_of_surrogate_pairs_cost_only_themselves(string file, string key, string expected)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(SavePath, file);
        new SaveSystem(NewEngine());
        var s = SaveSystem.saveData;
        // timePlayed stands after the broken text in the file, so 50 here shows that reading went
        // on past it.
        Assert.Equal(50, s.timePlayed);
        var value = (System.Collections.IEnumerable)typeof(SaveBlock).GetField(key).GetValue(s);
        Assert.Equal(expected, string.Join(",", value.Cast<object>()));
        // An escaped backslash before "ud800" is no escape: nothing to repair.
        var errors = log.Where(l => l.error).Select(l => l.text).ToList();
        // Matches two backslashes in the file, which is the last row alone: there the name really
        // contains a backslash followed by "ud800".
        if (file.Contains("\\\\ud800")) Assert.Empty(errors);
        else Assert.Contains("broken character", Assert.Single(errors));
        Assert.Empty(Directory.GetFiles(dir, "save.dat" + SaveSystem.DAMAGED_SUFFIX + "*"));
    }

    // Statistics a game cannot make (a break past the rules' highest, a matrix score no order of the balls reaches) go
    // back to 0 in the one repair line; the highest possible values stay.
    [Theory]
    [InlineData("snHiBrk", SaveRecordRepair.SNOOKER_MAX_BREAK, SaveRecordRepair.SNOOKER_MAX_BREAK)]
    [InlineData("snHiBrk", 155, 0)]
    [InlineData("snHiBrk", int.MaxValue, 0)]
    [InlineData("matrixBestScore", SaveRecordRepair.MATRIX_MAX_SCORE, SaveRecordRepair.MATRIX_MAX_SCORE)]
    [InlineData("matrixBestScore", SaveRecordRepair.MATRIX_MAX_SCORE + 1, 0)]
    [InlineData("ttBestScore", int.MaxValue, int.MaxValue)]
    [InlineData("snHiFrmScr", 5000, 5000)]
    public void Statistics_are_held_to_what_a_game_can_make(string key, int saved, int loaded)
    {
        Directory.CreateDirectory(dir);
        // timePlayed is a sound neighbour: it shows that an impossible statistic costs its own
        // value and not the record.
        File.WriteAllText(SavePath, "{\"timePlayed\":60,\"" + key + "\":" + saved + "}");
        new SaveSystem(NewEngine());
        // An impossible value goes to 0 and is not clamped: a saved break of 155 gives 0, not the
        // highest break.
        Assert.Equal(loaded, (int)typeof(SaveBlock).GetField(key).GetValue(SaveSystem.saveData));
        Assert.Equal(60, SaveSystem.saveData.timePlayed);
        var errors = log.Where(l => l.error).Select(l => l.text).ToList();
        // Rows whose value survives must load without any error. They include int.MaxValue for
        // ttBestScore and 5000 for snHiFrmScr, so no upper limit below those applies.
        if (saved == loaded) Assert.Empty(errors);
        else Assert.Contains(key, Assert.Single(errors));
    }

    // The highest matrix score, over every order of the fifteen balls, by the game's own scoring step: the best score
    // reachable with each set of balls down and each last ball (the step is monotone in the score, so the largest and
    // smallest scores and whether 0 is reachable carry everything later steps need).
    [Fact]
    public void The_matrix_bound_is_the_best_any_order_of_the_balls_reaches()
    {
        const int N = 15;
        // Indexed by the set of balls down and the last one: bit n - 1 stands for ball n, so balls
        // 1 and 4 make mask 1 + 8 = 9. Column 0 is unused, and a 0 entry means that no positive
        // score has reached the state.
        var max = new long[1 << N, N + 1];
        var min = new long[1 << N, N + 1];
        // Kept apart because 0 in max and min already means "not reached".
        var zero = new bool[1 << N, N + 1];
        long best = 0;
        // The states with one ball down, scored from nothing. They count on a first ball scoring
        // above 0, since zero is not set here.
        for (int n = 1; n <= N; n++) { max[1 << (n - 1), n] = min[1 << (n - 1), n] = MatrixHwe.NextScore(0, 0, n); }
        // Rising order is enough: adding a ball sets one more bit, so next is larger than mask and
        // a state is complete before it is read.
        for (int mask = 1; mask < 1 << N; mask++)
            for (int last = 1; last <= N; last++)
            {
                // Skips states that nothing reached, among them those whose last ball is not in
                // the set.
                if (max[mask, last] == 0 && !zero[mask, last]) continue;
                best = Math.Max(best, max[mask, last]);
                for (int n = 1; n <= N; n++)
                {
                    // This ball is already down and cannot be played again.
                    if ((mask & (1 << (n - 1))) != 0) continue;
                    int next = mask | (1 << (n - 1));
                    // At most three scores go forward from a state: the largest, the smallest
                    // positive one and 0.
                    var from = new List<long>();
                    if (max[mask, last] > 0) from.AddRange(new[] { max[mask, last], min[mask, last] });
                    if (zero[mask, last]) from.Add(0);
                    foreach (long score in from)
                    {
                        long v = MatrixHwe.NextScore((int)score, last, n);
                        if (v == 0) { zero[next, n] = true; continue; }
                        if (v > max[next, n]) max[next, n] = v;
                        // A 0 in min means unset, so the first positive score is taken whatever
                        // its size.
                        if (min[next, n] == 0 || v < min[next, n]) min[next, n] = v;
                    }
                }
            }
        // Equality, not just an upper bound: a limit set too high would let impossible scores
        // through, and one too low would wipe a real one.
        Assert.Equal(SaveRecordRepair.MATRIX_MAX_SCORE, best);
        // The order that reaches it.
        int s = 0, p = 0;
        // Plays one order step by step, each ball once, with p carrying the previous ball. It
        // confirms the limit independently of the tables above.
        foreach (int n in new[] { 4, 8, 12, 1, 5, 9, 13, 2, 6, 10, 14, 3, 7, 11, 15 }) { s = MatrixHwe.NextScore(s, p, n); p = n; }
        Assert.Equal(SaveRecordRepair.MATRIX_MAX_SCORE, s);
    }

    // A folder that cannot be written, or a folder in place of the file: one line a run for each cause, not one at every
    // save point, and never a temporary file left behind.
    [Fact]
    public void A_write_that_keeps_failing_is_said_once_and_leaves_no_temporary_file()
    {
        var sys = new SaveSystem(NewEngine());
        AtomicFile.FailBeforeRename = _ => new IOException("disk full");
        for (int i = 0; i < 5; i++) sys.Save();
        // A different message counts as a new cause and earns its own line, while the repeats of
        // either stay silent.
        AtomicFile.FailBeforeRename = _ => new UnauthorizedAccessException("Access to the path is denied.");
        for (int i = 0; i < 5; i++) sys.Save();
        AtomicFile.FailBeforeRename = null;
        // Ten failed saves leave exactly these two lines, in the order in which the causes
        // appeared.
        Assert.Equal(new[] { "QV Error: mone likhne ka error, disk full", "QV Error: mone likhne ka error, Access to the path is denied." },
            log.Where(l => l.error).Select(l => l.text));
        Assert.False(File.Exists(SavePath + ".tmp"));

        // A folder put in the file's place while the game runs.
        log.Clear();
        // The file has to go first, because CreateDirectory fails where a file of that name
        // exists.
        File.Delete(SavePath);
        Directory.CreateDirectory(SavePath);
        // This time the file system itself refuses, so the wording after the prefix is the
        // platform's and is not compared.
        for (int i = 0; i < 5; i++) sys.Save();
        Assert.Single(log, l => l.error && l.text.StartsWith("QV Error: mone likhne ka error, "));
        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.True(Directory.Exists(SavePath));

        // Found at load: left alone, said once, and nothing tried over it at the save points.
        log.Clear();
        // A new launch meets the folder while loading. The five saves after it must add no line
        // and leave the folder alone.
        var again = new SaveSystem(NewEngine());
        for (int i = 0; i < 5; i++) again.Save();
        var line = Assert.Single(log, l => l.error).text;
        Assert.Equal($"QV Error: the save file {SavePath} is not a file (it is a folder); it is left as it is, and the game starts with defaults and saves nothing this run", line);
        Assert.True(Directory.Exists(SavePath));
        // Full listing of the folder: preferences and the folder in the save's place, with no
        // temporary file or copy set aside. Ordinal sorting fixes the order that the expected
        // array relies on.
        Assert.Equal(new[] { Path.Combine(dir, Preferences.FILE_NAME), SavePath }, Directory.GetFileSystemEntries(dir).OrderBy(e => e, StringComparer.Ordinal));
    }

    // A save kept elsewhere through a link is written through it: the link stays, the file it leads to gets the record.
    [Fact]
    public void A_save_behind_a_link_is_written_where_the_link_leads()
    {
        Directory.CreateDirectory(dir);
        // Lies in a subfolder, so a write that replaced the link could not be mistaken for one
        // that followed it.
        string elsewhere = Path.Combine(dir, "synced", "mysave.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere));
        File.WriteAllText(elsewhere, "{\"qvPlayerID\":\"ABCDEFGHKL\",\"timePlayed\":42}");
        File.CreateSymbolicLink(SavePath, elsewhere);
        var sys = new SaveSystem(NewEngine());
        Assert.Equal(42, SaveSystem.saveData.timePlayed);
        SaveSystem.saveData.timePlayed = 43;
        sys.Save();
        // Renaming a new file over the link would have left a plain file here, with no target, and
        // the old record in the other place.
        Assert.Equal(elsewhere, new FileInfo(SavePath).LinkTarget);
        Assert.Contains("\"timePlayed\":43", File.ReadAllText(elsewhere));
        Assert.DoesNotContain(log, l => l.error);
    }

    [Fact]
    public void Fresh_installs_with_the_same_seed_get_their_own_identifier_and_token_and_leave_the_match_random_alone()
    {
        // Headless every install starts from seed 1: an identifier drawn from the match's source would be the same on
        // all of them, and quick match would pair a player with nobody but itself.
        var seats = new List<(string id, string token)>();
        for (int i = 0; i < 2; i++)
        {
            // Without this the second round would find the first one's save and read its
            // identifier back.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            var e = NewEngine();
            var before = e.MatchRandom.GetState();
            new SaveSystem(e);
            // An unchanged state means that constructing the SaveSystem drew nothing from the
            // match's generator, so a seeded match plays out the same on a first launch as on a
            // later one.
            Assert.Equal(before, e.MatchRandom.GetState());
            AssertValidId(SaveSystem.saveData.qvPlayerID);
            Assert.True(OnlineIdentity.IsToken(SaveSystem.saveData.installToken));
            seats.Add((SaveSystem.saveData.qvPlayerID, SaveSystem.saveData.installToken));
        }
        Assert.NotEqual(seats[0].id, seats[1].id);
        Assert.NotEqual(seats[0].token, seats[1].token);

        // A save that lost its identifier gets a new one, and a new token with it (a token is bound to its identifier).
        File.WriteAllText(SavePath, "{\"qvPlayerID\":\"\",\"installToken\":\"" + seats[1].token + "\",\"timePlayed\":5}");
        // The token in the file is well formed, yet it must not survive the loss of its
        // identifier. The 5 in timePlayed shows that the rest of the record is kept.
        new SaveSystem(NewEngine());
        AssertValidId(SaveSystem.saveData.qvPlayerID);
        Assert.NotEqual(seats[1].token, SaveSystem.saveData.installToken);
        Assert.Equal(5, SaveSystem.saveData.timePlayed);
    }

    [Fact]
    public void Identifiers_use_every_letter_of_the_alphabet_and_nothing_else()
    {
        var seen = new HashSet<char>();
        // A thousand identifiers make 10,000 letters, about 312 for each of the 32 if drawn
        // evenly, so a letter missing by chance is out of the question in practice.
        for (int i = 0; i < 1000; i++)
        {
            var id = PlayerId.NewSecure();
            AssertValidId(id);
            seen.UnionWith(id);
        }
        Assert.Equal(32, PlayerId.ALPHABET.Distinct().Count());
        Assert.Equal(PlayerId.ALPHABET.OrderBy(c => c), seen.OrderBy(c => c));
        // Ten digits and 26 capitals less these four leave the 32 counted above.
        Assert.DoesNotContain(seen, c => "0IJO".Contains(c));
    }

    [Fact]
    public void Deleting_all_preferences_resets_the_launch_counter_but_keeps_the_record()
    {
        var e = NewEngine();
        // Three launches on one engine bring the counter to 3 before the preferences are cleared,
        // so the 1 expected later can come only from a reset.
        new SaveSystem(e);
        new SaveSystem(e);
        Assert.Equal(2, SaveSystem.startupCounter);
        var third = new SaveSystem(e);
        SaveSystem.saveData.gamesPlayedVsHuman = 5;
        SaveSystem.saveData.gamesWonVsHuman = 4;
        // The record must be on disk before the new launch below, which reads the file and not the
        // object in memory.
        third.Save();
        e.Prefs.SetInt(PrefKeys.USER_RATED, 1);
        e.Prefs.DeleteAll();
        // A new engine on the same folder: the cleared preferences have to hold across a launch,
        // not just in the old engine's memory.
        new SaveSystem(NewEngine());
        Assert.Equal(1, SaveSystem.startupCounter);
        Assert.False(Kestrovi.Platform.Engine.Current.Prefs.HasKey(PrefKeys.USER_RATED));
        Assert.Equal(4, SaveSystem.saveData.gamesWonVsHuman);
    }
}
