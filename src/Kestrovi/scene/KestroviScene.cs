using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The game scene "kestrovi", built in code: the table, balls, cue, guide, cameras, rooms and lamps, with the
/// names, tags and layers of <see cref="ScenePaths"/>. It carries no game behaviour: the game finds these
/// objects by path at start-up and attaches its own.
/// </summary>
public static class KestroviScene
{
    public const string NAME = ScenePaths.GAME_SCENE;

    public static void DefineLayers(Engine engine)
    {
        foreach (var (index, name) in ScenePaths.Layers) engine.Layers.Define(index, name);
    }

    public static void Build(Scene scene)
    {
        DefineLayers(Engine.Current);
        var mats = new SceneMaterials();
        RigBuilder.BuildCameras();
        TableBuilder.Build(mats);
        BallsBuilder.Build(mats);
        CueBuilder.Build(mats);
        RigBuilder.BuildGuide(mats);
        RigBuilder.BuildBallInHand(mats);
        RigBuilder.BuildAudioObjects();
        RoomBuilder.Build();
        GameObject.Find(ScenePaths.ROOM1).SetActive(true);
    }
}
