/*
 * Boots the real scene registrations on a headless host, loads the game scene and checks its audio
 * objects: a music source, a fully positional rail-hit source, and a camera listener that the
 * audio engine has adopted as its own.
 */
using Kestrovi.Platform;

namespace Kestrovi.Tests.Audio;

public class SceneAudioTests
{
    [Fact]
    public void The_game_scene_supplies_the_music_source_the_positional_cushion_source_and_an_ear_on_the_camera()
    {
        var host = new HeadlessHost();
        Boot.RegisterScenes(host.Engine);
        host.Engine.Scenes.LoadScene(ScenePaths.GAME_SCENE);
        host.Step();
        Assert.NotNull(GameObject.Find(ScenePaths.MUSIC_OBJ)?.GetComponent<AudioSource>());
        var rail = GameObject.Find(ScenePaths.RAIL_HIT_AUDIO_OBJ)?.GetComponent<AudioSource>();
        Assert.NotNull(rail);
        Assert.Equal(1f, rail.SpatialBlend);
        var ear = GameObject.Find(ScenePaths.CAMERA)?.GetComponent<AudioListener>();
        Assert.NotNull(ear);
        Assert.Same(ear, host.Engine.Audio.Listener);
    }
}
