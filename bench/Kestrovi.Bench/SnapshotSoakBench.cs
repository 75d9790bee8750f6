/*
 * Checks that a running match survives being captured, turned into bytes and restored in a second
 * engine. Run starts both games and loops: the original plays a random gap alone, its snapshot
 * goes into the shadow, their digests are compared, and both are stepped together with further
 * comparisons. Two engines live in one process, so the helpers that read or press something in a
 * game make its engine current first, and new code that touches either game has to keep to that.
 * The exit code is 0 only if no restore parted, no play-on parted and no capture was refused.
 */
using System.Diagnostics;
using Kestrovi.Platform;

namespace Kestrovi.Bench;

/// <summary>
/// Does a match snapshot hold the whole match, wherever it is taken? One game plays itself (`--autoplay`) on and on;
/// at moments spread over its play (every few seconds, a little apart each time) it is captured, turned into bytes
/// and put into a second game in its own engine beside it, which then plays on frame for frame with it. Counted: a
/// restored game whose match digest is not the original's, and a pair that parts within the frames played on (with
/// the parts of the digest that differ and the frame). The second game is used again for every check, so it is put
/// back from a match of its own each time, as a game that continues a kept match from another one would be.
/// </summary>
public sealed class SnapshotSoakBench : IBenchCommand
{
    public string Name => "snapshot-soak";
    public string Description => "--game G --mode M --checks N [--play-on F] [--seed S] [--reds R] [--explain]: N snapshots of an autoplayed match, each restored beside it and played on F frames (default 600); restores or play-ons that part";

    public int Run(string[] args)
    {
        string game = "eight-ball", mode = "vs-cpu", reds = null;
        int checks = 50, playOn = 600;
        ulong seed = 1;
        bool explain = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // The one option without a value, so it is handled before the next argument is taken
            // as one.
            if (a == "--explain")
            {
                explain = true;
                continue;
            }
            string v = i + 1 < args.Length ? args[++i] : null;
            if (v == null) return Usage($"{a} needs a value");
            switch (a)
            {
                case "--game": game = v; break;
                case "--mode": mode = v; break;
                case "--reds": reds = v; break;
                case "--checks":
                    if (!int.TryParse(v, out checks) || checks < 1) return Usage($"--checks wants a whole number above 0, not \"{v}\"");
                    break;
                case "--play-on":
                    if (!int.TryParse(v, out playOn) || playOn < 1) return Usage($"--play-on wants a whole number of frames above 0, not \"{v}\"");
                    break;
                case "--seed":
                    if (!ulong.TryParse(v, out seed)) return Usage($"--seed wants a whole number, not \"{v}\"");
                    break;
                default: return Usage($"unknown option \"{a}\"");
            }
        }
        // The original always plays itself; whether this game and mode allow that is left to
        // GameOptions.Parse, whose UsageException becomes a usage message and exit code 2.
        var gameArgs = new List<string> { "--game", game, "--mode", mode, "--autoplay" };
        if (reds != null) gameArgs.AddRange(new[] { "--reds", reds });
        GameOptions options;
        try { options = GameOptions.Parse(gameArgs.ToArray()); }
        catch (UsageException e) { return Usage(e.Message); }

