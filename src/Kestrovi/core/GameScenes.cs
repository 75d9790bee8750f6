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
        var canvas = UiKit.Canvas("Canvas");
        var a = UiKit.Element(canvas.Transform, "A").Stretch();
        var inGame = UiKit.Element(a, "InGame").Stretch();
        PowerControlsBuilder.Build(inGame);
        NotificationBuilder.Build(inGame);
        var first = new GameObject("FirstLoadingParent");
        var firstCanvas = new GameObject("CanvasFirstLoading", first.Transform);
        new GameObject("Name", firstCanvas.Transform);
        // The controller comes last: it looks up the objects above as it is created.
        var main = new GameObject(MainScript.MSN);
        main.AddComponent<AudioSource>();
        main.AddComponent<MainScript>();
    }

    /// <summary>Fills the asset catalogue as "main" is built; the game uses <see cref="FillGeneratedResources"/>, tests their own.</summary>
    public static Action<ResourcesKestrovi> FillResources;

    /// <summary>The generated sounds and pictures. Music is rendered only when first played.</summary>
    public static void FillGeneratedResources(ResourcesKestrovi r)
    {
        var sounds = Audio.GameSounds.CreateCatalogue();
        r.musicsArray = sounds.musicsArray;
        r.cueballHitSounds = sounds.cueballHitSounds;
        r.ballPocketSounds = sounds.ballPocketSounds;
        r.ballsHitSound = sounds.ballsHitSound;
        r.railHitSoundClip = sounds.railHitSoundClip;
        r.gameWinSound = sounds.gameWinSound;
        r.guideSelectionTex = Assets.GameArt.GuidePictures();
        r.controlsTexArray = Assets.GameArt.ControlPictures();
        r.tableTextures = Assets.GameArt.TableTextures();
        r.tablePatterns = Assets.GameArt.TablePatterns();
    }
}
