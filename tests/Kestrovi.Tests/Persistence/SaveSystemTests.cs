using System.Reflection;
using System.Text.Json;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Persistence;

public class SaveSystemTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovi-save-" + Guid.NewGuid().ToString("N"));
    readonly List<(bool error, string text)> log = new();
    string SavePath => dir + SaveSystem.FL_NM;

    static readonly string[] KEYS =
    {
        "qvPlayerID", "playerNames", "chosenAvatar", "selectedCue", "guideType", "tapToAimEnabled", "autoAimEnabled",
        "controlMode", "handMode", "sensitivityValue", "soundEnabled", "musicVolVal", "aiDifficulty", "selectedStriker",
        "crrmPowderVal", "crrmChallUnlocked", "selectedBorder", "selectedTable", "selectedPattern", "roomEnabled",
        "diamondsEnabled", "timePlayed", "gamesPlayedVsCPU", "gamesWonVsCPU", "gamesPlayedVsHuman", "gamesWonVsHuman",
        "ballsPotted", "ttBestScore", "matrixBestScore", "crrmBestTTScore", "crrmPucksPotted", "snHiBrk", "snHiFrmScr",
        "bShowHelp", "snkrRedSelected", "secondPlayerNames", "installToken",
    };

    public SaveSystemTests()
    {
        Log.Quiet = true;
        Log.Listener = (e, t) => log.Add((e, t));
    }

    public void Dispose()
    {
        Log.Listener = null;
        Log.Quiet = false;
        AtomicFile.FailBeforeRename = null;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    Kestrovi.Platform.Engine NewEngine(ulong seed = 1) => new HeadlessHost(new EngineOptions { DataDirectory = dir, Seed = seed }).Engine;

    static void AssertValidId(string id)
    {
        Assert.Equal(10, id.Length);
        Assert.All(id, c => Assert.Contains(c, PlayerId.ALPHABET));
    }

    [Fact]
    public void First_launch_writes_a_fresh_record_and_later_launches_read_it_back()
    {
        var first = new SaveSystem(NewEngine());
        Assert.Equal(1, SaveSystem.startupCounter);
        Assert.True(File.Exists(SavePath));
        var id = SaveSystem.saveData.qvPlayerID;
        AssertValidId(id);
        Assert.Equal(SaveSystem.ToJson(new SaveBlock { qvPlayerID = id }), File.ReadAllText(SavePath));
        Assert.DoesNotContain(log, l => l.error);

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
        s.qvPlayerID = "ZZ99XY1ABC"; s.playerNames = new[] { "Zoë \"Q\"", "Bob" }; s.chosenAvatar = new[] { 4, 10 };
        s.selectedCue = new[] { 0, 5 }; s.guideType = GUIDE_TYPE.LONG; s.tapToAimEnabled = false; s.autoAimEnabled = false;
        s.controlMode = new[] { CONTROLS.POWER_FLICK, CONTROLS.SET_POWER }; s.handMode = new[] { HAND_MODE.LEFT, HAND_MODE.RIGHT };
        s.sensitivityValue = 1.37f; s.soundEnabled = false; s.musicVolVal = 0.1f; s.aiDifficulty = AI_DIFFICULTY.HARD;
        s.selectedStriker = new[] { 3, 7 }; s.crrmPowderVal = 0.25f; s.crrmChallUnlocked = 9; s.selectedBorder = 2;
        s.selectedTable = 10; s.selectedPattern = 7; s.roomEnabled = false; s.diamondsEnabled = true; s.timePlayed = 123456;
        s.gamesPlayedVsCPU = 11; s.gamesWonVsCPU = 6; s.gamesPlayedVsHuman = 13; s.gamesWonVsHuman = 8; s.ballsPotted = 321;
        s.ttBestScore = 4500; s.matrixBestScore = 77; s.crrmBestTTScore = 5; s.crrmPucksPotted = 6; s.snHiBrk = 147;
        s.snHiFrmScr = 120; s.bShowHelp = false; s.snkrRedSelected = 3;
        var expected = SaveSystem.ToJson(s);
        sys.Save();

        string text = File.ReadAllText(SavePath);
        Assert.Equal(expected, text);
        using (var doc = JsonDocument.Parse(text))
            Assert.Equal(KEYS, doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.DoesNotMatch(@"\s", System.Text.RegularExpressions.Regex.Replace(text, "\"(\\\\.|[^\"\\\\])*\"", "\"\"")); // compact: no white space outside strings
        Assert.Equal(KEYS, typeof(SaveBlock).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToArray());

        new SaveSystem(NewEngine());
        var back = SaveSystem.saveData;
        foreach (var f in typeof(SaveBlock).GetFields())
        {
            object a = f.GetValue(s), b = f.GetValue(back);
            if (a is Array arr) Assert.Equal(arr.Cast<object>(), ((Array)b).Cast<object>());
            else Assert.Equal(a, b);
        }
        Assert.Equal(text, SaveSystem.ToJson(back));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("braces")]
    [InlineData("damaged")]
    public void Missing_empty_braces_and_damaged_files(string kind)
    {
        Directory.CreateDirectory(dir);
        const string damaged = "{\"qvPlayerID\":\"KEEPME1234\",\"timePlayed\":99999,\"playerNames\":[\"Ann\"";
        if (kind == "empty") File.WriteAllText(SavePath, "");
        if (kind == "braces") File.WriteAllText(SavePath, "{}");
        if (kind == "damaged") File.WriteAllText(SavePath, damaged);

        new SaveSystem(NewEngine());
        var id = SaveSystem.saveData.qvPlayerID;
        AssertValidId(id);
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
        Assert.Equal(SaveSystem.ToJson(new SaveBlock { qvPlayerID = id }), File.ReadAllText(SavePath));
        Assert.Equal(kind == "damaged", complained);
        if (kind == "damaged")
        {
            Assert.Single(kept);
            Assert.Equal(damaged, File.ReadAllText(kept[0]));
            // The parser's own words say where the text broke off.
            string parserSays = Assert.ThrowsAny<System.Text.Json.JsonException>(() => System.Text.Json.JsonDocument.Parse(damaged)).Message;
            Assert.Contains(log, l => l.error && l.text == $"QV Error: the unreadable save file (it is not JSON: {parserSays}) was kept as {kept[0]}");
            Assert.Contains(log, l => l.error && l.text.Contains(kept[0]));
        }
        else Assert.Empty(kept);
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_copy()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(SavePath, "first");
        new SaveSystem(NewEngine());
        File.WriteAllText(SavePath, "second");
        new SaveSystem(NewEngine());
        var kept = Directory.GetFiles(dir, "save.dat" + SaveSystem.DAMAGED_SUFFIX + "*").Select(File.ReadAllText).OrderBy(t => t).ToArray();
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    [Fact]
    public void A_failed_write_is_logged_and_leaves_the_previous_file_whole()
    {
        var sys = new SaveSystem(NewEngine());
        string before = File.ReadAllText(SavePath);
        SaveSystem.saveData.timePlayed = 500;
        AtomicFile.FailBeforeRename = _ => new IOException("disk full");
        sys.Save();
        Assert.Equal(before, File.ReadAllText(SavePath));
        Assert.Contains(log, l => l.error && l.text == "QV Error: mone likhne ka error, disk full");
        Assert.Equal(500, SaveSystem.saveData.timePlayed);
        AtomicFile.FailBeforeRename = null;
        sys.Save();
        Assert.Contains("\"timePlayed\":500", File.ReadAllText(SavePath));
    }

    [Fact]
    public void Values_the_game_cannot_use_are_replaced_and_the_rest_kept()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(SavePath, "{\"qvPlayerID\":\"ABCDEFGHKL\",\"playerNames\":null,\"chosenAvatar\":[3],\"guideType\":9," +
                                     "\"controlMode\":[1,7],\"musicVolVal\":4.5,\"selectedTable\":-1,\"snkrRedSelected\":4,\"gamesPlayedVsCPU\":20,\"gamesWonVsCPU\":12}");
        new SaveSystem(NewEngine());
        var s = SaveSystem.saveData;
        Assert.Equal("ABCDEFGHKL", s.qvPlayerID);
        Assert.Equal(new[] { "", "" }, s.playerNames);
        Assert.Equal(new[] { 3, 1 }, s.chosenAvatar);
        Assert.Equal(GUIDE_TYPE.FULL, s.guideType);
        Assert.Equal(new[] { CONTROLS.SET_POWER, CONTROLS.DRAG_N_RELEASE }, s.controlMode);
        Assert.Equal(1f, s.musicVolVal);
        Assert.Equal(0, s.selectedTable);
        Assert.Equal(0, s.snkrRedSelected);
        Assert.Equal(12, s.gamesWonVsCPU);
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
        File.WriteAllText(SavePath, "{\"qvPlayerID\":\"not-an-id!\",\"playerNames\":[\"" + longName + "\",\"Bo\\u0007b\\u202E\\n\"]," +
            "\"sensitivityValue\":3e38,\"timePlayed\":-5,\"gamesPlayedVsCPU\":3,\"gamesWonVsCPU\":9,\"gamesPlayedVsHuman\":-1," +
            "\"gamesWonVsHuman\":2,\"ballsPotted\":-100,\"snHiBrk\":-1,\"ttBestScore\":\"lots\",\"matrixBestScore\":99999999999," +
            "\"roomEnabled\":null,\"selectedTable\":3,\"crrmPucksPotted\":-4}");
        new SaveSystem(NewEngine());
        var s = SaveSystem.saveData;
        AssertValidId(s.qvPlayerID);
        Assert.Equal(new string('W', MainScript.NAME_MAX_LENGTH), s.playerNames[0]);
        Assert.Equal("Bob", s.playerNames[1]);
        Assert.Equal(SaveBlock.SENSITIVITY_MAX, s.sensitivityValue);
        Assert.Equal(0, s.timePlayed);
        Assert.Equal(3, s.gamesPlayedVsCPU);
        Assert.Equal(3, s.gamesWonVsCPU);
        Assert.Equal(0, s.gamesPlayedVsHuman);
        Assert.Equal(0, s.gamesWonVsHuman);
        Assert.Equal(0, s.ballsPotted);
        Assert.Equal(0, s.snHiBrk);
        Assert.Equal(0, s.ttBestScore);
        Assert.Equal(0, s.matrixBestScore);
        Assert.True(s.roomEnabled);
        // Kept: the good values, and a reserved one as it was.
        Assert.Equal(3, s.selectedTable);
        Assert.Equal(-4, s.crrmPucksPotted);
        var line = Assert.Single(log, l => l.error).text;
        foreach (var key in new[] { "qvPlayerID", "playerNames", "sensitivityValue", "timePlayed", "gamesWonVsCPU", "gamesPlayedVsHuman",
                     "gamesWonVsHuman", "ballsPotted", "snHiBrk", "ttBestScore", "matrixBestScore", "roomEnabled" })
            Assert.Contains(key, line);
        Assert.DoesNotContain("selectedTable", line);
        // The first drag with the clamped sensitivity moves the aim by a finite amount.
        Assert.True(float.IsFinite(s.sensitivityValue * 11f));
    }

    [Fact]
    public void Identifiers_use_every_letter_of_the_alphabet_and_nothing_else()
    {
        var rng = new GameRandom(7);
        var seen = new HashSet<char>();
        for (int i = 0; i < 1000; i++)
        {
            var id = PlayerId.New(rng);
            AssertValidId(id);
            seen.UnionWith(id);
        }
        Assert.Equal(32, PlayerId.ALPHABET.Distinct().Count());
        Assert.Equal(PlayerId.ALPHABET.OrderBy(c => c), seen.OrderBy(c => c));
        Assert.DoesNotContain(seen, c => "0IJO".Contains(c));
    }

    [Fact]
    public void Deleting_all_preferences_resets_the_launch_counter_but_keeps_the_record()
    {
        var e = NewEngine();
        new SaveSystem(e);
        new SaveSystem(e);
        Assert.Equal(2, SaveSystem.startupCounter);
        var third = new SaveSystem(e);
        SaveSystem.saveData.gamesPlayedVsHuman = 5;
        SaveSystem.saveData.gamesWonVsHuman = 4;
        third.Save();
        e.Prefs.SetInt(PrefKeys.USER_RATED, 1);
        e.Prefs.DeleteAll();
        new SaveSystem(NewEngine());
        Assert.Equal(1, SaveSystem.startupCounter);
        Assert.False(Kestrovi.Platform.Engine.Current.Prefs.HasKey(PrefKeys.USER_RATED));
        Assert.Equal(4, SaveSystem.saveData.gamesWonVsHuman);
    }
}
