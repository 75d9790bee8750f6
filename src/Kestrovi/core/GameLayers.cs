using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The game's named layers are settings of the whole program, not of one scene: the controller builds its masks on
/// its first frame, before the game scene (which puts its objects on these layers) has loaded.
/// </summary>
public static class GameLayers
{
    public const int CUE_BALL = 8, BALLS = 9, CUE = 10, IG_TOUCHABLE = 11;

    public static void Define(Layers layers)
    {
        layers.Define(CUE_BALL, "cueBall");
        layers.Define(BALLS, "ballsLayer");
        layers.Define(CUE, "cueLayer");
        layers.Define(IG_TOUCHABLE, "igTouchableLayer");
    }
}
