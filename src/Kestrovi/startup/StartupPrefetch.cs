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
    /// <summary>The logo, which the splash shows from its first frame: the first scene waits for it.</summary>
    public readonly Task Logo;
    /// <summary>The window's icon.</summary>
    public readonly Task<PixelImage> Icon;

    public StartupPrefetch()
    {
        Logo = Task.Run(GameArt.Logo);
        Icon = Task.Run(() => AppIconArt.Icon(64));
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

    /// <summary>
    /// The game's own code compiled on a worker of its own while the splash runs: building the menus' scene and the
    /// table's otherwise compiled a few thousand methods on the main thread, in two frames of 200 ms and more. Each
    /// method is only compiled (the runtime's quick first compilation, which it replaces as usual once the method is
    /// hot): nothing is run, no type's static constructor among it. Generic code is left to its first call.
    /// </summary>
    public static Task CompileAhead(params System.Reflection.Assembly[] assemblies) =>
        CompileAhead(assemblies.SelectMany(a => a.GetTypes()));

    internal static Task CompileAhead(IEnumerable<Type> types) => Task.Factory.StartNew(() =>
    {
        const System.Reflection.BindingFlags ALL = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            foreach (var m in type.GetMethods(ALL).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(ALL)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.IsConstructor && m.IsStatic) continue;
                if ((m.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) != 0) continue;
                if ((m.MethodImplementationFlags & (System.Reflection.MethodImplAttributes.InternalCall | System.Reflection.MethodImplAttributes.Runtime)) != 0) continue;
                try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidProgramException) { }
            }
        }
    }, TaskCreationOptions.LongRunning);

    /// <summary>While a look of the balls is being put on the table: its pictures made on a worker, before the table
    /// first draws them.</summary>
    public static void MakeBallLook(int type) => Task.Run(() =>
    {
        for (int n = 1; n <= 15; n++) GameArt.BallTexture(n, type);
        GameArt.CueBallTexture(type == 2 ? 1 : 0);
        if (type == 2) for (int n = 16; n <= 21; n++) GameArt.BallTexture(n, 0);
    });
}
