using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The keyboard at the table. Left/Right turn the aim: a tap is one small step, a held key turns faster the longer
// it is held, and Shift makes both ten times finer (the fine zone's factor). Up/Down set the power on the meter,
// Space strikes, Tab and Shift+Tab aim at the next or previous legal ball. S opens and closes the spin panel,
// B picks the cue ball up when the place-cue button is there, C is the camera button, P pauses, R replays the
// last shot; while the spin panel is open or the ball is in hand the arrows move the thumb or the ball, and Return
// confirms. Letters are only read here, on the table, never while a name or the console is being typed.
public sealed partial class MainScript
{
    /// <summary>Degrees one tap of Left or Right turns the aim.</summary>
    public const float KEY_AIM_STEP = 0.25f;
    /// <summary>A held aim key starts turning at this rate (degrees per second) once held for <see cref="KEY_REPEAT_DELAY"/>…</summary>
    public const float KEY_AIM_START_RATE = 8f;
    /// <summary>…gains this much per second held…</summary>
    public const float KEY_AIM_ACCEL = 45f;
    /// <summary>…up to this.</summary>
    public const float KEY_AIM_MAX_RATE = 90f;
    public const float KEY_REPEAT_DELAY = 0.2f;
    /// <summary>One tap of Up or Down changes the power by this; held, it runs at <see cref="KEY_POWER_RATE"/> per second.</summary>
    public const float KEY_POWER_STEP = 0.01f, KEY_POWER_RATE = 0.6f;

    float keyAimHeld, keyPowerHeld;

    void KeyboardIntent(ref DeskIntent d)
    {
        var k = Engine.Input;
        float dt = Time.deltaTime;
        bool shift = k.GetKey(Key.LeftShift) || k.GetKey(Key.RightShift);
        // Alt and Control chords belong to the window and the desktop, not to the table.
        if (k.GetKey(Key.LeftAlt) || k.GetKey(Key.RightAlt) || k.GetKey(Key.LeftControl) || k.GetKey(Key.RightControl))
        {
            keyAimHeld = keyPowerHeld = 0;
            return;
        }
        float fine = shift ? FINE_FACTOR : 1f;

        int lr = (k.GetKey(Key.Right) ? 1 : 0) - (k.GetKey(Key.Left) ? 1 : 0);
        int ud = (k.GetKey(Key.Up) ? 1 : 0) - (k.GetKey(Key.Down) ? 1 : 0);

        if (spinSetOn || bBallInHand)
        {
            // The arrows move the thumb or the held ball; Shift slows them the same way.
            d.move += new Vector2(lr, ud) * fine;
            keyAimHeld = keyPowerHeld = 0;
        }
        else
        {
            d.aimDegrees += KeyRamp(lr, k.GetKeyDown(Key.Right) || k.GetKeyDown(Key.Left), ref keyAimHeld, dt, KEY_AIM_STEP,
                t => Math.Min(KEY_AIM_MAX_RATE, KEY_AIM_START_RATE + KEY_AIM_ACCEL * t)) * fine;
            d.powerDelta += KeyRamp(ud, k.GetKeyDown(Key.Up) || k.GetKeyDown(Key.Down), ref keyPowerHeld, dt, KEY_POWER_STEP,
                _ => KEY_POWER_RATE) * fine;
        }

        d.strike |= k.GetKeyDown(Key.Space);
        d.confirm |= k.GetKeyDown(Key.Return) || k.GetKeyDown(Key.KeypadEnter);
        d.spin |= k.GetKeyDown(Key.S);
        d.ballInHand |= k.GetKeyDown(Key.B);
        d.camera |= k.GetKeyDown(Key.C);
        d.pause |= k.GetKeyDown(Key.P);
        d.replay |= k.GetKeyDown(Key.R);
        if (k.GetKeyDown(Key.Tab)) d.cycleAim = shift ? -1 : 1;
    }

    /// <summary>
    /// A key pair's contribution this frame: a step on the frame a key goes down, then nothing for the repeat delay,
    /// then the held rate (which may grow with the time held).
    /// </summary>
    static float KeyRamp(int dir, bool pressedNow, ref float held, float dt, float step, Func<float, float> rate)
    {
        if (dir == 0)
        {
            held = 0;
            return 0;
        }
        if (pressedNow)
        {
            held = 0;
            return dir * step;
        }
        held += dt;
        if (held < KEY_REPEAT_DELAY) return 0;
        return dir * rate(held - KEY_REPEAT_DELAY) * dt;
    }
}
