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
        File.WriteAllText(Path.Combine(dir, "prog", Config.FILE_NAME),
            "# shipped\nS_K = 0123456789abcdefghi\nWEBSITE_URL = https://a.example/\nSTORE_PAGE_URL=https://store.example/x\nno equals sign here\nCOLOUR = red\n");
        File.WriteAllText(Path.Combine(dir, "data", Config.FILE_NAME), "WEBSITE_URL = https://b.example/\nPRIVACY_POLICY_URL = file:///etc/passwd\nTWITTER_URL = not a url\n");
        var env = new Dictionary<string, string> { ["KESTROVI_STORE_PAGE_URL"] = " https://env.example/store ", ["KESTROVI_YOUTUBE_URL"] = "" };
        var s = ConfigSettings.Load(Path.Combine(dir, "prog"), Path.Combine(dir, "data"), k => env.GetValueOrDefault(k));

        Assert.Equal("0123456789abcdefghi", s.Get("S_K"));
        Assert.Equal("https://b.example/", s.Get("WEBSITE_URL"));
        Assert.Equal("https://env.example/store", s.Get("STORE_PAGE_URL"));
        Assert.Equal("environment variable KESTROVI_STORE_PAGE_URL", s.SourceOf("STORE_PAGE_URL"));
        Assert.Equal("", s.Get("PRIVACY_POLICY_URL"));
        Assert.Equal("", s.Get("TWITTER_URL"));
        Assert.Equal("", s.Get("YOUTUBE_URL"));
        // One line a file, naming the lines by number and the settings by our own names.
        Assert.Single(errors, e => e.Contains(Path.Combine(dir, "prog", Config.FILE_NAME)) && e.Contains("2 lines not used")
            && e.Contains("line 5 is not NAME = value") && e.Contains("line 6 names no known setting"));
        Assert.Single(errors, e => e.Contains(Path.Combine(dir, "data", Config.FILE_NAME)) && e.Contains("2 lines not used")
            && e.Contains("line 2 gives PRIVACY_POLICY_URL a value that is not an http or https address")
            && e.Contains("line 3 gives TWITTER_URL a value that is not an absolute address"));
        Assert.Single(errors, e => e.Contains("MORE_GAMES_URL") && e.Contains("not set"));
        Assert.DoesNotContain(errors, e => e.Contains("YOUTUBE_URL")); // set empty on purpose: switched off, no complaint
        Assert.Equal(3, errors.Count);
        Assert.DoesNotContain(errors, e => e.Contains("COLOUR") || e.Contains("red") || e.Contains("passwd") || e.Contains("not a url"));
    }

    [Fact]
    public void A_junk_file_in_the_data_folder_costs_one_line_that_quotes_none_of_it()
    {
        File.WriteAllText(Path.Combine(dir, "prog", Config.FILE_NAME), "WEBSITE_URL = https://a.example/\n");
        // Lines of every unusable kind, with a marker and a terminal escape in each, and a good line among them.
        var junk = new System.Text.StringBuilder();
        for (int i = 0; i < 60; i++)
            junk.Append((i % 4) switch
            {
                0 => $"JUNK{i}\u001b[2J no equals sign\n",
                1 => $"JUNK{i}\u001b]0;title\u0007 = something\n",
                2 => $"WEBSITE_URL = JUNK{i}\u001b[31m\n",
                _ => $"S_K = JUNK{i}\n",
            });
        junk.Append("STORE_PAGE_URL = https://kept.example/\n");
        var data = Path.Combine(dir, "data", Config.FILE_NAME);
        File.WriteAllText(data, junk.ToString());

        var s = ConfigSettings.Load(Path.Combine(dir, "prog"), Path.Combine(dir, "data"), _ => null);

        var about = Assert.Single(errors, e => e.Contains(data));
        Assert.Contains("60 lines not used", about);
        Assert.Contains("line 1 is not NAME = value", about);
        Assert.Contains("line 2 names no known setting", about);
        Assert.Contains("line 3 gives WEBSITE_URL a value that is not an absolute address", about);
        Assert.Contains("and 57 more", about);
        Assert.DoesNotContain("JUNK", about);
        Assert.DoesNotContain('\u001b', about);
        Assert.DoesNotContain('\n', about);
        Assert.Equal("https://kept.example/", s.Get("STORE_PAGE_URL"));
        Assert.Equal("", s.Get("WEBSITE_URL"));
        Assert.Equal("", s.Get("S_K"));
    }

    [Theory]
    [InlineData("short", "S_K is 5 characters long, not 19")]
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
