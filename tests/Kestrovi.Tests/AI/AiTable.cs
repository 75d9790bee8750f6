using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.AI;

/// <summary>
/// A match against the computer on the game's own table, taken over after the toss: nothing pending, every ball off
/// the table, and the computer on turn once <see cref="Ready"/> has laid out the balls a test asks for.
/// </summary>
public sealed class AiTable : IDisposable
{
    public readonly GameRun Run;
    public readonly MainScript Ms;
    public HeadlessHost Host => Run.Host;

    public AiTable(AI_DIFFICULTY level, GAME_MODE game = GAME_MODE.EIGHT_BALL, ulong seed = 1)
    {
        Run = new GameRun(seed, realScene: true);
        MainScript.launchMatch = new MatchRequest { Game = game, Mode = MODE_TYPE.VS_CPU, Difficulty = level };
        Ms = Run.StartToMenu();
        Ms.curScreen = Parda.InGame;
        Assert.True(Host.RunUntil(() => Ms.bTossDone, 600));
        Ms.CancelInvoke();
        foreach (var b in Ms.balls) b.gObj.SetActive(false);
        Ms.bBallInHand = false;
        Ms.legalBreakDone = true;
        Ms.strikeCount = 3;
    }

    public AI_DIFFICULTY Level { set => SaveSystem.saveData.aiDifficulty = value; }

    /// <summary>Puts ball number <paramref name="n"/> on the table at (x, z), still.</summary>
    public void Ball(int n, float x, float z)
    {
        var b = Ms.balls[n - 1];
        b.gObj.SetActive(true);
        b.trans.Position = new Vector3(x, MainScript.CUEBALL_START_POS.Y, z);
        b.rb.Velocity = Vector3.Zero;
    }

    /// <summary>The cue ball at (x, z), the computer on turn, every ball free and at rest; a few frames let the guide catch up.</summary>
    public void Ready(float x, float z)
    {
        Ms.currentCueBallTrans.Position = new Vector3(x, MainScript.CUEBALL_START_POS.Y, z);
        Ms.CueBallRBReset();
        MainScript.instance.currentTurn = TURN.PLAYER_2;
        Ms.SetAllBallKinematic(false, 99, MainScript.T_SB_COUNT, Ms.balls);
        Ms.bBallIsStanding = true;
        Ms.ballsReplaced = true;
        Host.RunFrames(3);
    }

    public Vector3 Pos(int n) => Ms.balls[n - 1].trans.Position;

    public void Dispose() => Run.Dispose();
}
