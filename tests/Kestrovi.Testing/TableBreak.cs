using Kestrovi.Platform;

namespace Kestrovi.Testing;

/// <summary>
/// The eight-ball break on the game's own table, played headless through the game itself: a match between two players
/// is started, the breaker aims the cue ball at the apex ball and strikes, and frames run until the game sees every
/// ball standing. The bench times it and the physics tests keep its outcome as a fixture.
/// </summary>
public sealed class TableBreak : IDisposable
{
    public const int MAX_FRAMES = 6000;

    public readonly GameRun Run;
    public readonly HeadlessHost Host;
    public readonly MainScript Ms;

    public int Frames;
    /// <summary>Whether the toss left the breaker with the cue ball in hand (it is then set down where it stands).</summary>
    public readonly bool BallInHandAfterToss;

    public TableBreak(ulong seed = 1)
    {
        Run = new GameRun(seed, realScene: true);
        Host = Run.Host;
        Run.Game.LaunchMatch = new MatchRequest { Game = GAME_MODE.EIGHT_BALL, Mode = MODE_TYPE.VS_HUMAN, Player1 = "A", Player2 = "B" };
        Ms = Run.StartToMenu(2000);
        Ms.curScreen = Parda.InGame;
        if (!Host.RunUntil(() => Ms.bTossDone, 600)) throw new InvalidOperationException("the toss never came");
        BallInHandAfterToss = Ms.bBallInHand;
        Ms.bBallInHand = false;
        Ms.SetAllBallKinematic(false, 99, MainScript.T_SB_COUNT, Ms.balls);
        var apex = Ms.balls[0].trans.Position;
        var c = Ms.currentCueBallTrans.Position;
        float yaw = MathF.Atan2(apex.X - c.X, apex.Z - c.Z) * MathUtil.RAD2DEG;
        Ms.inputToRotTarget.X = Ms.inputToRotValue.X = yaw;
        Host.RunFrames(2);
    }

    /// <summary>Strikes at <paramref name="power"/> (0..1) and runs frames until the balls stand, each frame through
    /// <paramref name="frame"/> when given (the bench times it there); false when they never stood.</summary>
    public bool Strike(float power = 1f, Action frame = null)
    {
        Ms.HitTheBall(power);
        return RunToRest(frame);
    }

    /// <summary>After the strike: frames until the game sees every ball standing; false when they never stood.</summary>
    public bool RunToRest(Action frame = null)
    {
        frame ??= Host.Step;
        while (Frames < MAX_FRAMES && !Ms.bBallIsStanding)
        {
            frame();
            Frames++;
        }
        return Ms.bBallIsStanding;
    }

    public void Dispose() => Run.Dispose();
}
