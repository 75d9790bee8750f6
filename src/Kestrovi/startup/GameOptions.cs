/*
 * Turns the command line into one GameOptions object or throws a UsageException that says which
 * option or combination is refused. Parse first reads the arguments into the object and into local
 * variables, then checks combinations once the whole line is known, so the order in which options
 * are typed does not matter to those checks. It then takes the first branch that fits: an online
 * match, an arbiter job, a snapshot, no match at all, or a match described option by option. Boot
 * later reads Scene, ScenePreview, PreviewView and Match to choose the first scene; a null Match
 * means no match was asked for here.
 */
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>The game's own command-line options: a scene to start in, or a match to go straight into.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// Null leaves the choice to Boot.LoadFirstScene. Parse does not check the name, because the
    /// scenes are registered later; Boot refuses an unregistered one and lists those it knows.
    /// </summary>
    public string Scene;
    /// <summary>The match asked for, or null to start at the splash and the menus.</summary>
    public MatchRequest Match;
    /// <summary>Write a contact sheet of the generated art to this PNG and exit, before any host starts.</summary>
    public string ArtSheet;
    /// <summary>
    /// The folder for --export-sounds, or null when it was not asked for. Parse refuses a blank
    /// value but keeps surrounding spaces in others.
    /// </summary>
    public string ExportSoundsDir;
    /// <summary>Write the game's icon in every size into this folder (an icon theme's layout) and exit.</summary>
    public string IconsDir;
    /// <summary>
    /// The first two are one-off runs that Parse keeps apart from each other and from a match.
    /// StartupReport is different: it may go with --game or --mode, and is refused beside a one-off
    /// run.
    /// </summary>
    public bool ScenePreview, Lint, StartupReport;
    /// <summary>A match snapshot to start from (read by the program before the game starts), and where to write one at the end.</summary>
    public string SnapshotFile, SnapshotOut;
    /// <summary>--arbiter: the file of one stamped shot and the match it starts from, played headless, its end printed.</summary>
    public string ArbiterJob;
    /// <summary>--online-quick: play one online match found by quick match (the rules from --game, --racks, --reds).</summary>
    public Kestrovi.Online.Wire.MatchRules OnlineQuick;
    /// <summary>--autoplay with --online-quick: the computer plays this game's seat.</summary>
    public bool OnlineComputer;
    /// <summary>--online-server: the match hub's address instead of the setting's.</summary>
    public string OnlineServer;
    /// <summary>--online-rated with --online-quick: the match is found in the rated queue and rated.</summary>
    public bool OnlineRated;
    /// <summary>
    /// Game stands when --view is not given. Boot reads this only when ScenePreview is set, which
    /// is why Parse refuses --view without --scene-preview.
    /// </summary>
    public PreviewView PreviewView = PreviewView.Game;

    /// <summary>
    /// This text is kept by hand: the names, numbers and defaults in it repeat the switch in Parse,
    /// the tables below and the ?? defaults, so a change to one of those needs a change here too.
    /// </summary>
    public const string USAGE =
        "  --game NAME           go straight into a match of eight-ball, nine-ball, uk-eight-ball or snooker\n" +
        "                        (without --game or --mode the game starts at the splash and the menus)\n" +
        "  --mode NAME           play mode: vs-cpu (default), vs-human, practice, time-trial or matrix\n" +
        "                        (time-trial and matrix are played on the eight-ball table)\n" +
        "  --racks N             match length for vs-cpu and vs-human: best of 1 (default), 3 or 5\n" +
        "  --reds N              snooker only: 15, 10, 6 or 3 reds (default: the saved choice)\n" +
        "  --difficulty NAME     computer strength for vs-cpu (or --autoplay): easy, medium or hard (default: the saved choice)\n" +
        "  --player1 NAME        name of the first player (saved, as the name screen would)\n" +
        "  --player2 NAME        name of the second player (saved, as the name screen would)\n" +
        "  --help-screen         open the first match with the help screen, as the menus do\n" +
        "  --respot              snooker practice: pocketed colours come back while reds remain (the name screen's option)\n" +
        "  --camera VIEW         the view the match opens in: normal (default) or top, as the camera button picks\n" +
        "  --autoplay            the computer plays both sides of vs-cpu and vs-human, or every shot of practice,\n" +
        "                        time-trial and matrix (a demo, and a long run to watch)\n" +
        "  --exit-at-game-over   end the run on the frame the match's game-over screen comes up (--frames still\n" +
        "                        caps it): with --autoplay and --state-hash, the hash of one whole match\n" +
        "  --snapshot FILE       start from a match snapshot (one written by --snapshot-out), on the table as it was\n" +
        "                        saved; its save record replaces the data folder's, so it wants a --data-dir of its own\n" +
        "  --snapshot-out FILE   at the end of the run write a snapshot of the match under way to FILE\n" +
        "  --online-quick        play one online match by quick match (the game, racks and reds of --game, --racks and\n" +
        "                        --reds) through the server: in the window by hand, or with --autoplay the computer\n" +
        "                        playing this seat; headless it prints the shots agreed and the final match digest\n" +
        "  --online-server URL   the online match hub (default: the ONLINE_SERVER_URL setting)\n" +
        "  --online-rated        with --online-quick: find the match in the rated queue instead; it is rated\n" +
        "  --arbiter FILE        headless: play the stamped shot of FILE (JSON: the match snapshot it starts from and the\n" +
        "                        strike) and print its end as one JSON line (steps, hashes, a hash per physics step, the\n" +
        "                        snapshot at rest); the online server runs this when two games disagree\n" +
        "  --scene NAME          start in the named scene (splash, main, kestrovi, demo)\n" +
        "  --art-sheet FILE      write a PNG contact sheet of all generated art and exit\n" +
        "  --export-sounds DIR   write the game's sounds and music as WAV files into DIR and exit\n" +
        "  --icons DIR           write the game's icon as PNG files in every size into DIR (DIR/NxN/apps/kestrovi.png) and exit\n" +
        "  --scene-preview       show the racked table with no game running\n" +
        "  --view V              the preview's view: game (the rack), play (a rack in play), top, menu, ai or customize\n" +
        "  --lint                load every scene headless and check the names the game looks up\n" +
        "  --startup-report      print how long start-up took once the main menu takes input (with --game or --mode:\n" +
        "                        once the first shot can be played) and exit\n";

    /// <summary>
    /// The keys are the exact spellings accepted, in lower case only, and Pick also prints them in
    /// its error message, so a new entry is accepted and listed at once.
    /// </summary>
    static readonly Dictionary<string, GAME_MODE> GAMES = new()
    {
        ["eight-ball"] = GAME_MODE.EIGHT_BALL,
        ["nine-ball"] = GAME_MODE.NINE_BALL,
        ["uk-eight-ball"] = GAME_MODE.UK_EIGHT_BALL,
        ["snooker"] = GAME_MODE.SNOOKER,
    };
    static readonly Dictionary<string, MODE_TYPE> MODES = new()
    {
        ["vs-cpu"] = MODE_TYPE.VS_CPU,
        ["vs-human"] = MODE_TYPE.VS_HUMAN,
        ["practice"] = MODE_TYPE.PRACTICE,
        ["time-trial"] = MODE_TYPE.TIME_TRIAL,
        ["matrix"] = MODE_TYPE.MATRIX,
    };
    /// <summary>
    /// There is no entry for a default: without --difficulty the level stays null and is passed on
    /// as null.
    /// </summary>
    static readonly Dictionary<string, AI_DIFFICULTY> LEVELS = new()
    {
        ["easy"] = AI_DIFFICULTY.EASY,
        ["medium"] = AI_DIFFICULTY.MEDIUM,
        ["hard"] = AI_DIFFICULTY.HARD,
    };
    /// <summary>
    /// The order matters, because an offline match receives the position in this array and not the
    /// count: 15 is 0, 10 is 1, 6 is 2 and 3 is 3. Reordering or inserting a value changes what
    /// RedsIndex means to its reader.
    /// </summary>
    static readonly int[] REDS = { 15, 10, 6, 3 };
    /// <summary>As long as the name field on the name screen takes, so a saved name always fits it.</summary>
    public const int MAX_NAME_LENGTH = MainScript.NAME_MAX_LENGTH;

    /// <summary>
    /// Stops at the first error with a UsageException, so a caller never gets a half-checked
    /// object. An option with a value may be repeated, and the last one wins.
    /// </summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        // The nullable locals keep "not given" apart from the default, so that an option can be
        // refused where it has no meaning even if its value equals the default: --mode practice
        // --racks 1 is an error, although 1 is what racks falls back to.
        GAME_MODE? game = null;
        MODE_TYPE? mode = null;
        int? racks = null, reds = null;
        AI_DIFFICULTY? level = null;
        string p1 = null, p2 = null;
        bool help = false, reSpot = false;
        CAMERA_MODE camera = CAMERA_MODE.NORMAL;
        // The camera variable already starts at NORMAL, so this flag is what shows that --camera
        // normal was typed and lets the checks refuse it without a match.
        bool cameraSet = false;
        bool autoplay = false, exitAtGameOver = false, viewSet = false, onlineQuick = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the value after the current option and moves the loop's own i past it, so the
            // value is not read again as an option. It must be called once per value, and a value
            // is taken even if it begins with dashes.
            string Next()
            {
                if (i + 1 >= args.Count) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": o.Scene = Next(); break;
                case "--snapshot": o.SnapshotFile = FileName(a, Next()); break;
                case "--snapshot-out": o.SnapshotOut = FileName(a, Next()); break;
                case "--arbiter": o.ArbiterJob = FileName(a, Next()); break;
                case "--online-quick": onlineQuick = true; break;
                case "--online-rated": o.OnlineRated = true; break;
                case "--online-server":
                    o.OnlineServer = Next();
                    // An absolute address is not enough: a file path or a name followed by a colon
                    // can also parse as one, with another scheme, so the scheme is tested as well.
                    // Uri gives the scheme in lower case, so capitals in the typed address do no
                    // harm.
                    if (!Uri.TryCreate(o.OnlineServer, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
                        throw new UsageException($"--online-server \"{o.OnlineServer}\" is not an http or https address");
                    break;
                case "--art-sheet":
                    o.ArtSheet = Next();
                    if (o.ArtSheet.Trim().Length == 0) throw new UsageException("--art-sheet needs a file name");
                    break;
                case "--export-sounds":
                    o.ExportSoundsDir = Next();
                    if (o.ExportSoundsDir.Trim().Length == 0) throw new UsageException("--export-sounds needs a folder");
                    break;
                case "--icons":
                    o.IconsDir = Next();
                    if (o.IconsDir.Trim().Length == 0) throw new UsageException("--icons needs a folder");
                    break;
                case "--game": game = Pick(a, Next(), GAMES); break;
                case "--mode": mode = Pick(a, Next(), MODES); break;
                case "--difficulty": level = Pick(a, Next(), LEVELS); break;
                case "--racks": racks = Number(a, Next(), new[] { 1, 3, 5 }); break;
                case "--reds": reds = Number(a, Next(), REDS); break;
                case "--player1": p1 = Name(a, Next()); break;
                case "--player2": p2 = Name(a, Next()); break;
                case "--help-screen": help = true; break;
                case "--respot": reSpot = true; break;
                case "--camera":
                    var c = Next();
                    camera = c switch
                    {
                        "normal" => CAMERA_MODE.NORMAL,
                        "top" => CAMERA_MODE.TOP,
                        _ => throw new UsageException($"--camera wants normal or top, not \"{c}\""),
                    };
                    cameraSet = true;
                    break;
                case "--autoplay": autoplay = true; break;
                case "--exit-at-game-over": exitAtGameOver = true; break;
                case "--scene-preview": o.ScenePreview = true; break;
                case "--lint": o.Lint = true; break;
                case "--startup-report": o.StartupReport = true; break;
                case "--view":
                    // PreviewView.Game is also the default, so the value alone could not show
                    // whether --view was given.
                    viewSet = true;
                    var v = Next();
                    o.PreviewView = v switch
                    {
                        "game" => PreviewView.Game,
                        "top" => PreviewView.Top,
                        "menu" => PreviewView.Menu,
                        "play" => PreviewView.Play,
                        "ai" => PreviewView.Ai,
                        "customize" => PreviewView.Customize,
                        _ => throw new UsageException($"--view wants game, play, top, menu, ai or customize, not \"{v}\""),
                    };
                    break;
                // Options such as --headless and --data-dir, which messages below mention, have no
                // case here and would end up at this line, so the caller must take them out of
                // args first.
                default: throw new UsageException($"unknown option \"{a}\"");
            }
        }
        // Either option is enough to ask for a match; the other then gets its default, so --game
        // snooker alone means snooker against the computer.
        bool wantsMatch = game.HasValue || mode.HasValue;
        if (viewSet && !o.ScenePreview) throw new UsageException("--view goes with --scene-preview");
        // The one-off runs (a file written, a check, the preview) do only that: anything else asked beside one
        // would be dropped without a word.
        var alone = new List<string>();
        // The order of these tests, not the order typed, decides which two names the message
        // shows.
        if (o.ArtSheet != null) alone.Add("--art-sheet");
        if (o.ExportSoundsDir != null) alone.Add("--export-sounds");
        if (o.IconsDir != null) alone.Add("--icons");
        if (o.Lint) alone.Add("--lint");
        if (o.ScenePreview) alone.Add("--scene-preview");
        if (alone.Count > 1) throw new UsageException($"{alone[0]} and {alone[1]} cannot be combined");
        // Match settings beside a one-off run, as in --lint --racks 3, pass this block and are
        // refused further down, where no match was asked for.
        if (alone.Count == 1)
        {
            if (wantsMatch) throw new UsageException($"{alone[0]} cannot be combined with --game or --mode");
            if (o.Scene != null) throw new UsageException($"{alone[0]} cannot be combined with --scene");
            if (o.StartupReport) throw new UsageException($"{alone[0]} cannot be combined with --startup-report");
        }
        // These two checks stand outside the online branch because they concern runs that never
        // enter it, where the options would have no effect.
        if (o.OnlineServer != null && !onlineQuick) throw new UsageException("--online-server goes with --online-quick");
        if (o.OnlineRated && !onlineQuick) throw new UsageException("--online-rated goes with --online-quick");
        // This comes before the other branches because --game is allowed here but must not lead to
        // an offline MatchRequest. The run is described by OnlineQuick, and Match stays null.
        if (onlineQuick)
        {
            if (mode.HasValue || o.ArbiterJob != null || alone.Count > 0 || o.Scene != null || o.StartupReport || o.SnapshotFile != null
                || level.HasValue || p1 != null || p2 != null || help || cameraSet || reSpot || exitAtGameOver)
                throw new UsageException("--online-quick plays an online match: it goes with --game, --racks, --reds and --autoplay only");
            // With no --game the variable is null, which also differs from SNOOKER, so --reds
            // alone is refused.
            if (reds.HasValue && game != GAME_MODE.SNOOKER) throw new UsageException("--reds is for snooker");
            var onlineGame = game ?? GAME_MODE.EIGHT_BALL;
            // The game is cast by number, so GAME_MODE and OnlineGame must keep equal values for
            // the same game. Reds is the count itself here, not an index: snooker without --reds
            // gives 15, and other games give 0.
            o.OnlineQuick = new Kestrovi.Online.Wire.MatchRules
            {
                Game = (Kestrovi.Online.Wire.OnlineGame)(int)onlineGame,
                Racks = racks ?? 1,
                Reds = onlineGame == GAME_MODE.SNOOKER ? reds ?? 15 : 0,
            };
            o.OnlineComputer = autoplay;
            return o;
        }
        if (o.ArbiterJob != null)
        {
            // Even --snapshot is refused, since the job's file brings the snapshot its shot starts
            // from.
            if (wantsMatch || alone.Count > 0 || o.Scene != null || o.StartupReport || o.SnapshotFile != null || o.SnapshotOut != null
                || racks.HasValue || reds.HasValue || level.HasValue || p1 != null || p2 != null || help || cameraSet || autoplay || reSpot || exitAtGameOver)
                throw new UsageException("--arbiter plays the one shot of its file: it goes with --headless and --data-dir only");
            return o;
        }
        if (o.SnapshotFile != null)
        {
            // Two tests give two messages: this one refuses other ways to start a run, the next
            // refuses settings that the saved match already holds.
            if (wantsMatch || alone.Count > 0 || o.Scene != null || o.StartupReport)
                throw new UsageException("--snapshot starts its own match: it goes with no --game, --mode, --scene, --scene-preview, --lint, --startup-report, --art-sheet or --export-sounds");
            if (racks.HasValue || reds.HasValue || level.HasValue || p1 != null || p2 != null || help || cameraSet || autoplay || reSpot)
                throw new UsageException("the match of a --snapshot is the one saved: only --exit-at-game-over goes with it");
            // FromSnapshot marks that the rest of the request was left unset and that the match
            // comes from the file.
            o.Match = new MatchRequest { ExitAtGameOver = exitAtGameOver, FromSnapshot = true };
            return o;
        }
        if (!wantsMatch)
        {
            // Without a match these settings would have nothing to act on, so they are refused
            // instead of ignored. What passes returns with Match null, and Boot goes to the named
            // scene, the preview or the splash.
            if (racks.HasValue || reds.HasValue || level.HasValue || p1 != null || p2 != null || help || cameraSet || autoplay || reSpot || exitAtGameOver)
                throw new UsageException("--racks, --reds, --difficulty, --player1, --player2, --help-screen, --camera, --autoplay, --respot and --exit-at-game-over go with --game or --mode");
            return o;
        }
        // Boot looks at Scene before Match, so with both given the named scene would win over the
        // match's.
        if (o.Scene != null) throw new UsageException("--scene cannot be combined with --game or --mode");
        var g = game ?? GAME_MODE.EIGHT_BALL;
        var m = mode ?? MODE_TYPE.VS_CPU;
        // The "or" belongs to the pattern, so this reads as (time-trial or matrix) and not
        // eight-ball. --mode matrix alone passes, because g has already become EIGHT_BALL.
        if (m is MODE_TYPE.TIME_TRIAL or MODE_TYPE.MATRIX && g != GAME_MODE.EIGHT_BALL)
            throw new UsageException("time-trial and matrix are played on the eight-ball table: leave out --game or use --game eight-ball");
        if (racks.HasValue && m is not (MODE_TYPE.VS_CPU or MODE_TYPE.VS_HUMAN))
            throw new UsageException("--racks is for vs-cpu and vs-human; the solo modes play single racks");
        if (reds.HasValue && g != GAME_MODE.SNOOKER) throw new UsageException("--reds is for snooker");
        if (reSpot && (g != GAME_MODE.SNOOKER || m != MODE_TYPE.PRACTICE)) throw new UsageException("--respot is for snooker practice");
        // The run would wait for a screen that practice never shows.
        if (exitAtGameOver && m == MODE_TYPE.PRACTICE) throw new UsageException("--exit-at-game-over: practice has no game-over screen");
        // With --autoplay the computer also plays the other modes, so its strength matters there:
        // --mode practice --difficulty hard is refused, but passes once --autoplay is added.
        if (level.HasValue && m != MODE_TYPE.VS_CPU && !autoplay) throw new UsageException("--difficulty is for vs-cpu, or another mode with --autoplay");
        // RedsIndex is the position in REDS, so --reds 6 gives 2, and -1 means not given; Number
        // has already made sure that a given count is in the array. Difficulty and the player
        // names stay null when not given.
        o.Match = new MatchRequest
        {
            Game = g,
            Mode = m,
            Racks = racks ?? 1,
            RedsIndex = reds.HasValue ? Array.IndexOf(REDS, reds.Value) : -1,
            Difficulty = level,
            Player1 = p1,
            Player2 = p2,
            ShowHelp = help,
            ReSpot = reSpot,
            Camera = camera,
            Autoplay = autoplay,
            ExitAtGameOver = exitAtGameOver,
        };
        return o;
    }

    /// <summary>
    /// Refuses a blank value but returns others untrimmed, and does not look whether the file
    /// exists.
    /// </summary>
    static string FileName(string option, string value) =>
        value.Trim().Length == 0 ? throw new UsageException($"{option} needs a file name") : value;

    static T Pick<T>(string option, string value, Dictionary<string, T> choices)
    {
        if (choices.TryGetValue(value, out var v)) return v;
        throw new UsageException($"{option} wants one of {string.Join(", ", choices.Keys)}, not \"{value}\"");
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "+3", "-1" and " 3" are refused, while "03" reads as
    /// 3. A number too large for an int fails to parse and gets the same message as one that is not
    /// allowed.
    /// </summary>
    static int Number(string option, string value, int[] allowed)
    {
        if (int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && Array.IndexOf(allowed, n) >= 0) return n;
        throw new UsageException($"{option} wants one of {string.Join(", ", allowed)}, not \"{value}\"");
    }

    /// <summary>
    /// Trimming comes first, so spaces at the ends neither count toward the limit nor get saved,
    /// and a tab is an error only inside the name. Length counts UTF-16 units, so a character
    /// outside the basic plane, such as many emoji, counts as two.
    /// </summary>
    static string Name(string option, string value)
    {
        var t = value.Trim();
        if (t.Length == 0) throw new UsageException($"{option} needs a name that is not blank");
        if (t.Length > MAX_NAME_LENGTH) throw new UsageException($"{option}: a name has at most {MAX_NAME_LENGTH} characters");
        foreach (char c in t) if (char.IsControl(c)) throw new UsageException($"{option}: a name cannot hold control characters");
        return t;
    }
}
