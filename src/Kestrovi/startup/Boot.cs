using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>Registers every scene with the engine and loads the first one.</summary>
public static class Boot
{
    public static void RegisterScenes(Engine engine)
    {
        GameLayers.Define(engine.Layers);
        engine.Scenes.Register(DemoScene.NAME, DemoScene.Build);
        engine.Scenes.Register(Logo.SCENE_NAME, GameScenes.BuildSplash);
        engine.Scenes.Register(MainScript.MAIN_SCENE, GameScenes.BuildMain);
        engine.Scenes.Register(UiGallery.NAME, UiGallery.Build);
        engine.Scenes.Register(KestroviScene.NAME, KestroviScene.Build);
        OnlineDriver.Attach(engine);
    }

    public static void Start(Engine engine, GameOptions options) => LoadFirstScene(engine, options, Prepare(engine, options));

    /// <summary>
    /// Everything before the first scene: the settings, the scenes' names, and the workers that make the sounds and
    /// pictures, which start now so that they run while the window opens.
    /// </summary>
    public static StartupPrefetch Prepare(Engine engine, GameOptions options)
    {
        engine.MakeCurrent();
        Config.Load(engine.DataDirectory);
        RegisterScenes(engine);
        MainScript.launchMatch = options.Match;
        // the sounds, pictures and the physics' first compilation start on worker threads now, while the splash runs
        var prefetch = new StartupPrefetch();
        GameScenes.FillResources ??= r => GameScenes.FillGeneratedResources(r, prefetch);
        return prefetch;
    }

    /// <summary>Loads the scene the run starts in: the splash, or with a match asked for the menus' scene.</summary>
    public static void LoadFirstScene(Engine engine, GameOptions options, StartupPrefetch prefetch)
    {
        engine.MakeCurrent();
        // A match asked for on the command line skips the splash; the menus' scene still starts everything.
        string first = options.Scene ?? (options.ScenePreview ? KestroviScene.NAME : options.Match != null ? MainScript.MAIN_SCENE : Logo.SCENE_NAME);
        if (!engine.Scenes.IsRegistered(first))
            throw new UsageException($"there is no scene \"{first}\" (scenes: {string.Join(", ", engine.Scenes.RegisteredNames)})");
        // the splash and the first-loading overlay show the logo: its worker has had the window's opening to draw it
        prefetch.Logo.Wait();
        engine.Scenes.LoadScene(first);
        if (options.ScenePreview)
        {
            var preview = new GameObject("scenePreview").AddComponent<ScenePreview>();
            preview.View = options.PreviewView;
        }
    }
}
