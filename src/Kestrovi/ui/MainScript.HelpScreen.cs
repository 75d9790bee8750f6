using Kestrovi.Platform;

namespace Kestrovi;

// The help screen: shown before the first match of a run while its toggle is on, and from the pause screen.
public sealed partial class MainScript
{
    void WireHelpScreen()
    {
        GameObject.Find(SCREENS_ROOT + "Help/ShowHelpEnabled")?.GetComponent<Toggle>()?.OnValueChanged.AddListener(OnShowHelpToggle);
    }

    void FindHelpScreenObjects()
    {
        var help = GameObject.Find(SCREENS_ROOT + "Help/ShowHelpEnabled")?.GetComponent<Toggle>();
        help?.SetIsOnWithoutNotify(SaveSystem.saveData.bShowHelp);
        GameObject.Find(SCREENS_ROOT + "Help/GroupPC")?.SetActive(false);
    }

    /// <summary>The Help screen's show-help toggle.</summary>
    public void OnShowHelpToggle(bool val) => SaveSystem.saveData.bShowHelp = val;
}
