/*
 * Follows the start of the game from the splash, through loading the main scene and the table, to
 * the moment the controller is ready. The tests step a headless host and compare its clock with
 * the expected times, allowing a frame or so because a change can only be seen after a step.
 * Others cover the work done ahead on worker threads: the logo, icon and sounds, and compiling
 * methods early. Loading is checked by order as well as by time, since each stage waits for the
 * one before it.
 */
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.Startup;

public class StartupTests
{
    [Fact]
    public void Splash_loads_main_behind_the_bar_and_activates_it_after_the_bar_is_full()
    {
        using var run = new GameRun();
        run.Engine.Scenes.LoadScene(Logo.SCENE_NAME);
        var logo = GameObject.Find("SplashObj").GetComponent<Logo>();
        Assert.Equal(1f, logo.CoverAlpha);

        // -1 means not seen yet. Each time is written once, on the first step that shows the
        // event, and the tests for < 0 below keep later steps from overwriting it.
        float loadingFrom = -1, barFullAt = -1, mainAt = -1, maxFillBeforeFull = 0;
        // The 20 s cap ends the loop if the main scene never appears. mainAt is then still -1 and
        // the range check on it fails.
        while (mainAt < 0 && run.Clock < 20)
        {
            run.Host.Step();
            // This comes first and leaves the loop, because once the main scene is active the
            // splash object is gone and its state should no longer be read.
            if (GameObject.Find(MainScript.MSN) != null) { mainAt = run.Clock; break; }
            if (loadingFrom < 0 && logo.IsLoading) loadingFrom = run.Clock;
            // The hiding of the loading group is taken as the moment the bar is full.
            if (barFullAt < 0 && !logo.LoadingGroupShown)
            {
                barFullAt = run.Clock;
                Assert.Equal(0.9f, logo.Loading.Progress);  // held back: the load waits at 0.9
                Assert.False(logo.Loading.IsDone);
            }
            if (barFullAt < 0) maxFillBeforeFull = Math.Max(maxFillBeforeFull, logo.BarFill);
        }
        // At 60 steps a second this allows 2.5 to 2.525 s, one and a half frames for the step on
        // which loading is first seen.
        Assert.InRange(loadingFrom, 2.5f, 2.5f + 1.5f / 60);
        Assert.True(barFullAt > loadingFrom + 1, "the smoothed bar takes a while to fill");
        Assert.True(maxFillBeforeFull < 0.998f);
        // The main scene follows the full bar by 0.7 s. Both times are read on whole steps, so the
        // window runs from about 0.692 to 0.742 s.
        Assert.InRange(mainAt - barFullAt, 0.7f - 0.5f / 60, 0.7f + 2.5f / 60);
        Assert.Null(GameObject.Find("SplashObj"));
    }

    [Fact]
    public async Task Preparing_builds_no_scene_so_the_window_opens_while_the_workers_draw_the_logo_and_icon()
    {
        // Declared outside the using block because the icon and the sounds are awaited after the
        // run has been disposed: their work must not depend on the engine still being there.
        StartupPrefetch prefetch;
        using (var run = new GameRun())
        {
            var options = GameOptions.Parse(Array.Empty<string>());
            prefetch = Boot.Prepare(run.Engine, options);
            Assert.Empty(run.Engine.Scenes.LoadedScenes);
            Assert.Null(GameObject.Find("SplashObj"));
            Boot.LoadFirstScene(run.Engine, options, prefetch);
            // Only the logo has to be finished at this point, since the splash shows it at once.
            // The icon and sounds may still be in progress.
            Assert.True(prefetch.Logo.IsCompleted, "the splash waited for its logo");
            var shown = GameObject.Find("Canvas/Parent/Logo").GetComponent<Image>().Sprite.Texture;
            Assert.Equal((1024, 256), (shown.Width, shown.Height));
            Assert.NotNull(GameObject.Find("SplashObj"));
        }
        var icon = await prefetch.Icon.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.Equal((64, 64), (icon.Width, icon.Height));
        await prefetch.Sounds.WaitAsync(TimeSpan.FromMinutes(2));
    }

    /// <summary>
    /// Kept outside Probe on purpose: reading a static field of Probe could itself run the
    /// initialiser that this flag is there to detect.
    /// </summary>
    static bool probeInitialised;

    static class Probe
    {
        /// <summary>
        /// Setting this field runs Mark, which leaves a visible trace. Answer reads the field, so
        /// the initialiser has run by the time it returns 40 + 2 = 42.
        /// </summary>
        static readonly int Base = Mark();
        static int Mark()
        {
            probeInitialised = true;
            return 40;
        }
        public static int Answer(int plus) => Base + plus;
    }

    [Fact]
    public async Task Compiling_ahead_runs_nothing_and_gets_through_the_whole_game()
    {
        await StartupPrefetch.CompileAhead(new[] { typeof(Probe) }).WaitAsync(TimeSpan.FromMinutes(2));
        Assert.False(probeInitialised, "compiling ran no static initialiser");
        Assert.Equal(42, Probe.Answer(2));
        Assert.True(probeInitialised);
        // every type of the engine and the game, without an exception escaping
        await StartupPrefetch.CompileAhead(typeof(Kestrovi.Platform.Engine).Assembly, typeof(MainScript).Assembly).WaitAsync(TimeSpan.FromMinutes(2));
    }

