/*
 * Writes thousands of damaged copies of one valid save to disk and loads them through the
 * SaveSystem constructor, checking the outcome of each load. RealSave supplies the good text,
 * Mutate damages it with a seeded Random, and Unusable judges the static SaveSystem.saveData that
 * the load leaves behind. A case then takes one of three paths: a folder in the save's place must
 * survive, an unreadable file must be copied aside, and a readable one must save and reload
 * unchanged. The errors list, filled through the static Log.Listener, tells these paths apart, so
 * it is cleared before a case starts. The loop runs on a task raced against a timer, which turns
 * an endless load into a failure.
 */
using System.Text;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Persistence;

// Seeded damage to a real save file, thousands of times over: whatever the file holds, loading it throws nothing,
// ends, keeps a file it cannot read aside byte for byte, and leaves only values the game can use in the live record.
public sealed class SaveFileFuzzTests : IDisposable
{
    /// <summary>
    /// A memory-backed folder, where the system has one, keeps thousands of small writes off the
    /// disk. The Guid keeps runs from sharing a folder.
    /// </summary>
    readonly string dir = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "kestrovi-fuzz-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Plain concatenation: FL_NM has to bring its own leading separator.
    /// </summary>
    string SavePath => dir + SaveSystem.FL_NM;
    readonly List<string> errors = new();

    public SaveFileFuzzTests()
    {
        Log.Quiet = true;
        Log.Listener = (e, t) => { if (e) errors.Add(t); };
    }

