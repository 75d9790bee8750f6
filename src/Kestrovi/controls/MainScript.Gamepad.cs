using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// A gamepad at the table. The left stick turns the aim (the further it is pushed the faster), the right stick does
// the same ten times finer. The right trigger draws the power, the meter following the pull, and letting it go
// strikes with the deepest pull; B lets the pull go without a shot. A confirms (the held ball, the spin panel),
// X opens the spin panel, Y is the camera button, Start pauses, Back picks the cue ball up, the bumpers aim at the
// previous or next legal ball and the d-pad's up replays the last shot. In the spin panel and with the ball in hand
// the left stick or the d-pad moves the thumb or the ball. A pad may be plugged in or pulled out at any time.
public sealed partial class MainScript
{
    /// <summary>Stick travel ignored around the centre, where worn sticks rest.</summary>
    public const float PAD_DEADZONE = 0.2f;
    /// <summary>Degrees per second of aim at a full push of the left stick.</summary>
    public const float PAD_AIM_MAX_RATE = 70f;
    /// <summary>A trigger reads as let go below this.</summary>
    public const float PAD_TRIGGER_REST = 0.05f;

    /// <summary>The deepest pull of the trigger since it left its rest; the trigger only draws once it has been seen at rest.</summary>
    float padPullPeak;
    bool padTriggerArmed, padPulling;

    void GamepadIntent(ref DeskIntent d)
    {
        var pad = Engine.Input.Pad;
        if (!pad.Connected)
        {
            // A pad pulled out mid-pull takes its pull with it: no shot.
            if (padPulling) d.cancelPower = true;
            padPulling = padTriggerArmed = false;
            padPullPeak = 0;
            return;
        }
        float dt = Time.deltaTime;
        var left = new Vector2(Deadzone(pad.Axis(PadAxis.LeftX)), Deadzone(pad.Axis(PadAxis.LeftY)));
        var dpad = new Vector2((pad.Button(PadButton.DpadRight) ? 1 : 0) - (pad.Button(PadButton.DpadLeft) ? 1 : 0),
                               (pad.Button(PadButton.DpadUp) ? 1 : 0) - (pad.Button(PadButton.DpadDown) ? 1 : 0));

        if (spinSetOn || bBallInHand) d.move += left + dpad;
        else
        {
            float aim = Curve(left.X) + FINE_FACTOR * Curve(Deadzone(pad.Axis(PadAxis.RightX)));
            d.aimDegrees += aim * PAD_AIM_MAX_RATE * dt;
            d.replay |= pad.ButtonDown(PadButton.DpadUp);
            PadTrigger(pad.Axis(PadAxis.RightTrigger), pad.ButtonDown(PadButton.B), ref d);
        }

        d.confirm |= pad.ButtonDown(PadButton.A);
        d.spin |= pad.ButtonDown(PadButton.X);
        d.camera |= pad.ButtonDown(PadButton.Y);
        d.pause |= pad.ButtonDown(PadButton.Start);
        d.ballInHand |= pad.ButtonDown(PadButton.Back);
        if (pad.ButtonDown(PadButton.RightBumper)) d.cycleAim = 1;
        else if (pad.ButtonDown(PadButton.LeftBumper)) d.cycleAim = -1;
    }

    /// <summary>The trigger's pull shows on the meter; let go, it strikes with the deepest pull; B drops the pull.</summary>
    void PadTrigger(float t, bool cancel, ref DeskIntent d)
    {
        if (t < PAD_TRIGGER_REST)
        {
            padTriggerArmed = true;
            if (padPulling && padPullPeak > 0) d.strike = true;
            padPulling = false;
            padPullPeak = 0;
            return;
        }
        // A trigger that reads pulled before it was ever seen at rest (some drivers report half-way until first
        // touched) is not a pull.
        if (!padTriggerArmed) return;
        if (cancel)
        {
            padTriggerArmed = padPulling = false;
            padPullPeak = 0;
            d.cancelPower = true;
            return;
        }
        if (!DeskCanShoot) return;
        padPulling = true;
        padPullPeak = Math.Max(padPullPeak, (t - PAD_TRIGGER_REST) / (1 - PAD_TRIGGER_REST));
        d.powerSet = padPullPeak;
    }

    static float Deadzone(float v)
    {
        float a = MathF.Abs(v);
        if (a <= PAD_DEADZONE) return 0;
        return MathF.Sign(v) * Math.Min(1, (a - PAD_DEADZONE) / (1 - PAD_DEADZONE));
    }

    /// <summary>Squared, keeping the sign: small pushes aim finely, full pushes turn fast.</summary>
    static float Curve(float v) => v * MathF.Abs(v);
}
