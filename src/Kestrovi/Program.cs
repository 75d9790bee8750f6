using Kestrovi.Platform;

namespace Kestrovi;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            var host = HostOptions.Parse(args);
            var game = GameOptions.Parse(host.Rest);
            if (host.Help)
            {
                Console.WriteLine(Usage);
                return 0;
            }
            CheckOneOffRun(host, game);
            if (game.ArtSheet != null) return WriteArtSheet(game.ArtSheet);
            if (game.Lint) return Lint();
            if (game.ExportSoundsDir != null) return ExportSounds(game.ExportSoundsDir);
            if (game.IconsDir != null) return WriteIcons(game.IconsDir);
            CheckDataFolder(host.DataDir);
            if (game.ArbiterJob != null) return Arbiter.Run(host, game);
            if (game.SnapshotFile != null) LoadSnapshot(game, host);
            return host.Headless ? RunHeadless(host, game) : RunWindow(host, game);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("kestrovi: " + e.Message + " (see --help)");
            return 2;
        }
    }

    /// <summary>
    /// A data folder the player chose (--data-dir or the environment) must be a folder the game can make; otherwise
    /// nothing would be saved all run without a word. The default folder is not refused: without it the game runs
    /// on defaults and says so.
    /// </summary>
    static void CheckDataFolder(string option)
    {
        string env = Environment.GetEnvironmentVariable(DataPaths.ENV_VAR);
        string source = !string.IsNullOrWhiteSpace(option) ? "--data-dir" : !string.IsNullOrWhiteSpace(env) ? DataPaths.ENV_VAR : null;
        if (source == null)
        {
            if (DataPaths.GuardRefuses(DataPaths.PlayerFolder()))
                throw new UsageException($"{DataPaths.GUARD_ENV_VAR} is set (a test or bench run), so the player's own data folder {DataPaths.PlayerFolder()} is not to be used: give --data-dir");
            return;
        }
        string given = source == "--data-dir" ? option : env;
        string dir;
        try { dir = DataPaths.Resolve(given); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            throw new UsageException($"{source} \"{given}\" is not a usable folder: {e.Message}");
        }
        if (File.Exists(dir)) throw new UsageException($"{source} \"{given}\" is a file, not a folder");
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The system's own words for a file in the way ("could not find a part of the path") mislead: name the file.
            for (var up = Path.GetDirectoryName(dir); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
                if (File.Exists(up)) throw new UsageException($"{source} \"{given}\" cannot be made: \"{up}\" is a file");
            throw new UsageException($"{source} \"{given}\" cannot be made: {e.Message}");
        }
    }

    /// <summary>Reads --snapshot's file before anything starts: a file that is missing, unreadable, damaged or from another
    /// version stops the run with one line. Its save record replaces the folder's, so the player's own folder is refused.</summary>
    static void LoadSnapshot(GameOptions game, HostOptions host)
    {
        bool ownFolder = !string.IsNullOrWhiteSpace(host.DataDir) || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(DataPaths.ENV_VAR));
        if (!ownFolder) throw new UsageException("--snapshot replaces the save record of its data folder: give it a --data-dir of its own");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(game.SnapshotFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--snapshot \"{game.SnapshotFile}\" cannot be read: {e.Message}");
        }
        try { game.Match.Snapshot = MatchSnapshot.FromBytes(bytes); }
        catch (SnapshotException e) { throw new UsageException($"--snapshot \"{game.SnapshotFile}\" cannot be used: {e.Message}"); }
    }

    /// <summary>The end of a run: the match's own digest with --state-hash, a snapshot with --snapshot-out; 1 when a
    /// snapshot asked for could not be put back or written.</summary>
    static int FinishRun(Engine engine, HostOptions host, GameOptions game)
    {
        engine.MakeCurrent();
        var main = MainScript.Of(engine);
        bool tableUp = main != null && main.levelLoadingDone && main.currentCueBallRBody != null;
        if (host.PrintStateHash && tableUp) Console.WriteLine($"match_hash: {MatchSnapshot.Hash(main):x16}");
        int code = 0;
        if (game.Match is { FromSnapshot: true } req && !req.SnapshotRestored)
        {
            Console.Error.WriteLine("kestrovi: the snapshot could not be put back: " + (req.SnapshotFailure ?? "the game did not get that far"));
            code = 1;
        }
        if (game.SnapshotOut != null)
        {
            try
            {
                if (main == null || !main.MatchUnderWay) throw new SnapshotException("there is no match under way");
                var bytes = MatchSnapshot.Capture(main).ToBytes();
                SnapshotFile.Write(game.SnapshotOut, bytes);
                Console.WriteLine($"snapshot: {game.SnapshotOut} ({bytes.Length} bytes)");
            }
            catch (Exception e) when (e is SnapshotException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"kestrovi: no snapshot written to \"{game.SnapshotOut}\": {e.Message}");
                code = 1;
            }
        }
        // Closing the window (or a run's end) during a match keeps it for the next start, last, as it counts the time
        // played into the save record; not a run from a snapshot, whose data folder is its own.
        if (main != null && game.Match is not { FromSnapshot: true }) main.KeepMatchForNextStart();
        return code;
    }

    /// <summary>A run that only writes a file or checks the scenes starts no game: an option for the game's run
    /// beside it would be dropped without a word.</summary>
    static void CheckOneOffRun(HostOptions host, GameOptions game)
    {
        string action = game.ArtSheet != null ? "--art-sheet" : game.Lint ? "--lint" : game.ExportSoundsDir != null ? "--export-sounds"
            : game.IconsDir != null ? "--icons" : null;
        if (action == null) return;
        var unused = new List<string>();
        if (host.Headless) unused.Add("--headless");
        if (host.Frames.HasValue) unused.Add("--frames");
        if (host.Screenshot != null) unused.Add("--screenshot");
        if (host.Seed.HasValue) unused.Add("--seed");
        if (host.FixedFrameTime.HasValue) unused.Add("--frame-time");
        if (host.SizeGiven) unused.Add("--size");
        if (host.Uncapped) unused.Add("--uncapped");
        if (host.Fullscreen) unused.Add("--fullscreen");
        if (host.PrintStateHash) unused.Add("--state-hash");
        if (unused.Count > 0) throw new UsageException($"{action} runs no game, so {string.Join(", ", unused)} would do nothing");
    }

    public static string Usage =>
        "Kestrovi, a 3D billiards game.\n\nUsage: kestrovi [options]\n\n" + HostOptions.USAGE + GameOptions.USAGE;

    static int Lint()
    {
        var problems = SceneLint.Run();
        foreach (var p in problems) Console.WriteLine(p);
        Console.WriteLine(problems.Count == 0 ? "lint: every scene loads; every path, tag and layer is there" : $"lint: {problems.Count} problems");
        return problems.Count == 0 ? 0 : 1;
    }

    static int ExportSounds(string folder)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var files = Kestrovi.Audio.GameSounds.Export(Kestrovi.Audio.GameSounds.CreateCatalogue(), folder);
            foreach (var f in files) Console.WriteLine(f);
            // The clock is read last, so the time covers building the catalogue, the export and
            // the listing.
            Console.WriteLine($"sounds: {files.Count} files in {sw.Elapsed.TotalSeconds:0.00} s");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only file and path errors end in exit code 1; others leave Main as well, which
            // catches UsageException alone.
            Console.Error.WriteLine($"kestrovi: could not write the sounds into \"{folder}\": {e.Message}");
            return 1;
        }
    }

    /// <summary>The icon's name in an icon theme and the desktop entry's Icon= key.</summary>
    public const string ICON_NAME = "kestrovi";

    static int WriteIcons(string folder)
    {
        try
        {
            foreach (var f in Assets.AppIconArt.Write(folder, ICON_NAME)) Console.WriteLine(f);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"kestrovi: could not write the icons into \"{folder}\": {e.Message}");
            return 1;
        }
    }

    static int WriteArtSheet(string path)
    {
        try
        {
            double ms = Assets.ArtSheet.Write(path);
            Console.WriteLine($"art sheet: {path} (generated in {ms:0} ms)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"kestrovi: cannot write the art sheet to \"{path}\": {e.Message}");
            return 1;
        }
    }

    static int RunHeadless(HostOptions host, GameOptions game)
    {
        if (game.OnlineQuick != null) return OnlineClient.RunHeadless(host, game);
        var options = host.ToEngineOptions();
        var h = new HeadlessHost(options, host.FixedFrameTime ?? HeadlessHost.DEFAULT_FRAME_TIME, host.Width, host.Height);
        if (host.PrintStateHash) h.Engine.Context<ShotLog>().Write = Console.WriteLine;
        Boot.Start(h.Engine, game);
        int limit = host.Frames ?? 600, frames = 0;
        while (frames < limit && !h.Os.QuitRequested)
        {
            h.Step();
            frames++;
        }
        Console.WriteLine($"frames: {frames}");
        if (host.PrintStateHash) Console.WriteLine($"state_hash: {StateHash.Of(h.Engine):x16}");
        return FinishRun(h.Engine, host, game);
    }

    static int RunWindow(HostOptions host, GameOptions game)
    {
        var w = new WindowHost(host);
        w.Renderers.Add(new UiRenderer());
        if (game.StartupReport)
        {
            var report = new StartupReport(game.Match != null);
            w.AfterDraw = _ => report.AfterFrame(w.Engine);
        }
        if (host.PrintStateHash) w.Engine.Context<ShotLog>().Write = Console.WriteLine;
        if (game.OnlineQuick != null)
        {
            // Straight to the menus' scene: the match is found from there, and the table comes up once it is.
            game.Scene = MainScript.MAIN_SCENE;
            OnlineClient.StartInWindow(w.Engine, game);
        }
        // the workers start before the window opens, which takes a good part of start-up: the scene comes after it
        var prefetch = Boot.Prepare(w.Engine, game);
        w.Icon = () => prefetch.Icon.Result;
        // the engine's code and the game's compiled on a worker while the window opens and the splash runs
        StartupPrefetch.CompileAhead(typeof(Engine).Assembly, typeof(Program).Assembly);
        w.Run(() => Boot.LoadFirstScene(w.Engine, game, prefetch));
        Console.WriteLine($"frames: {w.FramesRun}");
        if (host.PrintStateHash) Console.WriteLine($"state_hash: {StateHash.Of(w.Engine):x16}");
        return FinishRun(w.Engine, host, game);
    }
}