    /// <summary>
    /// The log hooks are static and outlive this instance, so they are released here. The folder is
    /// tested first because Directory.Delete throws on a missing one.
    /// </summary>
    public void Dispose()
    {
        Log.Listener = null;
        Log.Quiet = false;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Fields not set here keep the SaveBlock defaults. The values must themselves pass Unusable
    /// (22 wins of 40 games, 4 of 9), and the first name must contain "Ann", which the bad UTF-8
    /// case searches for.
    /// </summary>
    static string RealSave()
    {
        var s = new SaveBlock
        {
            qvPlayerID = "K7M2QX9ZRA",
            playerNames = new[] { "Ann Lee", "Bob" },
            chosenAvatar = new[] { 3, 7 },
            selectedCue = new[] { 2, 4 },
            guideType = GUIDE_TYPE.LONG,
            controlMode = new[] { CONTROLS.POWER_FLICK, CONTROLS.SET_POWER },
            handMode = new[] { HAND_MODE.LEFT, HAND_MODE.RIGHT },
            sensitivityValue = 1.3f,
            musicVolVal = 0.4f,
            aiDifficulty = AI_DIFFICULTY.MEDIUM,
            selectedTable = 2,
            selectedPattern = 1,
            timePlayed = 98765,
            gamesPlayedVsCPU = 40,
            gamesWonVsCPU = 22,
            gamesPlayedVsHuman = 9,
            gamesWonVsHuman = 4,
            ballsPotted = 512,
            ttBestScore = 3100,
            matrixBestScore = 45,
            snHiBrk = 37,
            snHiFrmScr = 88,
            bShowHelp = false,
            snkrRedSelected = 2,
        };
        return SaveSystem.ToJson(s);
    }

    /// <summary>
    /// Raw JSON text, pasted in without quoting. Some entries sit just past a limit: 2147483648 is
    /// one more than an int holds, and 1e39 overflows a float while 3e38 still fits. The bare NaN
    /// is not JSON, so it spoils the whole file and not just one value.
    /// </summary>
    static readonly string[] OTHER_VALUES =
    {
        "\"text\"", "true", "null", "[]", "{}", "1.5", "[1,2,3]", "[\"a\",null]", "-1", "2147483648", "-2147483649", "1e39", "-1e39",
        "1e308", "123456789012345678901234567890", "NaN", "\"NaN\"", "-0", "3e38", "\"\\u0000\\u0007\"", "[-5,-5]", "[99,99]", "155", "2147483647", "\"\\ud800\"", "[\"\\udfff\",\"Bo\"]",
    };

    /// <summary>One damaged copy of <paramref name="good"/>: the kind of damage picked by the seed.</summary>
    static byte[] Mutate(Random r, string good, out string kind)
    {
        var bytes = Encoding.UTF8.GetBytes(good);
        // Draws 0 to 10. Cases 2 and 3 share a body, so a replaced value comes up twice as often
        // as another kind, and 10 falls to the default.
        switch (r.Next(11))
        {
            case 0:
                kind = "truncated";
                // The length drawn is at most one less than the full one, so the closing brace is
                // lost at least; 0 gives an empty file.
                return bytes[..r.Next(bytes.Length)];
            case 1:
                kind = "flipped bytes";
                var flipped = (byte[])bytes.Clone();
                // One to five single-bit flips. Two can hit the same bit and cancel out, so a copy
                // may come out intact; the test therefore goes by what the loader reports, not by
                // the kind.
                for (int i = r.Next(1, 6); i > 0; i--) flipped[r.Next(flipped.Length)] ^= (byte)(1 << r.Next(8));
                return flipped;
            case 2:
            case 3:
                kind = "a value replaced";
                return Encoding.UTF8.GetBytes(ReplaceValue(r, good, OTHER_VALUES[r.Next(OTHER_VALUES.Length)]));
            case 4:
                kind = "deep nesting";
                // The brackets balance, so the text is still well-formed JSON and depth alone
                // strains the reader.
                int depth = r.Next(10, 2000);
                return Encoding.UTF8.GetBytes(ReplaceValue(r, good, new string('[', depth) + new string(']', depth)));
            case 5:
                kind = "a very long string";
                return Encoding.UTF8.GetBytes(ReplaceValue(r, good, "\"" + new string((char)('a' + r.Next(26)), r.Next(1000, 200_000)) + "\""));
            case 6:
                kind = "bad UTF-8";
                var bad = new List<byte>(bytes);
                byte[][] junk = { new byte[] { 0xFF }, new byte[] { 0xC0, 0x80 }, new byte[] { 0x80 }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xF8, 0x88 } };
                // A character index used as a byte offset, which holds because the text before the
                // name is plain ASCII. Adding 0 to 3 lands before, within or just after "Ann".
                int at = good.IndexOf("Ann", StringComparison.Ordinal) + r.Next(0, 4);
                bad.InsertRange(r.Next(2) == 0 ? at : r.Next(bad.Count), junk[r.Next(junk.Length)]);
                return bad.ToArray();
            case 7:
                kind = "not an object";
                // Either the root is no object, or there is no root, or there is more than one.
                // Quotes are swapped for apostrophes in the string variant so that they do not end
                // it early.
                return Encoding.UTF8.GetBytes(new[] { "[" + good + "]", "\"" + good.Replace("\"", "'") + "\"", "42", "null", "  ", "{}{}", good + good }[r.Next(7)]);
            case 8:
                kind = "empty";
                return Array.Empty<byte>();
            case 9:
                kind = "halves of surrogate pairs";
                return Encoding.UTF8.GetBytes(InsertLoneSurrogates(r, good));
            default:
                kind = "keys doubled or unknown";
                // Dropping the closing brace lets more members follow. timePlayed and playerNames
                // now appear twice, the second time with a negative number and a control
                // character, so the record must be usable whichever one the reader takes.
                return Encoding.UTF8.GetBytes(good.TrimEnd('}') + ",\"timePlayed\":-7,\"unknownKey\":[1],\"playerNames\":[\"Zed\",\"\\u001b[31m\"]}");
        }
    }

    /// <summary>
    /// Kept as JSON escapes, with the backslash doubled for C#. As real characters they would be
    /// lost before reaching the file, since Encoding.UTF8 writes U+FFFD for an unpaired half.
    /// </summary>
    static readonly string[] LONE = { "\\ud800", "\\udfff", "\\uDBFF", "\\udc00\\ud800", "\\ud800\\ud800", "\\ud83d", "\\ude00x" };