    [Fact]
    public void Logo_grows_in_and_the_cover_fades_against_it()
    {
        using var run = new GameRun();
        run.Engine.Scenes.LoadScene(Logo.SCENE_NAME);
        var logo = GameObject.Find("SplashObj").GetComponent<Logo>();
        // 2.4 s is just short of the 2.5 s at which loading starts, so the logo is seen at the end
        // of its fade.
        run.Host.RunSeconds(2.4f);
        Assert.InRange(logo.LogoAlpha, 0.97f, 1f);
        Assert.Equal(1 - logo.LogoAlpha, logo.CoverAlpha, 3);
        // The limit is 0.75 + 0.2425 = 0.9925, so the scale has covered at least 97% of the way
        // from 0.75 to 1.
        Assert.True(logo.LogoScale.X > 0.75f + 0.25f * 0.97f, "the slow extra growth has started");
        Assert.Equal(logo.LogoScale, GameObject.Find("Canvas/Parent/Logo").Transform.LocalScale);
    }

    [Fact]
    public void Controller_fades_the_title_loads_the_table_and_starts_four_seconds_after_it_loaded()
    {
        using var run = new GameRun();
        var loads = new List<(string scene, float at)>();
        // Subscribed before the first load, so that the report for the main scene is recorded as
        // well.
        run.Engine.Scenes.SceneLoaded += (s, _) => loads.Add((s.Name, run.Clock));
        run.Engine.Scenes.LoadScene(MainScript.MAIN_SCENE);
        var ms = run.Main;
        Assert.NotNull(ms);
        Assert.Equal("Jack", SaveSystem.saveData.playerNames[1]);  // the second player's avatar name
        Assert.True(File.Exists(run.DataDir + SaveSystem.FL_NM));

        run.Host.RunSeconds(0.4f);
        // The title fades in over 0.8 s, so after 0.4 s it is at about 0.5. The 0.03 either side
        // covers the step size.
        Assert.InRange(ms.firstLoadingTitleAlpha, 0.4f / 0.8f - 0.03f, 0.4f / 0.8f + 0.03f);
        // "main" itself was reported loaded, and ignored.
        Assert.Contains(loads, l => l.scene == MainScript.MAIN_SCENE);
        Assert.False(ms.IsInvoking(nameof(MainScript.LevelLoadingFinishedContinue)));

        Assert.True(run.Host.RunUntil(() => loads.Any(l => l.scene == MainScript.GAME_SCENE), 300));
        Assert.Equal(1, run.Host.Os.FreeMemoryReleases);
        // Single also fails if the table scene was reported loaded twice.
        float tableAt = loads.Single(l => l.scene == MainScript.GAME_SCENE).at;
        Assert.InRange(tableAt, 1.0f, 1.0f + 10f / 60);  // the load starts on the frame after 1 s and takes a few frames
        Assert.Equal(1f, ms.firstLoadingTitleAlpha);
        Assert.True(ms.IsInvoking(nameof(MainScript.LevelLoadingFinishedContinue)));
        Assert.True(ms.IsInvoking(nameof(MainScript.AdsInitRequest)));

        // Stops 0.1 s short of the four seconds to show that the controller is not ready early and
        // that the overlay still covers the table.
        run.Host.RunUntil(() => run.Clock >= tableAt + 3.9f);
        Assert.False(ms.levelLoadingDone);
        Assert.True(GameObject.Find("FirstLoadingParent").ActiveSelf);
        Assert.True(run.Host.RunUntil(() => ms.levelLoadingDone, 30));
        Assert.InRange(run.Clock - tableAt, 4f, 4f + 1.5f / 60);

        Assert.False(GameObject.Find("FirstLoadingParent").ActiveSelf);
        // behind the overlay, what building the scenes freed goes back to the system: once both are built, once
        // the controller has started everything
        Assert.Equal(2, run.Host.Os.FreeMemoryReleases);
        Assert.All(ms.balls, b => Assert.False(b.gObj.ActiveSelf));
        Assert.Equal("BallsParent/pool/16", ms.balls[15].trans.Path);
        Assert.Equal(TableFixture.MarkerPosition(16), ms.balls[15].startPos);
        Assert.Equal("in", ms.balls[15].inTrans.GameObject.Name);
        // The first index counts balls from zero, so 6 is ball 7, while the second matches the
        // number in the type's name.
        Assert.Equal("BallsParent/pool/7/in/r/type2", ms.ballsTypesArray[6, 2].Transform.Path);
        Assert.Equal(GameObject.Find("holePoses/holePos3").Transform.Position, ms.holesTriggerPos[3]);
        Assert.Same(ms.cueBallTransform, ms.currentCueBallTrans);
        Assert.Equal("cueBall/parent/meshParent/type1", ms.cueBallTypesArray[1].Transform.Path);
        // The masks hold one bit per layer: 8 gives 256, 8 with 9 gives 768, and 11 gives 2048.
        Assert.Equal(1 << 8, ms.cueBallLayerMask);
        Assert.Equal((1 << 8) | (1 << 9), ms.ballReSpotLayerMask);
        Assert.Equal(1 << 11, ms.igTouchableLayerMask);
        Assert.Equal(1280 / 480f, ms.screenMul);
        Assert.False(ms.iPadRatioDevice);  // 1280 / 720 is 177 in hundredths
        Assert.Equal(new System.Numerics.Vector2(0, 30), ms.inputToRotValue);
        Assert.NotNull(ms.resourcesComp);
        Assert.NotNull(GameObject.Find("BallsParent/pool/3").GetComponent<BallScript>());
        Assert.NotNull(GameObject.Find("cueBall").GetComponent<CueBallScript>());
        Assert.DoesNotContain(run.Log, l => l.error && (l.text.Contains("the game scene lacks") || l.text.Contains("failed")));
    }

    [Fact]
    public void A_second_controller_is_reported()
    {
        using var run = new GameRun();
        run.StartToMenu();
        // StartToMenu has already made the first controller, so this one is the duplicate. It is
        // expected to log an error, not to throw.
        new GameObject("another").AddComponent<MainScript>();
        Assert.Contains(run.Log, l => l.error && l.text == "QV Error: Ye ek hi hona chahiye");
    }
}
