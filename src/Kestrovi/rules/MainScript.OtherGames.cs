namespace Kestrovi;

// Where nine-ball, snooker and the solo modes join the shot cycle and the table's events. The shot cycle and the
// handlers already call each of these at its place; none of these games is refereed yet, so each one does nothing
// and ends no shot. The game that fills one in replaces it here with its own file.
public sealed partial class MainScript
{
    // ---- nine-ball: not refereed yet ----
    public void NineBallOnBalStand(out bool sR) => sR = false;
    void NineBallHolesTriggerOnEnter(int bN) { }
    void NineBallFirstTouch(int n) { }
}
