using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.Replay;

/// <summary>One shot of a played match as the tests compare it between runs.</summary>
public sealed class PlayedShot
{
    public int Number;
    /// <summary>When it was struck on the step clock, and how many physics steps it took to come to rest.</summary>
    public long StartStep;
    public int Steps;
    /// <summary>The table as struck (every body, the cue ball with the strike's velocity) and as it came to rest.</summary>
    public PhysicsSnapshot Strike, Rest;
    /// <summary>What the shot cycle made of it: turn, fouls, groups, scores, ball in hand, the rack's end, and where the
    /// match's random source stood.</summary>
    public string Verdict;

    public override string ToString() => $"shot {Number} at step {StartStep}, {Steps} steps: {Verdict}";
}

/// <summary>
/// A whole match on the game's own table, best of one, the computer choosing every shot. With
/// <see cref="HumanFirst"/> the first player is a person whose shots the computer chooses for them, so the match
/// offers the instant replay at that player's turns; <see cref="WatchReplays"/> then watches it (R) each time.
/// Every shot is kept as struck, as it came to rest and as judged.
/// </summary>
public sealed class ComputerMatch : IDisposable
{
    public readonly GameRun Run;
    public readonly List<PlayedShot> Shots = new();
    public readonly List<string> Said = new();
    public int ReplaysWatched;
    public MainScript M => Run.Main;

    public bool HumanFirst;
    public bool WatchReplays;
    /// <summary>The frame times to play at, in turn (one for a steady rate).</summary>
    public float[] FrameTimes = { 1f / 60 };

    readonly GAME_MODE game;
    readonly int reds;
    ShotRecord seen;
    int frame;

    public ComputerMatch(GAME_MODE game, ulong seed, int reds = 0)
    {
        this.game = game;
        this.reds = reds;
        // The game's own sounds and music: what plays them must not steer the match.
        Run = new GameRun(seed, GameScenes.FillGeneratedResources, realScene: true);
    }

    public void Dispose()
    {
        NotificationScript.messageShown = null;
        Run.Dispose();
    }

    void Frame()
    {
        Run.Host.FrameTime = FrameTimes[frame++ % FrameTimes.Length];
        Run.Host.Step();
        var m = M;
        if (m.lastShot != null && m.lastShot != seen && m.lastShot.complete)
        {
            seen = m.lastShot;
            Shots.Add(new PlayedShot { Number = seen.strikeCount, StartStep = seen.startStep, Steps = seen.steps, Strike = seen.start, Rest = seen.end, Verdict = Verdict(m) });
        }
    }

    // The match's random source belongs to the verdict: where it stands decides the computer's next choices.
    string Verdict(MainScript m) => string.Join(" ", "random", Run.Engine.MatchRandom.Copy().NextULong(),
        "turn", MainScript.instance.currentTurn, "winner", m.gameWinner, "over", m.bGameComplete, "foul", m.foulInThisTurn, m.foulReasonInThisShot,
        "groups", m.bBallsAssigned, m.ballsAssignment[0], m.ballsAssignment[1], "potted", m.ballsPottedCount, string.Join(",", m.ballsPottedArray),
        "inhand", m.bBallInHand, "break", m.legalBreakDone, "nine", m.nineBallNextTarget, "uk", m.UK8BallFreeShotOn, m.UK8BallFirstFreeShot,
        "snooker", m.snookerTargetBall, m.snookerRedPottedCount, string.Join(",", m.snookerScoresVal), m.snkrCurrentBreak,
        "racks", string.Join(",", m.playersRackWonArray));

    bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    /// <summary>The first player's turn with the table ready for a person to play.</summary>
    bool HumansTurn(MainScript m) =>
        HumanFirst && m.curScreen == Parda.InGame && !m.bGameComplete && !m.bReplaying && m.bTossDone && m.bBallIsStanding
        && !m.IsAIPlaying() && m.ballsReplaced && m.screenToGoAfterMenuAnim == Parda.Null;

