/*
 * Makes the engine current, registers the scenes, then loads the one the options name, or the demo
 * scene when they name none.
 */
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>Registers every scene with the engine and loads the first one.</summary>
public static class Boot
{
    public static void RegisterScenes(Engine engine)
    {
        engine.Scenes.Register(DemoScene.NAME, DemoScene.Build);
    }

    public static void Start(Engine engine, GameOptions options)
    {
        engine.MakeCurrent();
        RegisterScenes(engine);
        string first = options.Scene ?? DemoScene.NAME;
        // Registration has to come first, or this check would reject even the demo scene.
        if (!engine.Scenes.IsRegistered(first))
            throw new UsageException($"there is no scene \"{first}\" (scenes: {string.Join(", ", engine.Scenes.RegisteredNames)})");
        engine.Scenes.LoadScene(first);
    }
}
