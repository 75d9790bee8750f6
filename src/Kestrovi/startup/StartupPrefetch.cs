using Kestrovi.Assets;
using Kestrovi.Audio;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// What the menus' scene and the table's scene would otherwise make on the main thread, started on worker threads at
/// launch: the sound effects, the settings' and the table screens' pictures, the room's and the rails' textures. The splash and the loading overlay run
/// their timed waits meanwhile; a scene that gets there first waits for what it needs. Everything made here is a pure
/// function of its arguments (seeded, never the game's random source), so the same pixels and samples come out
/// whichever thread makes them and whenever: nothing a match decides depends on it.
/// </summary>
public sealed class StartupPrefetch
{
    /// <summary>The sound effects' clips, made on a worker; the scene that fills the catalogue takes them.</summary>
    public readonly Task<SoundCatalogue> Sounds;
    /// <summary>The pictures; nothing waits on it, the caches simply have them when the scenes ask.</summary>
    public readonly Task Rest;

    public StartupPrefetch()
    {
        Sounds = Task.Run(GameSounds.Make);
        Rest = Task.Run(() =>
        {
            GameArt.GuidePictures();
            GameArt.ControlPictures();
            GameArt.TableTextures();
            GameArt.TablePatterns();
            SceneTextures.MakeShared();
        });
    }

    /// <summary>The catalogue of this launch, from the worker's clips.</summary>
    public SoundCatalogue Catalogue() => GameSounds.CreateCatalogue(Sounds.Result);

    /// <summary>While a look of the balls is being put on the table: its pictures made on a worker, before the table
    /// first draws them.</summary>
    public static void MakeBallLook(int type) => Task.Run(() =>
    {
        for (int n = 1; n <= 15; n++) GameArt.BallTexture(n, type);
        GameArt.CueBallTexture(type == 2 ? 1 : 0);
        if (type == 2) for (int n = 16; n <= 21; n++) GameArt.BallTexture(n, 0);
    });
}
