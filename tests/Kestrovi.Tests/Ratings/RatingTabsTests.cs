/*
 * Checks the high-score screen's rating tabs in two ways. The first test stores ratings and wins
 * on a real server, starts a game pointed at it and clicks through the tabs, reading the rows, the
 * player's own row and the empty text after each load. The second feeds text straight to
 * ReadRatingBoard, where a refusal comes back as a message and an accepted board as null. In both,
 * the wins board must survive a visit to the ratings.
 */
using Kestrovi.Platform;
using Kestrovi.Scores.Ratings;
using Kestrovi.Tests.Online;
using Kestrovi.Tests.Scores;

namespace Kestrovi.Tests.Ratings;

/// <summary>The high-score screen's rating tabs against a real scores server: each game's board, the player's own rating below it.</summary>
[Collection("scores")]
public class RatingTabsTests
{
    readonly PostgresCluster pg;
    public RatingTabsTests(PostgresCluster pg) { this.pg = pg; }

    const string ME = "MEMEMEMEME";

    [Fact]
    public async Task Each_games_tab_shows_its_rating_board_and_the_players_own_rating_and_the_wins_tab_comes_back()
    {
        await using var server = await ServerRun.StartAsync("sqlite", pg);
        var store = server.Server.Store;
        // Ratings fall by 7 a place, so the 25th and last row shown is 1900 - 24 * 7 = 1732.
        for (int i = 0; i < 30; i++)
            await store.SaveRatingAsync(new RatingRow(1, "R" + i.ToString("D9").Replace('0', 'Q'), "T", "Nine " + i, 1900 - i * 7, 70, 0.06, 15, 0, 0));
        // On snooker the player is 2nd; on nine-ball provisional (4 matches), so off the board with a "?".
        await store.SaveRatingAsync(new RatingRow(2, "SNOOKERQQQ", "T", "Top", 1800, 60, 0.06, 20, 0, 0));
        await store.SaveRatingAsync(new RatingRow(2, ME, "T", "Kira", 1650.4, 80, 0.06, 12, 0, 0));
        await store.SaveRatingAsync(new RatingRow(1, ME, "T", "Kira", 1534.2, 160, 0.06, 4, 0, 0));
        // Wins are kept apart from ratings; this gives the first tab its single row.
        await server.Submit(ME, "Kira", 7);

        var (run, hs) = HighScoresClientTests.StartGame(server.Base + "v1/", 7);
        try
        {
            HighScoresClientTests.Open(run, hs);
            Assert.Equal("7", hs.scoresTextArray[0].Value);
            Assert.Equal(HighScoresScript.TAB_CAPTIONS, hs.tabButtons.Select(b => b.Transform.Find("Text").GetComponent<Text>().Value));

            // Clicks a tab, waits for the loading sign to go away while the server answers, then
            // steps the game once more before anything is read.
            void Tab(int i)
            {
                hs.tabButtons[i].OnClick.Invoke();
                Assert.True(HighScoresClientTests.WaitReal(run, () => !hs.loadingRound.ActiveSelf, 20), "the tab's board never came");
                run.Host.Step();
            }

            // Tab numbers do not follow the stored game numbers: nine-ball is tab 2 and game 1,
            // snooker is tab 4 and game 2.
            Tab(2);
            Assert.False(hs.errorText.ActiveSelf);
            Assert.Equal("Nine 0", hs.namesTextArray[0].Value);
            Assert.Equal("1900", hs.scoresTextArray[0].Value);
            Assert.Equal("1732", hs.scoresTextArray[24].Value);
            Assert.True(hs.outPlaceRowObj.ActiveSelf);
            Assert.Equal("1534?", hs.outPlaceScore.Value);
            // A provisional player has no place, so the row below the board shows a dash for the
            // rank beside 1534?.
            Assert.Equal("\u2013", hs.outPlaceRankText.Value);

            Tab(4);
            Assert.Equal(new[] { "Top", "Kira" }, hs.namesTextArray.Take(2).Select(t => t.Value));
            Assert.Equal(HighScoresScript.ROW_YOU, hs.rowsObjArray[1].GetComponent<Image>().Color);
            // The player is already on the board in second place, marked by colour, so the
            // separate row stays hidden.
            Assert.False(hs.outPlaceRowObj.ActiveSelf);
            Assert.Equal(2, hs.ownRating?.place);

            // No settled rating on eight-ball, and none of the player's own.
            Tab(1);
            Assert.True(hs.emptyText.ActiveSelf);
            Assert.Equal(HighScoresScript.EMPTY_RATINGS_TEXT, hs.emptyText.GetComponent<Text>().Value);
            Assert.False(hs.outPlaceRowObj.ActiveSelf);

            Tab(0);
            Assert.Equal("Kira", hs.namesTextArray[0].Value);
            Assert.Equal("7", hs.scoresTextArray[0].Value);
            // The rating tabs put their own wording in the same text object, so coming back must
            // restore the wording for wins.
            Assert.Equal(HighScoresScript.EMPTY_TEXT, hs.emptyText.GetComponent<Text>().Value);
        }
        finally { run.Dispose(); }
    }

    /// <summary>
    /// The own line is an optional 26th line of four fields: id, name, shown rating and place. The
    /// cases break it in turn with a missing place, too many lines, and place 26 on a board of 25.
    /// </summary>
    [Theory]
    [InlineData("25 lines and a broken own line", 25, "ME,Kira,1500?", "the player's own line does not fit")]
    [InlineData("27 lines", 27, null, "the list has 27 lines instead of 25 or 26")]
    [InlineData("own place past the board", 25, "ME,Kira,1500,26", "the player's own line does not fit")]
    public void A_rating_board_that_does_not_fit_is_refused_and_the_wins_threshold_kept(string name, int lines, string own, string says)
    {
        // The 12 is the threshold of the wins board. It must be the same after a refused board and
        // after an accepted one.
        var hs = new HighScoresScript { qvHighScoresMinScoreVal = 12 };
        var body = string.Join('\n', Enumerable.Range(0, lines).Select(i => $"U{i},N{i},{1500 - i}")) + (own != null ? "\n" + own : "");
        Assert.True(hs.ReadRatingBoard(body) == says, name);
        Assert.Equal(12, hs.qvHighScoresMinScoreVal);
        // The same object takes a good board after refusing a bad one. Place 0 is allowed and
        // means that the player is not on the board.
        Assert.Null(hs.ReadRatingBoard(string.Join('\n', Enumerable.Range(0, 25).Select(i => $"U{i},N{i},{1500 - i}")) + "\nME,Kira,1500?,0"));
        Assert.Equal(("Kira", "1500?", 0), hs.ownRating);
        Assert.Equal(12, hs.qvHighScoresMinScoreVal);
    }
}
