using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The computer's way out of a jam that only snooker can fall into. A ball on that rests against the cue ball and,
// on its far side, against a jaw, a cushion or another ball cannot be moved: every stroke at it pushes it along the
// line of centres into what holds it, nothing moves, and as snooker has no foul for that the other side is left the
// very same position, for ever. The computer then plays the cue ball away from the ball, toward the open table.
public sealed partial class MainScript
{
    /// <summary>Centres this close count as touching.</summary>
    public const float AI_TOUCHING_DISTANCE = 1.02f;
    /// <summary>A touching ball with something this close behind it (along the line of centres) is jammed.</summary>
    public const float AI_JAM_GAP = 0.15f;
    /// <summary>Power of the stroke that plays away from a jammed ball.</summary>
    public const float AI_PLAY_AWAY_POWER = 0.25f;

    /// <summary>The ball on that the cue ball touches and that cannot move away from it; −1 when there is none.</summary>
    public int AISnookerJammedBall()
    {
        var c = currentCueBallTrans.Position;
        for (int i = 0; i < T_SB_COUNT; i++)
        {
            if (!AIBallOnTable(i) || !AILegalSweepBall(i + 1)) continue;
            var d = balls[i].trans.Position - c;
            d.Y = 0;
            float dist = d.Length();
            if (dist > AI_TOUCHING_DISTANCE || dist < 1e-4f) continue;
            var u = d / dist;
            // A slightly thinner sphere, so the jaw or ball it rests against is met ahead rather than overlapped at the start.
            if (Physics.SphereCast(balls[i].trans.Position, S_CAST_RADIUS_BIG * 0.9f, u, out _, AI_JAM_GAP + S_CAST_RADIUS_BIG * 0.1f, ballLineLayerMask))
                return i;
        }
        return -1;
    }

    /// <summary>Strikes the cue ball away from jammed ball <paramref name="i"/>: toward the middle of the table when that
    /// leads away from it, else straight back off it.</summary>
    public void AIPlayAwayFrom(int i)
    {
        var c = currentCueBallTrans.Position;
        var away = c - balls[i].trans.Position;
        away.Y = 0;
        away = MathUtil.SafeNormalize(away);
        var centre = new Vector3(0, c.Y, 0) - c;
        centre.Y = 0;
        var dir = centre.Length() > 1 && Vector3.Dot(MathUtil.SafeNormalize(centre), away) > 0.3f ? MathUtil.SafeNormalize(centre) : away;
        cueRotValueX = AIFace(c + dir);
        aiBallNum = i;
        aiShotKind = "play-away";
        CancelInvoke(nameof(AISetAngle));
        aiHitForce = AI_PLAY_AWAY_POWER;
        AICueAnimStart();
    }
}
