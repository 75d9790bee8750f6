/*
 * Parses the command line in one left-to-right pass, each option taking the argument after it as
 * its value. A field whose option is absent stays null, and a repeated option keeps its last
 * value.
 */
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>The game's own command-line options.</summary>
public sealed class GameOptions
{
    public string Scene;
    /// <summary>Write a contact sheet of the generated art to this PNG and exit, before any host starts.</summary>
    public string ArtSheet;
    public string ExportSoundsDir;

    public const string USAGE =
        "  --scene NAME          start in the named scene (demo)\n" +
        "  --art-sheet FILE      write a PNG contact sheet of all generated art and exit\n" +
        "  --export-sounds DIR   write the game's sounds and music as WAV files into DIR and exit\n";

    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own i, so a value is not read again as an option: with "--scene
            // demo" at i = 0 it returns "demo" and leaves i at 1.
            string Next()
            {
                if (i + 1 >= args.Count) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": o.Scene = Next(); break;
                case "--art-sheet": o.ArtSheet = Next(); break;
                case "--export-sounds":
                    o.ExportSoundsDir = Next();
                    // Next accepts blank text, so a folder of only spaces is refused here.
                    if (o.ExportSoundsDir.Trim().Length == 0) throw new UsageException("--export-sounds needs a folder");
                    break;
                default: throw new UsageException($"unknown option \"{a}\"");
            }
        }
        return o;
    }
}
