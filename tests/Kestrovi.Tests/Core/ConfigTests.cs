/*
 * Checks how ConfigSettings.Load layers a file in the program folder, a file in the data folder
 * and environment variables, and what it reports on the way. Refused values do not throw: they
 * read back as empty and leave a message in the log. The constructor therefore routes logged
 * errors into a list that the tests search. The environment is passed in as a function, so the
 * machine's real variables play no part.
 */
using Kestrovi.Platform;

namespace Kestrovi.Tests.Core;

public class ConfigTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovi-cfg-" + Guid.NewGuid().ToString("N"));
    readonly List<string> errors = new();

    public ConfigTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "prog"));
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        Log.Quiet = true;
        // The listener is static while the list belongs to one test instance, so Dispose has to
        // detach it or later log calls would still land here.
        Log.Listener = (e, t) => { if (e) errors.Add(t); };
    }

    public void Dispose()
    {
        Log.Listener = null;
        Log.Quiet = false;
        // The folder holds subfolders and files by now, so the delete has to be recursive.
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_shipped_file_sets_every_setting_and_passes_its_own_checks()
    {
        var s = ConfigSettings.Load(AppContext.BaseDirectory, null, _ => null);
        Assert.Empty(errors);
        foreach (var name in ConfigSettings.NAMES) Assert.NotEqual("", s.Get(name));
        Assert.Equal(Config.S_K_LENGTH, s.Get("S_K").Length);
    }

    [Fact]
    public void Later_sources_win_and_bad_values_are_refused_with_a_message()
    {
        // The line without an equals sign is the fifth of this text, which is where the ":5:"
        // expected in the error below comes from.
        File.WriteAllText(Path.Combine(dir, "prog", Config.FILE_NAME),
            "# shipped\nS_K = 0123456789abcdefghi\nWEBSITE_URL = https://a.example/\nSTORE_PAGE_URL=https://store.example/x\nno equals sign here\nCOLOUR = red\n");
        File.WriteAllText(Path.Combine(dir, "data", Config.FILE_NAME), "WEBSITE_URL = https://b.example/\nPRIVACY_POLICY_URL = file:///etc/passwd\nTWITTER_URL = not a url\n");
        // The padded address must come back trimmed. The empty string differs from a missing
        // variable, for which the lookup returns null.
        var env = new Dictionary<string, string> { ["KESTROVI_STORE_PAGE_URL"] = " https://env.example/store ", ["KESTROVI_YOUTUBE_URL"] = "" };
        var s = ConfigSettings.Load(Path.Combine(dir, "prog"), Path.Combine(dir, "data"), k => env.GetValueOrDefault(k));

        Assert.Equal("0123456789abcdefghi", s.Get("S_K"));
        Assert.Equal("https://b.example/", s.Get("WEBSITE_URL"));
        Assert.Equal("https://env.example/store", s.Get("STORE_PAGE_URL"));
        Assert.Equal("environment variable KESTROVI_STORE_PAGE_URL", s.SourceOf("STORE_PAGE_URL"));
        Assert.Equal("", s.Get("PRIVACY_POLICY_URL"));
        Assert.Equal("", s.Get("TWITTER_URL"));
        Assert.Equal("", s.Get("YOUTUBE_URL"));
        Assert.Contains(errors, e => e.Contains(":5:") && e.Contains("NAME = value"));
        Assert.Contains(errors, e => e.Contains("unknown setting \"COLOUR\""));
        Assert.Contains(errors, e => e.Contains("PRIVACY_POLICY_URL must be an http or https address"));
        Assert.Contains(errors, e => e.Contains("TWITTER_URL is not an absolute address"));
        Assert.Contains(errors, e => e.Contains("MORE_GAMES_URL is not set"));
        Assert.DoesNotContain(errors, e => e.Contains("YOUTUBE_URL") && !e.Contains("unknown setting")); // set empty on purpose: switched off, no complaint
    }

    /// <summary>
    /// The second key is exactly 19 characters long, so it passes the length check and fails only
    /// on its space.
    /// </summary>
    [Theory]
    [InlineData("short", "must be exactly 19 characters, not 5")]
    [InlineData("0123456789 bcdefghi", "visible ASCII")]
    public void A_key_of_the_wrong_shape_is_refused(string key, string message)
    {
        var s = ConfigSettings.Load(null, null, k => k == "KESTROVI_S_K" ? key : null);
        Assert.Equal("", s.Get("S_K"));
        Assert.Contains(errors, e => e.Contains(message));
    }

    [Fact]
    public void A_missing_shipped_file_is_reported()
    {
        ConfigSettings.Load(Path.Combine(dir, "nowhere"), null, _ => null);
        Assert.Contains(errors, e => e.Contains("is missing"));
    }
}
