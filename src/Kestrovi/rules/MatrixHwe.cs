using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The one-life matrix game on a single rack. The score depends on the order the balls drop in: the first ball (or
/// any ball while the score is 0) adds its number; after that a higher ball than the one before multiplies the score
/// by the difference, a lower one divides it by the ball's number. A scratch costs the life; the game ends when the
/// balls stop after it, or after the shot that clears the table.
/// </summary>
public sealed class MatrixHwe
{
    public const int DEFAULT_LIVES = 1;
    public const float FOUL_NOTIF_TIME = 3;
    /// <summary>The floating numbers sit this far above the ball's point on the screen, in canvas units.</summary>
    public const float BALL_LABEL_RAISE = 35;

    /// <summary>The matrix mode of the game running now.</summary>
    public static MatrixHwe instance { get => GameContext.Current?.Matrix; set => GameContext.Running.Matrix = value; }
    public readonly MainScript mSC;

    public int livesLeft = DEFAULT_LIVES;
    /// <summary>The numbers of the balls pocketed, in the order they dropped.</summary>
    public int[] ballsPottedArray = new int[MainScript.T_POOL_GOLA_COUNT];
    public bool bShowMatrixBallUiNums;

    public MatrixHwe(MainScript controller)
    {
        mSC = controller;
        var game = GameContext.Of(controller.Engine);
        if (game.Matrix != null && game.Matrix.mSC == controller) QVUtils.DebugLog("Ye ek hi hona chahiye", LogType.Error);
        else game.Matrix = this;
    }

    public void OnGameStart()
    {
        livesLeft = DEFAULT_LIVES;
        ballsPottedArray = new int[MainScript.T_POOL_GOLA_COUNT];
        mSC.SetMatrixLives(livesLeft);
        ResetGuiBallDisp();
    }

    /// <summary>The score after ball <paramref name="n"/> drops, with <paramref name="previous"/> the ball before it (0 for the first).</summary>
    public static int NextScore(int score, int previous, int n)
    {
        if (score == 0 || previous == 0) return score + n;
        if (previous < n) return score * (n - previous);
        if (n < previous) return score / n;
        return score;
    }

    public void OnEnterHolesTrigger(int n)
    {
        int count = mSC.ballsPottedCount;
        // Only the fifteen balls of the rack are played; anything else leaves the order alone.
        if (n < 1 || n > MainScript.T_POOL_GOLA_COUNT || count < 1 || count > ballsPottedArray.Length) return;
        int previous = count >= 2 ? ballsPottedArray[count - 2] : 0;
        mSC.UpdateScore(NextScore(mSC.scoreValue, previous, n));
        ballsPottedArray[count - 1] = n;
        mSC.SetMatrixSlot(count - 1, n);
        mSC.matrixBallNumsRects[n - 1]?.GameObject.SetActive(false);
    }

    public void OnCueBallEnterHole()
    {
        mSC.NotificationShow("FOUL! 1 Life Lost", FOUL_NOTIF_TIME);
        livesLeft -= 1;
        mSC.SetMatrixLives(Math.Max(livesLeft, 0));
    }

    public void OnBallStand()
    {
        if (livesLeft <= 0 || mSC.ballsPottedCount >= MainScript.T_POOL_GOLA_COUNT) mSC.ScheduleGameOverWithNotif("Game Over");
    }

    /// <summary>Every frame in play: while the numbers are shown, each one follows its ball on the screen.</summary>
    public void MatrixModeUpdate()
    {
        if (!bShowMatrixBallUiNums) return;
        var cam = mSC.camObjCam;
        var parent = mSC.matrixBallNumsParent?.GetComponent<RectTransform>();
        if (cam == null || parent == null) return;
        var size = parent.Rect.Size;
        for (int i = 0; i < MainScript.T_POOL_GOLA_COUNT; i++)
        {
            var label = mSC.matrixBallNumsRects[i];
            var ball = mSC.balls[i];
            if (label == null || ball?.gObj == null || !ball.gObj.ActiveSelf) continue;
            var v = cam.WorldToViewportPoint(ball.trans.Position);
            label.AnchoredPosition = new Vector2(v.X * size.X, v.Y * size.Y + BALL_LABEL_RAISE);
        }
    }

    public void ShowHideUI(bool v)
    {
        bShowMatrixBallUiNums = v;
        mSC.matrixBallNumsParent?.SetActive(v);
        if (v) MatrixModeUpdate();
    }

    /// <summary>Hides the numbers and empties the fifteen slots; every ball's number is ready to show again.</summary>
    public void ResetGuiBallDisp()
    {
        ShowHideUI(false);
        for (int i = 0; i < MainScript.T_POOL_GOLA_COUNT; i++) mSC.SetMatrixSlot(i, 0);
        foreach (var r in mSC.matrixBallNumsRects) r?.GameObject.SetActive(true);
    }
}
