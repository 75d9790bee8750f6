namespace Kestrovi.Platform;

/// <summary>
/// Fullscreen for the window: F11 or Alt+Return switches it, the choice is kept in the preferences so the next
/// launch opens the same way, and <c>--fullscreen</c> opens fullscreen whatever was kept. The window host applies
/// it; the decision lives here so it is the same with or without a display.
/// </summary>
public sealed class FullscreenSwitch
{
    /// <summary>Preference key: 1 while the window is fullscreen.</summary>
    public const string PREF_KEY = "fullscreen";

    readonly Preferences prefs;
    readonly Action<bool> apply;

    public bool IsOn { get; private set; }

    /// <param name="apply">Makes the window fullscreen (true) or windowed again (false).</param>
    public FullscreenSwitch(Preferences prefs, Action<bool> apply)
    {
        this.prefs = prefs;
        this.apply = apply;
    }

    /// <summary>At start-up: fullscreen when asked on the command line or when the last run ended that way.</summary>
    public void Start(bool forced)
    {
        if (forced || prefs?.GetInt(PREF_KEY) == 1) Set(true, remember: false);
    }

    public void Toggle() => Set(!IsOn, remember: true);

    void Set(bool on, bool remember)
    {
        if (on == IsOn) return;
        IsOn = on;
        apply?.Invoke(on);
        if (remember) prefs?.SetInt(PREF_KEY, on ? 1 : 0);
    }

    /// <summary>
    /// Whether this frame's presses ask for the switch: F11, or Return (either one) while Alt is held or was
    /// pressed before it in the same frame (a quick chord can be over before the frame sees Alt held).
    /// </summary>
    public static bool IsToggleChord(IReadOnlyList<Key> pressedInOrder, bool altHeld, out bool usedReturn)
    {
        usedReturn = false;
        bool alt = altHeld;
        foreach (var k in pressedInOrder)
        {
            if (k == Key.F11) return true;
            if (k is Key.LeftAlt or Key.RightAlt) alt = true;
            if ((k is Key.Return or Key.KeypadEnter) && alt)
            {
                usedReturn = true;
                return true;
            }
        }
        return false;
    }
}
