namespace Kestrovi.Platform;

/// <summary>
/// Decides whether the mouse button counts as held this frame from the button's state at the poll and from
/// whether it went down at all since the last poll. A click that began and ended between two polls is held
/// for exactly one frame and released on the next, which is how the headless host plays a press and a
/// release scripted into one frame, so both reach the game in order. With no press reports (the window's
/// fallback) the result is the polled state unchanged.
/// </summary>
public sealed class ClickLatch
{
    bool held, heldForMissedClick, pressWaiting;

    public bool Resolve(bool downAtPoll, bool pressedSincePoll)
    {
        if (heldForMissedClick)
        {
            // The click being played back is already over: release it. Any press since then is played next frame.
            heldForMissedClick = false;
            pressWaiting = downAtPoll || pressedSincePoll;
            held = false;
        }
        else if (held) held = downAtPoll;
        else if (downAtPoll || pressedSincePoll || pressWaiting)
        {
            held = true;
            heldForMissedClick = !downAtPoll;
            pressWaiting = false;
        }
        return held;
    }
}
