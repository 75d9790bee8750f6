using Kestrovi.Platform;

namespace Kestrovi;

// The rules screen: six tabbed pages, one per game and solo mode. A later visit opens on the page shown last.
public sealed partial class MainScript
{
    const string RULES = SCREENS_ROOT + "Rules/Box/Parent/";

    public int curRulesGroup;
    public GameObject[] rulesGroupsArray = new GameObject[T_RULES_SCR];
    public Transform[] rulesTabBtnsTransArray = new Transform[T_RULES_SCR];
    public Transform rulesSelectedTabArrowTrans;

    private partial void RulesUIInit()
    {
        rulesSelectedTabArrowTrans = FindTabs(RULES, rulesGroupsArray, rulesTabBtnsTransArray, SwitchRulesGroup);
        SwitchRulesGroup(0);
    }

    /// <summary>Shows rules page <paramref name="v"/> and moves the tab marker under its tab.</summary>
    public void SwitchRulesGroup(int v)
    {
        curRulesGroup = Math.Clamp(v, 0, T_RULES_SCR - 1);
        ShowTab(rulesGroupsArray, rulesTabBtnsTransArray, rulesSelectedTabArrowTrans, curRulesGroup);
    }
}
