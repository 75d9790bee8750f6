using Kestrovi.Platform;

namespace Kestrovi;

// The about screen: the version (whose taps unlock the developer console), the project's pages and the rating
// link; and opening a link, which an empty value in kestrovi.cfg switches off.
public sealed partial class MainScript
{
    // Filled in by the developer console.
    private partial void OnConsoleUnlockTap();

    void WireAboutScreen()
    {
        var version = GameObject.Find(SCREENS_ROOT + "About/G1/Version");
        var versionText = version?.GetComponent<Text>();
        if (versionText != null) versionText.Value = "v" + Config.APP_VERSION;
        version?.GetComponent<Button>()?.OnClick.AddListener(() => OnConsoleUnlockTap());
        OnClick("About/G1/QVWebsite", () => OpenLink(Config.WEBSITE_URL));
        OnClick("About/G1/PrivacyPolicy", () => OpenLink(Config.PRIVACY_POLICY_URL));
        // The desktop has no social app: its link scheme gives way to the web page.
        OnClick("About/FacebookBtn", () => OpenLink(string.IsNullOrEmpty(Config.FACEBOOK_URL) ? Config.FACEBOOK_APP_URL : Config.FACEBOOK_URL));
        OnClick("About/TwitterBtn", () => OpenLink(Config.TWITTER_URL));
        OnClick("About/YouTubeBtn", () => OpenLink(Config.YOUTUBE_URL));
        OnClick("About/RateThisGame", GoToRateThisGame);
    }

    void OpenLink(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            QVUtils.DebugLog("this link is switched off in the settings", LogType.Normal);
            return;
        }
        Engine.Os.OpenUrl(url);
    }
}
