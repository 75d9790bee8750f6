using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.AI;

// Snooker positions on the game's own table that once kept a frame from ever ending, each found by the soak bench.
public sealed class AiSnookerTests
{
    static AiTable Snooker(int target)
    {
        var t = new AiTable(AI_DIFFICULTY.HARD, GAME_MODE.SNOOKER);
        t.Ms.snookerTargetBall = target;
        return t;
    }

    static bool RunShot(AiTable t)
    {
        var ms = t.Ms;
        ms.AIStart();
        if (!t.Host.RunUntil(() => ms.strikeCount > 3, 1200)) return false;
        return t.Host.RunUntil(() => ms.bBallIsStanding, 3000);
    }

    [Fact]
    public void A_ball_on_wedged_between_the_cue_ball_and_a_jaw_is_played_away_from_instead_of_pushed_for_ever()
    {
        using var t = Snooker(1);
        var ms = t.Ms;
        // Red and cue ball touching in the mouth of pocket 0: any stroke at the red drives it into the jaw.
        t.Ball(2, -11.368f, -24.8607f);
        t.Ball(17, 5, 10);
        t.Ready(-11.2782f, -23.8647f);
        Assert.Equal(1, ms.AISnookerJammedBall());
        var cueBefore = ms.currentCueBallTrans.Position;
        Assert.True(RunShot(t));
        Assert.Equal("play-away", ms.aiShotKind);
        Assert.True(Vector3.Distance(cueBefore, ms.currentCueBallTrans.Position) > 2, "the cue ball stayed in the jaw");
        Assert.Equal(new Vector3(-11.368f, MainScript.CUEBALL_START_POS.Y, -24.8607f), t.Pos(2));

        // The same two balls touching in the open: the red can move, so it is played as usual.
        t.Ball(2, 0, 5);
        t.Ready(0, 4);
        Assert.Equal(-1, ms.AISnookerJammedBall());
    }

    [Fact]
    public void A_ball_in_a_pocket_mouth_behind_the_cushion_nose_is_met_after_the_cushion_not_scripted_through_it()
    {
        using var t = Snooker(7);
        var ms = t.Ms;
        ms.snookerRedPottedCount = ms.snookerRedCountVal;
        t.Ball(21, -12.050914f, -24.377172f);
        t.Ready(-2.5374358f, 0.99585855f);
        // The line from the cue ball reaches the side cushion before the black, which lies past the cushion's nose.
        float yaw = MathF.Atan2(-0.37691468f, -0.92624795f) * MathUtil.RAD2DEG;
        ms.cueParentObjTransform.Rotation = MathUtil.Euler(0, yaw, 0);
        t.Host.RunFrames(2);
        ms.HitTheBall(0.35f);
        Assert.False(ms.checkFixedUpdateBallTouch);
        Assert.True(t.Host.RunUntil(() => ms.bBallIsStanding, 3000));
        Assert.True(ms.cueRailHit);
    }

    /// <summary>
    /// Snooker practice with the colours re-spotted, the computer at the table (the soak bench's seed 77): each of
    /// two racks is cleared in a number of shots like the other modes'. Free to pick any ball, it potted a colour that
    /// came straight back, the cue ball following it in, from the same two places for ever.
    /// </summary>
    [Theory]
    [InlineData(AI_DIFFICULTY.EASY)]
    [InlineData(AI_DIFFICULTY.MEDIUM)]
    [InlineData(AI_DIFFICULTY.HARD)]
    public void Practice_with_the_colours_re_spotted_is_cleared_by_the_computer(AI_DIFFICULTY level)
    {
        const int RACK_SHOTS = 150;
        using var run = new GameRun(seed: 77, realScene: true);
        MainScript.launchMatch = new MatchRequest { Game = GAME_MODE.SNOOKER, Mode = MODE_TYPE.PRACTICE, Difficulty = level, Autoplay = true, ReSpot = true };
        var said = new List<string>();
        NotificationScript.messageShown = said.Add;
        try
        {
            var m = run.StartToMenu();
            for (int rack = 0; rack < 2; rack++)
            {
                int shots = 0, strikes = m.strikeCount;
                bool Cleared()
                {
                    if (m.strikeCount != strikes)
                    {
                        strikes = m.strikeCount;
                        if (strikes > 0) shots++;
                    }
                    return m.practiceCurRackNum > rack || shots > RACK_SHOTS;
                }
                Assert.True(run.Host.RunUntil(Cleared, 60 * 3600), $"rack {rack + 1}: an hour for {shots} shots");
                Assert.True(shots <= RACK_SHOTS, $"rack {rack + 1} not cleared in {RACK_SHOTS} shots: " + string.Join(" | ", said.TakeLast(4)));
                Assert.Contains(said, s => s.EndsWith("Rack: " + (rack + 2)));
            }
        }
        finally { NotificationScript.messageShown = null; }
    }
}
