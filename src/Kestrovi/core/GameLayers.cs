using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The game's named layers are settings of the whole program, not of one scene: the controller builds its masks on
/// its first frame, before the game scene (which puts its objects on these layers) has loaded.
/// </summary>
public static class GameLayers
{
    public static void Define(Layers layers)
    {
        foreach (var (index, name) in ScenePaths.Layers) layers.Define(index, name);
    }
}
