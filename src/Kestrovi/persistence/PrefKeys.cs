namespace Kestrovi;

/// <summary>The small flags kept in the preference store rather than in the save file.</summary>
public static class PrefKeys
{
    /// <summary>Launches so far, this one included.</summary>
    public const string STARTUP_COUNTER = "startupCounter";
    /// <summary>1: the guide stays visible while the computer aims.</summary>
    public const string SHOW_GUIDE_FOR_AI = "showGuideForAI";
    /// <summary>Present once the player chose to rate the game; the prompt never shows again.</summary>
    public const string USER_RATED = "userRated";
    /// <summary>Written with <see cref="USER_RATED"/>, for this version.</summary>
    public const string USER_RATED_VERSION = "userRated" + Config.APP_VERSION;
    /// <summary>Present once the developer console was unlocked.</summary>
    public const string CONSOLE_ACTIVATED = "consoleActivated";
    /// <summary>The share of the window the 3D view is drawn at, in percent: 100, 75 or 50.</summary>
    public const string RENDER_SCALE = "renderScale";
}
