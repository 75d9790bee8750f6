using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>The splash scene and the "main" scene (the controller and the menus' root).</summary>
public static class GameScenes
{
    public static readonly Vector2 LOGO_SIZE = new(880, 220);

    /// <summary>The logo over the felt, the black cover that it grows in from, and the loading bar under it.</summary>
    public static void BuildSplash(Scene scene)
    {
        var canvas = UiKit.Canvas("Canvas");
        var parent = UiKit.Element(canvas.Transform, "Parent").Stretch();
        UiKit.Image(parent, "Background", UiTheme.GreenDark).RectTransform.Stretch();
        var logo = UiKit.Image(parent, "Logo", Color.White, LOGO_SIZE, new Vector2(0, 40), new Sprite(Assets.GameArt.Logo()));
        logo.PreserveAspect = true;
        logo.GameObject.AddComponent<CanvasGroup>();
        var group = UiKit.Element(parent, "LoadingGroup", new Vector2(420, 14), new Vector2(0, -150));
        var back = UiKit.RoundedImage(group, "LoadingBack", new Color(0, 0, 0, 0.45f), 7);
        back.RectTransform.Stretch();
        var bar = UiKit.RoundedImage(back, "LoadingProgress", UiTheme.Gold, 7);
        bar.RectTransform.Stretch(2, 2, 2, 2);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        var cover = UiKit.Image(parent, "BlackFade", Color.Black);
        cover.RectTransform.Stretch();
        cover.GameObject.AddComponent<CanvasGroup>();
        new GameObject("SplashObj").AddComponent<Logo>();
    }

    /// <summary>The overlay shown over everything until start-up is done: the felt and the game's title, which fades in.</summary>
    static void BuildFirstLoading()
    {
        var first = UiKit.Canvas("FirstLoadingParent", sortOrder: 100);
        var overlay = UiKit.Element(first.Transform, "CanvasFirstLoading").Stretch();
        UiKit.Image(overlay, "Background", UiTheme.GreenDark).RectTransform.Stretch();
        var name = UiKit.Image(overlay, "Name", Color.White, LOGO_SIZE, new Vector2(0, 40), new Sprite(Assets.GameArt.Logo()));
        name.PreserveAspect = true;
        name.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
    }

    public static void BuildMain(Scene scene)
    {
        var resources = new GameObject("ResourcesObj").AddComponent<ResourcesKestrovi>();
        FillResources?.Invoke(resources);
        var canvas = UiKit.Canvas("Canvas");
        var a = UiKit.Element(canvas.Transform, "A").Stretch();
        var inGame = UiKit.Element(a, "InGame").Stretch();
        PowerControlsBuilder.Build(inGame);
        CameraButtonBuilder.Build(inGame);
        InGameHudBuilder.Build(inGame);
        NotificationBuilder.Build(inGame);
        SpinControlsBuilder.Build(inGame);
        ReplayHudBuilder.Build(inGame);
        OnlineMatchHudBuilder.Build(inGame);
        ScreensBuilder.Build(a);
        OverlayScreensBuilder.Build(a);
        OnlineMatchHudBuilder.BuildGameOverNote(a);
        ScreensBuilder.BuildTopLayers(a);
        ScreenAnimations.Attach(a);
        BuildFirstLoading();
        // The controller comes last: it looks up the objects above as it is created.
        var main = new GameObject(MainScript.MSN);
        main.AddComponent<AudioSource>();
        main.AddComponent<MainScript>();
    }

    /// <summary>Fills the asset catalogue as "main" is built; the game uses <see cref="FillGeneratedResources"/>, tests their own.</summary>
    public static Action<ResourcesKestrovi> FillResources { get => GameContext.Current?.FillResources; set => GameContext.Running.FillResources = value; }

    /// <summary>The generated sounds and pictures. Music is rendered only when first played.</summary>
    public static void FillGeneratedResources(ResourcesKestrovi r) => FillGeneratedResources(r, null);

    /// <summary>The same, taking what <paramref name="prefetch"/> made on worker threads where it has it.</summary>
    public static void FillGeneratedResources(ResourcesKestrovi r, StartupPrefetch prefetch)
    {
        var sounds = prefetch?.Catalogue() ?? Audio.GameSounds.CreateCatalogue();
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
