using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.CameraRig;

/// <summary>A headless game on the real table, started from "main" straight into a match, as the command line does.</summary>
public sealed class CameraRun : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "kestrovi-camera-" + Guid.NewGuid().ToString("N"));
    public readonly List<(bool error, string text)> Log = new();

    public CameraRun(MODE_TYPE mode = MODE_TYPE.VS_HUMAN, bool startMatch = true, CAMERA_MODE camera = CAMERA_MODE.NORMAL)
    {
        Kestrovi.Platform.Log.Quiet = true;
        Kestrovi.Platform.Log.Listener = (e, t) => Log.Add((e, t));
        Host = new HeadlessHost(new EngineOptions { DataDirectory = DataDir, Seed = 7 });
        Host.Engine.MakeCurrent();
        Boot.RegisterScenes(Host.Engine);
        GameScenes.FillResources = null;
        MainScript.launchMatch = startMatch ? new MatchRequest { Game = GAME_MODE.EIGHT_BALL, Mode = mode, Camera = camera } : null;
        Host.Engine.Scenes.LoadScene(MainScript.MAIN_SCENE);
        Assert.True(Host.RunUntil(() => Main.levelLoadingDone, 2000), "start-up finishes");
        if (startMatch) Assert.True(Host.RunUntil(() => Main.bTossDone, 2000), "the match starts");
    }

    public MainScript Main => MainScript.instance;
    public Transform Cam => Main.camObjTrans;
    public Kestrovi.Platform.Camera CamComp => Main.camObjCam;

    public void Dispose()
    {
        MainScript.launchMatch = null;
        Kestrovi.Platform.Log.Listener = null;
        Kestrovi.Platform.Log.Quiet = false;
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
    }
}