        var wall = Stopwatch.StartNew();
        var dirs = new List<string>();
        HeadlessHost Host(ulong s)
        {
            var dir = Path.Combine(Path.GetTempPath(), "kestrovi-snapsoak-" + Guid.NewGuid().ToString("N"));
            // Noted before the host is built, so the directory is deleted at the end even if
            // building the host throws.
            dirs.Add(dir);
            return new HeadlessHost(new EngineOptions { DataDirectory = dir, Seed = s });
        }
        // Only successful captures count as done. A refused one raises refused instead, and the
        // loop goes on until the wanted number has been captured.
        int restoreParted = 0, playOnParted = 0, done = 0, refused = 0, strikes = 0, racksOver = 0, lastStrike = 0;
        long bytes = 0;
        var notes = new List<string>();
        try
        {
            var original = Host(seed);
            Boot.Start(original.Engine, options);
            // Another seed and only the scene as an option: the shadow begins as a different
            // match, so state that a restore fails to replace can show up as a difference.
            var shadow = Host(seed + 1000);
            Boot.Start(shadow.Engine, new GameOptions { Scene = MainScript.MAIN_SCENE });
            // Looked up at each use and not kept, so nothing here depends on the script object
            // staying the same across steps and restores.
            MainScript A() => MainScript.Of(original.Engine);
            MainScript B() => MainScript.Of(shadow.Engine);
            // The original must also be past the toss, because its play is what gets captured; the
            // shadow only has to be loaded, as a restore will overwrite its match. Each gets at
            // most 5000 frames.
            if (!RunUntil(original, () => A() is { levelLoadingDone: true, bTossDone: true }, 5000) || !RunUntil(shadow, () => B() is { levelLoadingDone: true }, 5000))
                return Fail("a game did not start");
            // The gaps between checks have a source of their own: the match's is not touched.
            var gaps = new GameRandom(seed ^ 0x5A5A5A5AUL);
            while (done < checks)
            {
                // Only the original moves here. The shadow stands still where its last check left
                // it until the next restore.
                for (int f = gaps.Range(90, 400); f > 0; f--)
                {
                    original.Step();
                    if (NextRackIfOver(original.Engine, A())) racksOver++;
                    // A change to a number above 0 is a strike; a fall to 0 only resets the
                    // comparison. Counts running 11, 12, 0, 1 after a last value of 10 add three
                    // strikes.
                    if (A().strikeCount != lastStrike) { lastStrike = A().strikeCount; if (lastStrike > 0) strikes++; }
                }
                var a = A();
                // No match to capture at this moment: the try is dropped without being counted and
                // another gap is played.
                if (!a.MatchUnderWay || a.IsLoadingThenPending) continue;
                byte[] snap;
                // The snapshot goes through its byte form and back before it is restored, so the
                // check covers writing and reading it as well as capturing it.
                try { snap = MatchSnapshot.Capture(a).ToBytes(); }
                catch (SnapshotException e)
                {
                    refused++;
                    notes.Add($"check {done + 1}: not captured: {e.Message}");
                    continue;
                }
                bytes += snap.Length;
                done++;
                // Needed before the restore, since the original was the engine stepped last.
                shadow.Engine.MakeCurrent();
                MatchSnapshot.FromBytes(snap).Restore(B(), withSaveRecord: true);
                string before = Parts(original.Engine, A()), after = Parts(shadow.Engine, B());
                if (before != after)
                {
                    restoreParted++;
                    notes.Add($"check {done} at {original.Clock:0.0} s: restored with {Diff(before, after)} differing");
                    // A pair that differs at the start would part in the play-on too; skipping it
                    // keeps one fault from being counted twice.
                    continue;
                }
                for (int f = 1; f <= playOn; f++)
                {
                    original.Step();
                    shadow.Step();
                    // Both calls are made before either result is used, so a rack that ends in
                    // both games moves on in both on the same frame.
                    bool overA = NextRackIfOver(original.Engine, A()), overB = NextRackIfOver(shadow.Engine, B());
                    if (overA) racksOver++;
                    if (A().strikeCount != lastStrike) { lastStrike = A().strikeCount; if (lastStrike > 0) strikes++; }
                    // Digests are compared every 30th frame, on the last frame and whenever a rack
                    // ended in either game. The frame reported is the one where the difference was
                    // noticed: a pair that parts at frame 31 is normally reported at 60.
                    if (f % 30 != 0 && f != playOn && !overA && !overB) continue;
                    string pa = Parts(original.Engine, A()), pb = Parts(shadow.Engine, B());
                    if (pa == pb) continue;
                    playOnParted++;
                    notes.Add($"check {done} at {original.Clock:0.0} s: parted within {f} frames, {Diff(pa, pb)} differing");
                    // Each snapshot field is written out alone for both games and listed only if
                    // the bytes differ, as original/shadow. With --explain a parting adds three
                    // notes, so the ten printed at the end hold three full partings.
                    if (explain)
                        notes.Add("fields: " + string.Join(", ", MainScript.SnapshotFields.Where(fi => !MatchSnapshot.WriteFields(A(), new[] { fi }).AsSpan().SequenceEqual(MatchSnapshot.WriteFields(B(), new[] { fi }))).Select(fi => fi.Name + "=" + Show(fi.GetValue(A())) + "/" + Show(fi.GetValue(B()))))
                            + " prefix " + GameContext.Of(original.Engine).NotificationPrefix + "/" + GameContext.Of(shadow.Engine).NotificationPrefix
                            + "\n save " + SaveSystem.ToJson(GameContext.Of(original.Engine).SaveData) + "\n save " + SaveSystem.ToJson(GameContext.Of(shadow.Engine).SaveData)
                            + $"\n matrix {A().matrixHwe.livesLeft}/{B().matrixHwe.livesLeft} {Show(A().matrixHwe.ballsPottedArray)}/{Show(B().matrixHwe.ballsPottedArray)}");
                    if (explain)
                        notes.Add(string.Join(",", original.Engine.Scheduler.PendingOf(A()).Select(c => c.Name + "@" + c.Due)) + " | " + string.Join(",", shadow.Engine.Scheduler.PendingOf(B()).Select(c => c.Name + "@" + c.Due)));
                    // One parting ends the check. The next one starts from wherever the original
                    // is now, and its restore overwrites the shadow.
                    break;
                }
            }
            Console.WriteLine($"game: {game}, mode: {mode}, seed: {seed}" + (reds != null ? $", reds: {reds}" : ""));
            Console.WriteLine($"checks: {done}");
            Console.WriteLine($"restore_parted: {restoreParted}");
            Console.WriteLine($"play_on_parted: {playOnParted}");
            Console.WriteLine($"not_captured: {refused}");
            Console.WriteLine($"strikes: {strikes}, racks_ended: {racksOver}");
            // A whole-number division, so the mean is rounded down.
            Console.WriteLine($"snapshot_bytes_mean: {bytes / Math.Max(1, done)}");
            foreach (var n in notes.Take(10)) Console.WriteLine("  " + n);
            Console.WriteLine($"  play on: {playOn} frames a check, game time: {original.Clock / 60:0.0} min, wall time: {wall.Elapsed.TotalSeconds:0} s");
            return restoreParted == 0 && playOnParted == 0 && refused == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var d in dirs)
            {
                // A directory that cannot be deleted is left behind, so that cleaning up does not
                // replace the result of the run.
                try { if (Directory.Exists(d)) Directory.Delete(d, true); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>At a rack's game-over screen the first button is pressed, as the soak does; true when it was.</summary>
    static bool NextRackIfOver(Engine engine, MainScript ms)
    {
        // Covers both the two-player and the solo game-over screen, and waits until the texts are
        // filled in.
        if (ms.gameOverTexts == null || ms.curScreen is not (Parda.GameOver or Parda.GameOverSolo)) return false;
        engine.MakeCurrent();
        // Emptied before the press, so later frames do not press again until the game has filled
        // in the texts of another game over.
        ms.gameOverTexts = null;
        ms.OnClickPlayAgainBtn();
        return true;
    }

    /// <summary>
    /// Arrays are written out by element, because their own ToString gives just the type name: { 1,
    /// 2 } becomes [1,2].
    /// </summary>
    static string Show(object v) => v is Array a ? "[" + string.Join(",", a.Cast<object>()) + "]" : v?.ToString() ?? "null";

    static string Parts(Engine engine, MainScript ms)
    {
        // The engine stays current after the call, so whichever game was asked last is the current
        // one.
        engine.MakeCurrent();
        // Diff takes this form apart again at the spaces and equals signs, so a part's name may
        // contain neither.
        return string.Join(" ", ms.MatchDigestParts().Select(p => p.part + "=" + p.hash.ToString("x16")));
    }

    /// <summary>
    /// Pairs the parts by position, which works because both strings list them in the same order:
    /// "a=1 b=2" against "a=1 b=3" gives "b".
    /// </summary>
    static string Diff(string a, string b) =>
        string.Join(", ", a.Split(' ').Zip(b.Split(' ')).Where(p => p.First != p.Second).Select(p => p.First.Split('=')[0]));

    static bool RunUntil(HeadlessHost host, Func<bool> until, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Steps before it tests, so at least one frame is played even if the condition already
            // holds.
            host.Step();
            if (until()) return true;
        }
        return false;
    }

    static int Fail(string why)
    {
        Console.Error.WriteLine("snapshot-soak: " + why);
        return 1;
    }

    static int Usage(string problem)
    {
        Console.Error.WriteLine("snapshot-soak: " + problem);
        Console.Error.WriteLine("usage: snapshot-soak --game G --mode M --checks N [--play-on F] [--seed S] [--reds R] [--explain]   (--explain: for a pair that parts, the fields, save records and calls of both)");
        return 2;
    }
}
