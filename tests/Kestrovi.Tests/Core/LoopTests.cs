/*
 * Checks the two kinds of waiting in the game loop. Delayed calls such as DoToss follow the game
 * clock, which a pause stops by setting Time.timeScale to 0, while loading-screen actions follow
 * real time.
 */
using Kestrovi.Platform;

namespace Kestrovi.Tests.Core;

public class LoopTests
{
    [Fact]
    public void Pause_stops_the_game_clock_and_its_delayed_calls_until_resumed()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        ms.SetGameMode(GAME_MODE.EIGHT_BALL);
        ms.SetModeType(MODE_TYPE.VS_HUMAN);
        SaveSystem.saveData.bShowHelp = false;
        ms.StartNewGame(false);
        run.Host.RunSeconds(1f);
        ms.PauseUnpauseGame();
        Assert.True(ms.bGamePaused);
        Assert.Equal(0f, Time.timeScale);
        run.Host.RunSeconds(5f);
        Assert.True(ms.IsInvoking(nameof(MainScript.DoToss)));  // 2 s after the rack start, but the clock stood still
        ms.inputValues = new System.Numerics.Vector2(3, 4);
        ms.PauseUnpauseGame();
        Assert.False(ms.bGamePaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(System.Numerics.Vector2.Zero, ms.inputValues);
        // One second ran before the pause and 1.05 run now, so the clock reads 2.05 and the toss
        // due at 2 has fired; the five paused seconds count for nothing.
        run.Host.RunSeconds(1.05f);
        Assert.False(ms.IsInvoking(nameof(MainScript.DoToss)));
    }

    [Fact]
    public void A_later_loading_screen_action_replaces_a_pending_one_and_waits_real_time()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        var ran = new List<string>();
        ms.DoLoadingThen(() => ran.Add("first"));
        run.Host.RunSeconds(1f);
        ms.DoLoadingThen(() => ran.Add("second"));
        Time.timeScale = 0;  // real time: not held by the pause
        // The delay restarts with the second request: nothing has run 1.45 s after it, and it has
        // by 1.55 s. The first action would have come due within this wait, so the empty list
        // shows it was dropped.
        run.Host.RunSeconds(1.45f);
        Assert.Empty(ran);
        run.Host.RunSeconds(0.1f);
        Assert.Equal(new[] { "second" }, ran);
        run.Host.RunSeconds(2f);
        Assert.Equal(new[] { "second" }, ran);
    }
}
