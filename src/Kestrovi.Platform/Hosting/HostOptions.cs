/*
 * Turns the command line into one options object. Parse walks the arguments once, takes those it
 * knows together with their values, and leaves the others in Rest in their order. A missing or
 * unacceptable value ends parsing with a UsageException. ToEngineOptions then hands on the
 * engine's share and chooses a seed if none was given.
 */
using System.Globalization;

namespace Kestrovi.Platform;

/// <summary>A command line or setting the game cannot accept; the program prints its message and exits with code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>The host's own command-line options; what it does not know is left for the game.</summary>
public sealed class HostOptions
{
    public bool Headless;
    public int? Frames;
    public string Screenshot;
    public string DataDir;
    /// <summary>
    /// Null means not given, which keeps an explicit seed of 0 apart from the default chosen in
    /// ToEngineOptions.
    /// </summary>
    public ulong? Seed;
    public float? FixedFrameTime;
    public int Width = 1280, Height = 720;
    /// <summary>The size came from the command line; otherwise the window may shrink to fit a smaller screen.</summary>
    public bool SizeGiven;
    public bool Uncapped;
    /// <summary>Open the window fullscreen whatever the preferences say.</summary>
    public bool Fullscreen;
    public bool PrintStateHash;
    public bool Help;
    public readonly List<string> Rest = new();

    public const string USAGE =
        "  --headless            run without a window (fixed frame time, no drawing, no sound)\n" +
        "  --frames N            stop after N frames\n" +
        "  --screenshot FILE     save frame N (see --frames, default 60) as a PNG and stop\n" +
        "  --data-dir DIR        keep saves and preferences under DIR (or set KESTROVI_DATA_DIR)\n" +
        "  --seed N              seed of the random source (default: from the clock; 1 when headless)\n" +
        "  --frame-time S        advance every frame by S seconds instead of the measured time\n" +
        "  --size WxH            window size in pixels (default 1280x720, or smaller to fit the screen)\n" +
        "  --uncapped            do not hold the window to 60 frames per second\n" +
        "  --fullscreen          open the window fullscreen (F11 or Alt+Return switches it while playing)\n" +
        "  --state-hash          print a hash of the scenes' and the match's state on exit\n" +
        "  --help                show this help\n";

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is not read again as an option. The next
            // argument is taken as it stands, even if it starts with dashes.
            string Next()
            {
                if (i + 1 >= args.Count) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = ParseInt(a, Next(), 1, 10_000_000); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (o.DataDir.Trim().Length == 0) throw new UsageException("--data-dir needs a folder");
                    break;
                case "--seed":
                    var s = Next();
                    // NumberStyles.None allows digits only, so "-1", " 5" and an empty text are
                    // refused, as is a number too large for ulong.
                    if (!ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var seed)) throw new UsageException($"--seed wants a whole number, not \"{s}\"");
                    o.Seed = seed;
                    break;
                case "--frame-time":
                    var f = Next();
                    // The invariant culture makes the point the decimal mark on any system. The
                    // range is a negated test so that NaN, which fails both comparisons, is
                    // refused too.
                    if (!float.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out var ft) || !(ft > 0 && ft <= 1)) throw new UsageException($"--frame-time wants seconds between 0 and 1, not \"{f}\"");
                    o.FixedFrameTime = ft;
                    break;
                case "--size":
                    var sz = Next();
                    var parts = sz.Split('x', 'X');
                    // "1280" gives one part and "1x2x3" three, and both stop here. "x720" gives
                    // two, and its empty width is then refused by ParseInt.
                    if (parts.Length != 2) throw new UsageException($"--size wants WIDTHxHEIGHT, not \"{sz}\"");
                    o.Width = ParseInt(a, parts[0], 320, 7680);
                    o.Height = ParseInt(a, parts[1], 240, 4320);
                    o.SizeGiven = true;
                    break;
                case "--uncapped": o.Uncapped = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--state-hash": o.PrintStateHash = true; break;
                case "--help": case "-h": o.Help = true; break;
                // The value after an unknown option lands here too, unless it is spelled like one
                // of the host's own options.
                default: o.Rest.Add(a); break;
            }
        }
        // Checked after the loop, so the two options clash in whichever order they are given.
        if (o.Screenshot != null && o.Headless) throw new UsageException("--screenshot needs the window; leave out --headless");
        return o;
    }

    static int ParseInt(string option, string text, int min, int max)
    {
        // Both limits are allowed: for --frames, 1 passes and 0 fails. A number too large for int
        // fails TryParse and gets the same message.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new UsageException($"{option} wants a whole number from {min} to {max}, not \"{text}\"");
        return v;
    }

    /// <summary>
    /// A given seed wins, even 0. Without one, headless runs get 1, so they start from the same
    /// seed each time, and windowed runs take the clock.
    /// </summary>
    public EngineOptions ToEngineOptions() => new()
    {
        Headless = Headless,
        DataDirectory = DataPaths.Resolve(DataDir),
        Seed = Seed ?? (Headless ? 1UL : (ulong)DateTime.UtcNow.Ticks),
    };
}