    /// <summary>Plays the match to its game-over screen (at most <paramref name="maxShots"/> shots).</summary>
    public void Play(int maxShots = 400)
    {
        NotificationScript.messageShown = Said.Add;
        MainScript.launchMatch = new MatchRequest
        {
            Game = game,
            Mode = MODE_TYPE.VS_CPU,
            Difficulty = AI_DIFFICULTY.HARD,
            Autoplay = !HumanFirst,
            Player1 = "Ann",
            RedsIndex = reds switch { 15 => 0, 10 => 1, 6 => 2, 3 => 3, _ => -1 },
        };
        var m = Run.StartToMenu();
        while (!(m.gameOverTexts != null && m.curScreen == Parda.GameOver))
        {
            Assert.True(m.strikeCount <= maxShots, $"{game}: no end after {m.strikeCount} shots: " + string.Join(" | ", Said.TakeLast(6)));
            // Ten minutes of game time without a shot ending: stuck.
            int before = Shots.Count;
            Assert.True(RunUntil(() => Shots.Count > before || HumansTurn(m) || m.curScreen == Parda.MessageBox || (m.gameOverTexts != null && m.curScreen == Parda.GameOver), 60 * 600),
                $"{game}: nothing happened after shot {m.strikeCount}: {m.curScreen} {m.bGameComplete} {m.bTossDone} {m.bBallIsStanding} {m.IsAIPlaying()} {m.ballsReplaced} {m.screenToGoAfterMenuAnim} {m.bBallInHand} " + string.Join(" | ", Said.TakeLast(6)));
            // The computer offers to concede a lost snooker frame: the person plays on.
            if (m.curScreen == Parda.MessageBox)
            {
                m.MessageBoxOnClickBtn(0);
                Assert.True(RunUntil(() => m.curScreen == Parda.InGame, 600), "the message box stayed");
            }
            if (!HumansTurn(m)) continue;
            if (m.bBallInHand && m.strikeCount == 0) m.OnClickPlaceBallOkBtn();
            if (m.CanReplay)
            {
                // The frame in which the player presses R, or, not watching, a key that does nothing.
                Run.Host.Script.Press(WatchReplays ? Key.R : Key.F1);
                Frame();
                if (WatchReplays)
                {
                    Assert.True(m.bReplaying, "R did not start the replay");
                    Assert.True(RunUntil(() => !m.bReplaying, 6000), "the replay never ended");
                    Assert.Empty(m.replayDifferences ?? new List<string>());
                    ReplaysWatched++;
                }
            }
            // The computer chooses the person's shot; the person is back at the table once it is struck.
            int strikes = m.strikeCount;
            m.cpuOnBothSides = true;
            m.AIStart();
            Assert.True(RunUntil(() => m.strikeCount > strikes || m.bGameComplete, 60 * 120), "the first player's shot was never struck");
            m.cpuOnBothSides = false;
        }
    }

    /// <summary>The hash of the whole game now (every object, every text, the match and the save record).</summary>
    public ulong Hash() => StateHash.Of(Run.Engine);

    /// <summary>
    /// The hash of the match (every field the state hash takes from it, the save record among them), every text on
    /// screen and every body (active, pose, velocity), leaving out the poses of what only the camera and the
    /// aiming aids move: those glide on the clock of the world outside, which a replay runs on while the match waits.
    /// </summary>
    public ulong MatchHash()
    {
        var h = new StateHasher();
        void Mix(GameObject go)
        {
            h.Add(go.Name);
            h.Add(go.ActiveSelf);
            var rb = go.GetComponent<Rigidbody>();
            if (rb != null)
            {
                h.Add(go.Transform.Position);
                h.Add(rb.Velocity);
            }
            foreach (var c in go.Components)
                if (c is IHashedState s) s.HashState(h);
            if (go.GetComponent<ExternalContent>() != null) return;
            foreach (var c in go.Transform.Children) Mix(c.GameObject);
        }
        foreach (var scene in Run.Engine.Scenes.LoadedScenes)
            foreach (var root in scene.Roots) Mix(root);
        return h.Value;
    }
}