    /// <summary>One to three escaped halves of surrogate pairs, each inside a key or a string value picked at random.</summary>
    static string InsertLoneSurrogates(Random r, string json)
    {
        for (int k = r.Next(1, 4); k > 0; k--)
        {
            // Collected anew on each pass because the last insertion moved the positions.
            var quotes = new List<int>();
            // Looking at i - 1 is within range because the text starts with a brace, not a quote.
            // A quote after a backslash belongs to the string's content and is left out.
            for (int i = 0; i < json.Length; i++)
                if (json[i] == '"' && json[i - 1] != '\\') quotes.Add(i);
            // Unescaped quotes alternate between opening and closing, so an even index is an
            // opening one: ten quotes give 0, 2, 4, 6 or 8.
            int pick = r.Next(quotes.Count / 2) * 2;
            // From just after the opening quote up to the closing one, where inserting appends to
            // the string. An empty string leaves that one place.
            int at = r.Next(quotes[pick] + 1, quotes[pick + 1] + 1);
            // Never inside an escape already there.
            while (at > quotes[pick] + 1 && json.LastIndexOf('\\', at - 1, Math.Min(6, at - quotes[pick] - 1)) >= 0) at--;
            json = json.Insert(at, LONE[r.Next(LONE.Length)]);
        }
        return json;
    }

    /// <summary>The text with the value of one key, picked at random, replaced by <paramref name="value"/>.</summary>
    static string ReplaceValue(Random r, string json, string value)
    {
        // Constants such as SENSITIVITY_MIN are public fields too but have no key in the JSON;
        // IsLiteral drops them.
        var keys = typeof(SaveBlock).GetFields().Where(f => !f.IsLiteral).Select(f => f.Name).ToArray();
        // The opening quote keeps the search from matching the tail of a longer key, and the colon
        // follows directly because the JSON is compact.
        string key = "\"" + keys[r.Next(keys.Length)] + "\":";
        int start = json.IndexOf(key, StringComparison.Ordinal) + key.Length;
        int end = start, depth = 0;
        bool inString = false;
        // Finds the end of the value: the first comma or closing bracket outside strings at depth
        // 0. For [2,4],"guideType" the comma after 2 is at depth 1 and passed over, and the one
        // after the bracket ends it. The last key stops at the object's own brace, which stays in
        // the text.
        for (; end < json.Length; end++)
        {
            char c = json[end];
            // Brackets and commas inside a string do not count, and a backslash skips the next
            // character so that an escaped quote does not close it.
            if (inString) { if (c == '\\') end++; else if (c == '"') inString = false; continue; }
            if (c == '"') inString = true;
            else if (c == '[' || c == '{') depth++;
            else if (c == ']' || c == '}') { if (depth == 0) break; depth--; }
            else if (c == ',' && depth == 0) break;
        }
        return json[..start] + value + json[end..];
    }

    /// <summary>Every value of the live record is one the game can use; the first that is not, or null.</summary>
    static string Unusable(SaveBlock s)
    {
        if (!PlayerId.IsValid(s.qvPlayerID)) return "qvPlayerID " + s.qvPlayerID;
        // A null array gives a null length, which differs from 2, so it is reported here before
        // Any could touch it.
        if (s.playerNames?.Length != 2 || s.playerNames.Any(n => n == null || n.Length > MainScript.NAME_MAX_LENGTH || n.Any(char.IsControl)))
            return "playerNames";
        if (s.chosenAvatar?.Length != 2 || s.chosenAvatar.Any(a => a < 0 || a >= MainScript.TOTAL_AVATARS)) return "chosenAvatar";
        if (s.selectedCue?.Length != 2 || s.selectedCue.Any(c => c < 0 || c >= MainScript.T_CUE_COUNT)) return "selectedCue";
        if (!Enum.IsDefined(s.guideType) || !Enum.IsDefined(s.aiDifficulty)) return "an enumeration";
        if (s.controlMode?.Length != 2 || !s.controlMode.All(Enum.IsDefined)) return "controlMode";
        if (s.handMode?.Length != 2 || !s.handMode.All(Enum.IsDefined)) return "handMode";
        if (s.selectedStriker?.Length != 2) return "selectedStriker";
        // Written as a negated range so that NaN, for which both comparisons are false, is
        // reported as well.
        if (!(s.sensitivityValue >= SaveBlock.SENSITIVITY_MIN && s.sensitivityValue <= SaveBlock.SENSITIVITY_MAX)) return "sensitivityValue " + s.sensitivityValue;
        if (!(s.musicVolVal >= 0 && s.musicVolVal <= 1)) return "musicVolVal";
        if (!float.IsFinite(s.crrmPowderVal)) return "crrmPowderVal";
        // The cast turns -1 into 4294967295, so one comparison catches values below and above the
        // range.
        if ((uint)s.selectedTable >= MainScript.TOTAL_TABLE_COLORS || (uint)s.selectedPattern >= MainScript.TOTAL_PATTERNS || (uint)s.snkrRedSelected >= 4) return "an index";
        int[] stats = { s.timePlayed, s.gamesPlayedVsCPU, s.gamesWonVsCPU, s.gamesPlayedVsHuman, s.gamesWonVsHuman, s.ballsPotted, s.ttBestScore, s.matrixBestScore, s.snHiBrk, s.snHiFrmScr };
        if (stats.Any(v => v < 0)) return "a negative statistic";
        if (s.snHiBrk > SaveRecordRepair.SNOOKER_MAX_BREAK || s.matrixBestScore > SaveRecordRepair.MATRIX_MAX_SCORE) return "a statistic no game can make";
        if (s.gamesWonVsCPU > s.gamesPlayedVsCPU || s.gamesWonVsHuman > s.gamesPlayedVsHuman) return "more games won than played";
        return null;
    }

