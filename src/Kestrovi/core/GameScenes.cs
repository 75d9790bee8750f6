using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>The splash scene and the "main" scene (the controller and the menus' root).</summary>
public static class GameScenes
{
    public static void BuildSplash(Scene scene)
    {
        var canvas = new GameObject("Canvas");
        var parent = new GameObject("Parent", canvas.Transform);
        new GameObject("BlackFade", parent.Transform);
        new GameObject("Logo", parent.Transform);
        var group = new GameObject("LoadingGroup", parent.Transform);
        var back = new GameObject("LoadingBack", group.Transform);
        new GameObject("LoadingProgress", back.Transform);
        new GameObject("SplashObj").AddComponent<Logo>();
    }

    public static void BuildMain(Scene scene)
    {
        var resources = new GameObject("ResourcesObj").AddComponent<ResourcesKestrovi>();
        FillResources?.Invoke(resources);
        var canvas = new GameObject("Canvas");
        new GameObject("A", canvas.Transform);
        var first = new GameObject("FirstLoadingParent");
        var firstCanvas = new GameObject("CanvasFirstLoading", first.Transform);
        new GameObject("Name", firstCanvas.Transform);
        // The controller comes last: it looks up the objects above as it is created.
        var main = new GameObject(MainScript.MSN);
        main.AddComponent<AudioSource>();
        main.AddComponent<MainScript>();
    }

    /// <summary>Fills the asset catalogue as "main" is built (the generated sounds and pictures).</summary>
    public static Action<ResourcesKestrovi> FillResources;
}
