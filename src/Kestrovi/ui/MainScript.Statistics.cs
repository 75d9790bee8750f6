/*
 * Builds the rows of the statistics screen once and refreshes their figures on demand. StatsInit
 * turns one prepared row into eight and keeps each row's two labels; SetTextsInStatsScreen later
 * writes the saved values into them. Titles, labels and values are tied together only by row
 * index, so a row that is added or moved must change in each list alike. Filling before StatsInit
 * has run finds null labels and writes nothing.
 */
using System.Globalization;
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The statistics screen: eight lifetime figures from the save record, filled in each time the screen opens.
public sealed partial class MainScript
{
    const string STATS_CONTENT = SCREENS_ROOT + "Stats/BG/Group/Content";
    /// <summary>
    /// Bounds both loops; the title and value lists need at least this many entries, or indexing
    /// them throws.
    /// </summary>
    public const int T_STATS_ROWS = 8;

    public Text[] statsUITitlesArray = new Text[T_STATS_ROWS];
    public Text[] statsUIValuesArray = new Text[T_STATS_ROWS];

    static readonly string[] STATS_TITLES =
    {
        "GAMES WON <color=orange>[ vs CPU ]</color> :",
        "GAMES WON <color=orange>[ PASS n PLAY ]</color> :",
        "BALLS POCKETED :",
        "SNOOKER HIGHEST BREAK :",
        "SNOOKER BEST FRAME SCORE :",
        "TOTAL TIME PLAYED :",
        "TIME TRIAL BEST SCORE :",
        "MATRIX MODE BEST SCORE :",
    };

    /// <summary>Row 0 comes with the screen; rows 1–7 are copies of it, one row height apart.</summary>
    private partial void StatsInit()
    {
        var content = GameObject.Find(STATS_CONTENT);
        var row0 = GameObject.Find(STATS_CONTENT + "/Title0");
        if (content == null || row0 == null)
        {
            QVUtils.DebugLog("the statistics rows " + STATS_CONTENT + "/Title0 are missing", LogType.Error);
            return;
        }
        var contentRect = content.GetComponent<RectTransform>();
        var rowRect = row0.GetComponent<RectTransform>();
        // Read before the loop because row 0 is repositioned in it too; each offset is taken from
        // this fixed start, so none adds up.
        float top = rowRect.AnchoredPosition.Y;
        for (int i = 0; i < T_STATS_ROWS; i++)
        {
            // Copies carry row 0's title, already set by then, until their own replaces it below.
            var row = i == 0 ? row0 : Instantiation.Instantiate(row0, content.Transform);
            row.Name = "Title" + i;
            var rt = row.GetComponent<RectTransform>();
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, top - OptionsScreensBuilder.STATS_ROW * i);
            statsUITitlesArray[i] = row.Transform.Find("Text")?.GameObject.GetComponent<Text>();
            statsUIValuesArray[i] = row.Transform.Find("Value")?.GameObject.GetComponent<Text>();
            if (statsUITitlesArray[i] != null) statsUITitlesArray[i].Value = STATS_TITLES[i];
        }
        // The height is a constant, not worked out from the row count, so the two have to be
        // changed together.
        contentRect.SizeDelta = new Vector2(contentRect.SizeDelta.X, OptionsScreensBuilder.STATS_CONTENT);
    }

    private partial void SetTextsInStatsScreen()
    {
        var s = SaveSystem.saveData;
        string[] values =
        {
            Num(s.gamesWonVsCPU) + " of " + Num(s.gamesPlayedVsCPU),
            Num(s.gamesWonVsHuman) + " of " + Num(s.gamesPlayedVsHuman),
            Num(s.ballsPotted),
            Num(s.snHiBrk),
            Num(s.snHiFrmScr),
            FormatTime(s.timePlayed),
            Num(s.ttBestScore),
            Num(s.matrixBestScore),
        };
        for (int i = 0; i < T_STATS_ROWS; i++)
            if (statsUIValuesArray[i] != null) statsUIValuesArray[i].Value = values[i];
    }

    /// <summary>
    /// The invariant culture keeps the figures the same under any system locale.
    /// </summary>
    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Seconds as "1h 2m 5s", leaving out the parts that are zero (hours under an hour); "- -" for none.</summary>
    public static string FormatTime(int t)
    {
        // 3725 gives 1 h, 62 % 60 = 2 m and 5 s; 7205 gives "2h 5s". Hours are not split into
        // days: 90061 gives "25h 1m 1s".
        if (t <= 0) return "- -";
        int h = t / 3600, m = t / 60 % 60, sec = t % 60;
        string r = "";
        if (t >= 3600) r += Num(h) + "h ";
        if (m > 0) r += Num(m) + "m ";
        if (sec > 0) r += Num(sec) + "s";
        return r;
    }
}