    [Fact]
    public async Task Thousands_of_damaged_saves_load_safely()
    {
        const int CASES = 3000;
        var engine = new HeadlessHost(new EngineOptions { DataDirectory = dir, Seed = 3 }).Engine;
        string good = RealSave();
        // Cases per kind. Mutate names ten kinds and the folder adds one, which makes the 11
        // expected at the end.
        var counts = new Dictionary<string, int>();
        // Set by the task and read after a timeout, to name the case that hung.
        int current = -1;
        string currentKind = "";
        var run = Task.Run(() =>
        {
            // One generator feeds the cases in turn, so case i depends on the draws before it.
            // Adding or removing a draw changes the later cases.
            var r = new Random(20261224);
            for (int i = 0; i < CASES; i++)
            {
                current = i;
                Directory.CreateDirectory(dir);
                errors.Clear();
                byte[] bytes = Mutate(r, good, out currentKind);
                bool folder = r.Next(100) == 0;
                if (folder)
                {
                    currentKind = "a folder in its place";
                    Directory.CreateDirectory(SavePath);
                }
                else File.WriteAllBytes(SavePath, bytes);
                counts[currentKind] = counts.GetValueOrDefault(currentKind) + 1;

                // The constructor does the loading and sets the static record, so saveData is read
                // after it.
                var system = new SaveSystem(engine);
                var live = SaveSystem.saveData;
                string why = Unusable(live);
                Assert.True(why == null, $"case {i} ({currentKind}): {why}");

                var aside = Directory.GetFiles(dir, "save.dat" + SaveSystem.DAMAGED_SUFFIX + "*");
                // This exact log text is how the test learns that the loader gave the file up.
                bool damaged = errors.Contains("QV Error: mone kharab jhali, naya banao");
                // Escaped halves of pairs cost only themselves: the file is still read.
                if (currentKind == "halves of surrogate pairs") Assert.False(damaged, $"case {i}: " + Encoding.UTF8.GetString(bytes));
                if (folder)
                {
                    Assert.True(Directory.Exists(SavePath), $"case {i}: the folder in the save's place went");
                    // Removed so that the next case can write a file at this path.
                    Directory.Delete(SavePath, true);
                }
                else if (damaged)
                {
                    var copy = Assert.Single(aside);
                    Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(copy)), $"case {i} ({currentKind}): the copy kept aside differs");
                    File.Delete(copy);
                }
                else
                {
                    Assert.Empty(aside);
                    // What was read, repaired, saves and reads back as it is.
                    system.Save();
                    string saved = File.ReadAllText(SavePath);
                    // A second load of the repaired text must find nothing more to change, or the
                    // two texts would differ.
                    new SaveSystem(engine);
                    Assert.Equal(saved, SaveSystem.ToJson(SaveSystem.saveData));
                }
                // Counts the save and the second load too, not just the first load.
                Assert.True(errors.Count <= 2, $"case {i} ({currentKind}): {errors.Count} error lines: " + string.Join(" / ", errors));
                // Clears copies kept aside and other files, which the next case would otherwise
                // find.
                foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            }
        });
        bool ended = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(120))) == run;
        Assert.True(ended, $"loading hung at case {current} ({currentKind})");
        // WhenAny does not throw when the task has failed; this await brings out the assertion
        // that broke inside the loop.
        await run;
        // The seed reaches every kind of damage.
        Assert.Equal(11, counts.Count);
    }
}
