using Kestrovi.Platform;

namespace Kestrovi;

// The controller's side of the developer console: creating it, the version label's taps, and the one command
// that belongs to this game ("aiguide": the aiming guide shown while the computer aims).
public sealed partial class MainScript
{
    public ConsyaScript consoleScript;

    private partial void CreateDeveloperConsole() => consoleScript = new ConsyaScript(this);

    private partial void OnConsoleUnlockTap() => ConsyaScript.instance?.OnClickConsoleBtn();

    /// <summary>The commands only this game knows; <paramref name="handled"/> says whether <paramref name="word"/> was one.</summary>
    public void GameSpecificConsyaParse(string word, bool value, ref bool handled)
    {
        if (word != "aiguide") return;
        handled = true;
        showGuideForAI = value;
        Engine.Prefs.SetInt(PrefKeys.SHOW_GUIDE_FOR_AI, value ? 1 : 0);
        ConsyaScript.instance?.OutputText("AI Guide: " + (value ? "True" : "False"), false);
    }

    /// <summary>The advertising service is asked to forget the player's consent; this build has none.</summary>
    public void AdsResetConsent() { }
}
