using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// Nine-ball: the cue ball must meet the lowest ball on the table first, any pocketed ball lets the shooter go on,
// and the 9 pocketed by a legal shot wins the rack, early or last. The 9 pocketed on a foul comes back to its
// marker. The indicator shows the ball to hit and, smaller, the one after it.
public sealed partial class MainScript
{
    public const int NINE_BALL_NUMBER = 9;
    /// <summary>Index of the 9 in <see cref="balls"/>: the last target of a rack.</summary>
    public const int NINE_BALL_LAST_TARGET = NINE_BALL_NUMBER - 1;
    /// <summary>The re-spotted 9 is checked for an overlapping ball this long after it comes back.</summary>
    public const float NINE_BALL_RESPOT_CHECK_DELAY = 0.2f;

    void NineBallFirstTouch(int n)
    {
        if (modeType == MODE_TYPE.PRACTICE || n == nineBallNextTarget + 1) return;
        ContactFoul("Foul!\nIllegal Ball Hit!");
    }

    void NineBallHolesTriggerOnEnter(int bN)
    {
        if (modeType == MODE_TYPE.PRACTICE) return;
        ballPottedInThisTurn = true;
        if (bN == nineBallNextTarget + 1)
        {
            // The lowest ball still on the table is the next target; only the 9 left, or gone too, leaves the 9.
            int t = bN;
            while (t <= NINE_BALL_LAST_TARGET && !BallOnTable(t)) t++;
            nineBallNextTarget = Math.Min(t, NINE_BALL_LAST_TARGET);
        }
        NineBallShowIndicator();
    }

    /// <summary>The indicator: the target ball, and after it the next ball on the table (none once the 9 is the target).</summary>
    public void NineBallShowIndicator()
    {
        SetBallPicture(guiBallDisplayImg, nineBallNextTarget + 1);
        int next = NineBallIndicatorNext();
        if (next < 0) guiBallDisplay2ndImg?.GameObject.SetActive(false);
        else SetBallPicture(guiBallDisplay2ndImg, next + 1);
    }

    /// <summary>The index of the ball the second picture shows, or −1 when it is hidden.</summary>
    public int NineBallIndicatorNext()
    {
        if (nineBallNextTarget >= NINE_BALL_LAST_TARGET) return -1;
        int next = nineBallNextTarget + 1;
        while (next < NINE_BALL_LAST_TARGET && !BallOnTable(next)) next++;
        return next;
    }

    /// <summary>End of the shot when the 9 went down: the rack is won, or the 9 comes back after a foul.</summary>
    public void NineBallOnBalStand(out bool sR)
    {
        sR = false;
        if (!TwoPlayerMode) return;
        var nine = balls[NINE_BALL_LAST_TARGET];
        if (nine?.gObj == null || nine.gObj.ActiveSelf) return;

        bool wasTarget = nineBallNextTarget == NINE_BALL_LAST_TARGET;
        // The 9 as the last ball: a scratch with it hands the rack over. Otherwise a shot that fouled (the cue ball
        // met a higher ball first, though the lower ones fell as well) does not win: the 9 comes back.
        if (wasTarget && cueBallPotted)
        {
            SetOtherPlayerAsWinner();
            EndNineBallRack();
            sR = true;
            return;
        }
        if (foulInThisTurn || cueBallPotted)
        {
            NineBallReSpot();
            return;
        }
        gameWinner = currentTurn;
        EndNineBallRack();
        sR = true;
    }

    void EndNineBallRack()
    {
        CalculateRacks();
        guiBallDisplay2ndImg?.GameObject.SetActive(false);
        ScheduleGameOverWithNotif("9 Ball Pocketed");
    }

    /// <summary>The 9 back on its own marker, at rest; a ball lying there is dealt with a moment later.</summary>
    void NineBallReSpot()
    {
        var b = balls[NINE_BALL_LAST_TARGET];
        b.gObj.SetActive(true);
        b.trans.Position = b.startPos;
        b.rb.Velocity = Vector3.Zero;
        FreezeVertical(b.rb);
        // The target cannot have passed the 9 while it stood on the table, so it stands.
        if (nineBallNextTarget > NINE_BALL_LAST_TARGET) nineBallNextTarget = NINE_BALL_LAST_TARGET;
        NineBallShowIndicator();
        Invoke(nameof(CheckNineBallPlacementCollision), NINE_BALL_RESPOT_CHECK_DELAY);
    }

    /// <summary>A re-spotted 9 that overlaps one of the balls 1–8 is moved out until the two just touch.</summary>
    public void CheckNineBallPlacementCollision()
    {
        var nine = balls[NINE_BALL_LAST_TARGET];
        if (nine?.gObj == null || !nine.gObj.ActiveSelf) return;
        for (int i = 0; i < NINE_BALL_LAST_TARGET; i++)
        {
            if (!BallOnTable(i)) continue;
            var p = balls[i].trans.Position;
            var q = nine.trans.Position;
            if (Vector3.Distance(p, q) >= 2 * TableGeometry.BALL_RADIUS) continue;
            nine.trans.Position = p + MathUtil.SafeNormalize(q - p) * (2 * TableGeometry.BALL_RADIUS);
        }
    }
}
