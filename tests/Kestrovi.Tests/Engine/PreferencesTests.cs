/*
 * Checks a file-backed store of whole numbers by writing through one Preferences instance and
 * reading the file, or a second instance, afterwards. Failures are injected through static hooks
 * on AtomicFile and DataFile, and error lines are gathered through the static Log.Listener, so a
 * test sets these before the step it observes and Dispose clears them. A second class checks the
 * order in which the data folder is chosen, using an environment variable that it puts back.
 */
using Kestrovi.Platform;

namespace Kestrovi.Tests.Engine;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case its own
    /// folder. It is not created here: tests that plant a file first must create it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovi-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, Preferences.FILE_NAME);

    public void Dispose()
    {
        // The hooks are static and outlive this instance; one left set would make a later test's
        // writes fail.
        AtomicFile.FailBeforeRename = null;
        DataFile.FailKeepAside = null;
        Log.Listener = null;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Values_survive_a_new_instance_and_deletes_are_kept()
    {
        var p = new Preferences(FilePath);
        Assert.False(p.HasKey("startupCounter"));
        Assert.Equal(7, p.GetInt("startupCounter", 7));
        p.SetInt("startupCounter", 3);
        p.SetInt("userRated", 1);
        p.SetInt("consoleActivated", -5);
        p.DeleteKey("userRated");

        // The second instance has only the file to go by, so these checks show that each set and
        // delete reached disk without a separate save call.
        var q = new Preferences(FilePath);
        Assert.Equal(3, q.GetInt("startupCounter"));
        Assert.Equal(-5, q.GetInt("consoleActivated"));
        Assert.False(q.HasKey("userRated"));
        q.DeleteAll();
        Assert.Empty(new Preferences(FilePath).Keys);
    }

    [Fact]
    public void An_interrupted_write_leaves_the_good_file()
    {
        var p = new Preferences(FilePath);
        p.SetInt("a", 1);
        string good = File.ReadAllText(FilePath);
        var errors = new List<string>();
        Log.Quiet = true;
        Log.Listener = (isError, text) => { if (isError) errors.Add(text); };
        // The hook supplies the exception for the write to fail with. SetInt must not let it out:
        // the failure shows only as one logged error, and the file keeps its earlier text.
        AtomicFile.FailBeforeRename = _ => new IOException("power cut");
        p.SetInt("a", 2);
        Log.Quiet = false;
        Assert.Equal(good, File.ReadAllText(FilePath));
        Assert.Single(errors);
        AtomicFile.FailBeforeRename = null;
        Assert.Equal(1, new Preferences(FilePath).GetInt("a"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\": \"text\"}")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        Log.Quiet = true;
        var p = new Preferences(FilePath);
        Log.Quiet = false;
        // The third case is valid JSON, but its only value is text, so nothing usable remains
        // there either.
        Assert.Empty(p.Keys);
        var aside = Directory.GetFiles(dir, Preferences.FILE_NAME + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    // In a folder the player cannot write, the damaged file cannot be copied aside: one line, an empty store, and
    // the file is never written over.
    [Fact]
    public void A_damaged_file_that_cannot_be_copied_aside_is_left_untouched()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "{ damaged");
        var errors = new List<string>();
        Log.Quiet = true;
        Log.Listener = (isError, text) => { if (isError) errors.Add(text); };
        DataFile.FailKeepAside = _ => new UnauthorizedAccessException("Access to the path is denied.");
        var p = new Preferences(FilePath);
        // Two writes follow the failed copy, so the single error below covers the load and both
        // writes. The values live on in memory while the file stays as it was.
        p.SetInt("startupCounter", 1);
        p.SetInt("userRated", 1);
        Log.Quiet = false;
        Assert.Single(errors);
        Assert.Contains("left as it is", errors[0]);
        Assert.Contains("(Access to the path is denied.)", errors[0]);
        Assert.Equal(1, p.GetInt("userRated"));
        Assert.Equal("{ damaged", File.ReadAllText(FilePath));
        Assert.Empty(Directory.GetFiles(dir, Preferences.FILE_NAME + ".damaged-*"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once()
    {
        var errors = new List<string>();
        Log.Quiet = true;
        Log.Listener = (isError, text) => { if (isError) errors.Add(text); };
        AtomicFile.FailBeforeRename = _ => new UnauthorizedAccessException("Access to the path is denied.");
        var p = new Preferences(FilePath);
        // Five failing writes, 0 to 4, give one error between them, and the last value is still
        // readable from memory.
        for (int i = 0; i < 5; i++) p.SetInt("startupCounter", i);
        Log.Quiet = false;
        Assert.Single(errors);
        Assert.Equal(4, p.GetInt("startupCounter"));
    }

    // One line that names the file and what was done: never the file's bytes (the parser's own message quotes them).
    // What can be read is kept, key by key, and the file is kept aside before it is written over.
    [Theory]
    [InlineData("junk", "", "not JSON")]
    [InlineData("{\"a\":1,\"b\":\"text\",\"c\":1e99,\"d\":3}", "a=1 d=3", "2 values that are not whole numbers were left out")]
    [InlineData("{\"a\\ud800\":1,\"d\":3}", "a\uFFFD=1 d=3", "1 broken character")]
    [InlineData("[1,2]", "", "not an object")]
    public void A_damaged_file_is_named_in_one_line_and_what_can_be_read_is_kept(string content, string kept, string said)
    {
        Directory.CreateDirectory(dir);
        if (content == "junk")
        {
            // 3072 bytes become 4096 Base64 characters, and the fixed seed makes them the same on
            // every run.
            var bytes = new byte[3072];
            new Random(3).NextBytes(bytes);
            content = Convert.ToBase64String(bytes);
        }
        File.WriteAllText(FilePath, content);
        var errors = new List<string>();
        Log.Quiet = true;
        Log.Listener = (isError, text) => { if (isError) errors.Add(text); };
        var p = new Preferences(FilePath);
        // The first write replaces the damaged file and the second shows that neither the report
        // nor the copy is repeated. This key is filtered out of the comparison with the kept
        // values.
        p.SetInt("startupCounter", 1);
        p.SetInt("startupCounter", 2);
        Log.Quiet = false;
        var line = Assert.Single(errors);
        Assert.StartsWith("preferences at " + FilePath + " could not all be read (", line);
        Assert.Contains(said, line);
        // Slides an eight-character window over the content, so any quoted run that long is
        // caught. Content shorter than eight, such as "[1,2]", skips the loop.
        for (int i = 0; i + 8 <= content.Length; i++) Assert.DoesNotContain(content.Substring(i, 8), line);
        Assert.Equal(kept, string.Join(" ", p.Keys.Where(k => k != "startupCounter").Select(k => k + "=" + p.GetInt(k))));
        var aside = Assert.Single(Directory.GetFiles(dir, Preferences.FILE_NAME + ".damaged-*"));
        Assert.Contains(aside, line);
        Assert.Equal(content, File.ReadAllText(aside));
    }
}

/// <summary>The data folder from the environment: the variable is the whole process's, so this runs alone.</summary>
[Collection(ProcessWide.NAME)]
public class DataFolderEnvironmentTests
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovi-env-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Data_folder_follows_option_then_environment()
    {
        var old = Environment.GetEnvironmentVariable(DataPaths.ENV_VAR);
        try
        {
            Environment.SetEnvironmentVariable(DataPaths.ENV_VAR, dir);
            Assert.Equal(Path.GetFullPath(dir), DataPaths.Resolve(null));
            // The variable is still set here, which is what shows that the option wins over it.
            Assert.Equal(Path.GetFullPath("/tmp/x"), DataPaths.Resolve("/tmp/x"));
            // Setting null removes the variable, leaving the default folder as the only choice.
            Environment.SetEnvironmentVariable(DataPaths.ENV_VAR, null);
            Assert.EndsWith(DataPaths.APP_FOLDER, DataPaths.Resolve(null));
        }
        finally { Environment.SetEnvironmentVariable(DataPaths.ENV_VAR, old); }
    }
}
