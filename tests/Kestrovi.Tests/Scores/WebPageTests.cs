using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace Kestrovi.Tests.Scores;

/// <summary>
/// The leaderboard web page in headless Chromium from the system's packages, driven through its own chromedriver.
/// Set KESTROVI_WEB_SHOT to a file name to keep a screenshot of the page with a search answered.
/// </summary>
[Collection("scores")]
public class WebPageTests
{
    readonly PostgresCluster pg;
    public WebPageTests(PostgresCluster pg) { this.pg = pg; }

    internal static ChromeDriver Browser(string profile)
    {
        string chromium = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);
        string driver = new[] { "/usr/bin/chromedriver", "/usr/lib/chromium/chromedriver" }.FirstOrDefault(File.Exists);
        Assert.True(chromium != null && driver != null, "the web page is tested in Chromium: apt-get install chromium chromium-driver");
        var o = new ChromeOptions { BinaryLocation = chromium };
        o.AddArguments("--headless=new", "--disable-gpu", "--window-size=1280,1000", "--hide-scrollbars", "--user-data-dir=" + profile, "--no-first-run");
        // Chromium's sandbox cannot start as root (CI runs as root); a normal user keeps it.
        if (Environment.UserName == "root") o.AddArgument("--no-sandbox");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(driver), Path.GetFileName(driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        return new ChromeDriver(service, o, TimeSpan.FromSeconds(60));
    }

    [Fact]
    public async Task The_page_shows_the_top_25_with_medals_finds_a_players_exact_rank_and_shows_names_as_text()
    {
        await using var run = await ServerRun.StartAsync("sqlite", pg);
        string[] names = { "Ada", "Bruno", "Chiara", "Dario", "Elena", "Fabio", "Greta", "Hugo", "Iris", "Jonas" };
        for (int i = 0; i < 30; i++)
            await run.Submit("K" + i.ToString("D9").Replace('0', 'Q'), i == 4 ? "<img src=x onerror=1>" : names[i % names.Length] + " " + (char)('A' + i), 90 - i * 3);
        // Two players on 3 wins: the one who got there first ranks 30th, the later one 31st.
        await run.Submit("LATEQQQQQQ", "Late", 3);

        var profile = Path.Combine(run.DataDir, "chromium");
        using var browser = Browser(profile);
        var wait = new WebDriverWait(browser, TimeSpan.FromSeconds(30));
        wait.IgnoreExceptionTypes(typeof(StaleElementReferenceException));
        browser.Navigate().GoToUrl(run.Base);
        var rows = browser.FindElements(By.CssSelector("#game-34 tr"));
        Assert.Equal(25, rows.Count);
        for (int i = 0; i < 3; i++) Assert.Equal((i + 1).ToString(), rows[i].FindElement(By.CssSelector("span.medal.m" + (i + 1))).Text);
        Assert.Empty(rows[3].FindElements(By.CssSelector("span.medal")));
        Assert.Equal("4", rows[3].FindElement(By.CssSelector("td")).Text);
        Assert.Equal("Ada A", rows[0].FindElements(By.CssSelector("td"))[1].Text);
        Assert.Equal("90", rows[0].FindElements(By.CssSelector("td"))[3].Text);
        // The name that is markup is shown as its text and made no element.
        Assert.Equal("<img src=x onerror=1", rows[4].FindElements(By.CssSelector("td"))[1].Text);
        Assert.Empty(browser.FindElements(By.CssSelector("main img")));

        void Find(string uid)
        {
            var js = (IJavaScriptExecutor)browser;
            // A mark on the old page's window: the new page's window starts without it.
            js.ExecuteScript("window.kestroviOldPage = true;");
            var box = browser.FindElement(By.Id("uid"));
            box.Clear();
            box.SendKeys(uid);
            browser.FindElement(By.Id("find")).Click();
            // While the page is being replaced, the driver can answer any of several errors
            // (a stale element, a node that left the document, a script that ran on no page):
            // each only means "not yet".
            wait.Until(b =>
            {
                try { return js.ExecuteScript("return document.readyState === 'complete' && !window.kestroviOldPage;") is true; }
                catch (WebDriverException) { return false; }
            });
            wait.Until(b => b.FindElements(By.Id("result")).Count == 1);
        }

        Find("lateqqqqqq");
        Assert.Equal("#31", browser.FindElement(By.Id("rank")).Text);
        Assert.Contains("Late", browser.FindElement(By.Id("result")).Text);
        Find("KQQQQQQQ29");
        Assert.Equal("#30", browser.FindElement(By.Id("rank")).Text);
        Find("KQQQQQQQQ1");
        Assert.Equal("#2", browser.FindElement(By.Id("rank")).Text);
        Assert.Contains("found", browser.FindElements(By.CssSelector("#game-34 tr"))[1].GetAttribute("class"));
        var shot = Environment.GetEnvironmentVariable("KESTROVI_WEB_SHOT");
        if (!string.IsNullOrEmpty(shot)) browser.GetScreenshot().SaveAsFile(shot);

        Find("<b>nope</b>");
        Assert.Contains("is not a player identifier", browser.FindElement(By.Id("result")).Text);
        Assert.Empty(browser.FindElements(By.CssSelector("#result b b")));
        Find("ZZZZZZZZZZ");
        Assert.StartsWith("No score yet for ZZZZZZZZZZ", browser.FindElement(By.Id("result")).Text);
        browser.Quit();
    }
}
