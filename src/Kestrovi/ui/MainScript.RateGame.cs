using Kestrovi.Platform;

namespace Kestrovi;

// The rating prompt: offered from the third launch on, at most once a run and never once rated; "rate now" opens
// the game's store page.
public sealed partial class MainScript
{
    private partial void RateGameInit()
    {
        var msg = GameObject.Find(SCREENS_ROOT + "RateGameMsg/Box/Message")?.GetComponent<Text>();
        if (msg != null) msg.Value = "LOVE " + Config.GAME_NAME_STR + "?\nPLEASE RATE IT IN THE APP STORE!";
        OnClick("RateGameMsg/Box/Later", BackButtonFunctions);
        OnClick("RateGameMsg/Box/RateNow", CallbackRateGame);
    }

    /// <summary>Offers the rating prompt, at most once a run, from the third launch on, and never once rated.</summary>
    public void AskToRate()
    {
        if (alreadyAskedToRate || SaveSystem.startupCounter <= 2 || Engine.Prefs.HasKey(PrefKeys.USER_RATED)) return;
        alreadyAskedToRate = true;
        SwitchScreen(Parda.RateGameMsg);
    }

    public void CallbackRateGame()
    {
        BackButtonFunctions();
        Engine.Prefs.SetInt(PrefKeys.USER_RATED, 1);
        Engine.Prefs.SetInt(PrefKeys.USER_RATED_VERSION, 1);
        GoToRateThisGame();
    }

    /// <summary>The game's page in the store; on the desktop the project's page.</summary>
    public void GoToRateThisGame() => OpenLink(Config.STORE_PAGE_URL);
}
