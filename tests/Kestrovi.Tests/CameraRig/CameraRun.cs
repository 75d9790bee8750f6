using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.CameraRig;

/// <summary>A headless game on the real table, started from "main" straight into a match, as the command line does.</summary>
public sealed class CameraRun : IDisposable
{
    public readonly GameRun Run = new(seed: 7, realScene: true);
    public HeadlessHost Host => Run.Host;
    public List<(bool error, string text)> Log => Run.Log;

    public CameraRun(MODE_TYPE mode = MODE_TYPE.VS_HUMAN, bool startMatch = true, CAMERA_MODE camera = CAMERA_MODE.NORMAL)
    {
        if (startMatch) Run.StartMatch(new MatchRequest { Game = GAME_MODE.EIGHT_BALL, Mode = mode, Camera = camera });
        else Run.StartToMenu(2000);
    }

    public MainScript Main => Run.Main;
    public Transform Cam => Main.camObjTrans;
    public Kestrovi.Platform.Camera CamComp => Main.camObjCam;

    public void Dispose() => Run.Dispose();
}
