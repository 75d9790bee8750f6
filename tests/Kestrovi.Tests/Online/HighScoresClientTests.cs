using System.Diagnostics;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;
using Kestrovi.Tests.Scores;
using Kestrovi.Tests.UI;

namespace Kestrovi.Tests.Online;

/// <summary>The game's leaderboard client against a real scores server of ours on a loopback port, and against a misbehaving one.</summary>
[Collection("scores")]
public class HighScoresClientTests
{
    readonly PostgresCluster pg;
    public HighScoresClientTests(PostgresCluster pg) { this.pg = pg; }

    const string ME = "MEMEMEMEME";
    /// <summary>An install token of the game's own form, which the fixture's save holds unless told otherwise.</summary>
    const string MY_TOKEN = "00112233445566778899aabbccddeeff";

    /// <summary>The game started to the main menu with its leaderboard address pointing at <paramref name="baseUrl"/>,
    /// player 1 named and with <paramref name="wins"/> wins, the identifier <see cref="ME"/> and the install token
    /// <paramref name="token"/> (by default one it has been online with).</summary>
    internal static (GameRun run, HighScoresScript hs) StartGame(string baseUrl, int wins, string name = "Kira", string token = MY_TOKEN)
    {
        var run = new GameRun();
        Config.Use(ConfigSettings.Load(AppContext.BaseDirectory, null, k => k == "KESTROVI_HIGH_SCORES_BASE_URL" ? baseUrl : null));
        run.Engine.Scenes.LoadScene(MainScript.MAIN_SCENE);
        Assert.True(run.Host.RunUntil(() => MainScript.instance != null, 200));
        var save = SaveSystem.saveData;
        save.qvPlayerID = ME;
        save.installToken = token;
        save.playerNames[0] = name;
        save.gamesWonVsCPU = wins;
        Assert.True(run.Host.RunUntil(() => run.Main.levelLoadingDone, 1000));
        var hs = HighScoresScript.instance;
        Assert.NotNull(hs);
        Assert.True(WaitReal(run, () => !hs.loadingRound.ActiveSelf, 20), "the first fetch never ended");
        return (run, hs);
    }

    /// <summary>Steps frames until the condition holds or the real time runs out; the frames go on while requests are out.</summary>
    internal static bool WaitReal(GameRun run, Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            run.Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    internal static void Open(GameRun run, HighScoresScript hs)
    {
        run.Main.GoToHighScores();
        run.Host.Step();
        Assert.True(WaitReal(run, () => !hs.loadingRound.ActiveSelf && ScreenManagerTests.Settled(run.Main), 20), "the board never showed");
    }

    static void End(GameRun run)
    {
        run.Dispose();
    }

    [Fact]
    public async Task The_players_own_row_first_is_green_with_the_you_label_and_no_out_place_row()
    {
        await using var server = await ServerRun.StartAsync("sqlite", pg);
        await server.Submit(ME, "Kira", 40);
        for (int i = 0; i < 30; i++) await server.Submit("K" + i.ToString("D9").Replace('0', 'Q'), "P" + i, 10 + i);
        var (run, hs) = StartGame(server.Base + "v1/", 40);
        try
        {
            Open(run, hs);
            Assert.True(hs.scrollAreaObj.ActiveInHierarchy);
            Assert.False(hs.errorText.ActiveSelf);
            Assert.Equal("Kira", hs.namesTextArray[0].Value);
            Assert.Equal("40", hs.scoresTextArray[0].Value);
            Assert.Equal(HighScoresScript.ROW_YOU, hs.rowsObjArray[0].GetComponent<Image>().Color);
            Assert.All(hs.rowsObjArray.Skip(1), r => Assert.Equal(HighScoresScript.ROW_OTHER, r.GetComponent<Image>().Color));
            Assert.Same(hs.rowsObjArray[0].Transform, hs.youLabelTrans.Transform.Parent);
            Assert.True(hs.youLabelTrans.GameObject.ActiveInHierarchy);
            // Row 1 would scroll to −80, above the top of the list: it stays at the top.
            Assert.Equal(0, hs.scrollContentsRT.AnchoredPosition.Y);
            Assert.False(hs.outPlaceRowObj.ActiveSelf);
            Assert.Equal("24", hs.rowsObjArray[23].Transform.Find("Rank/Text").GetComponent<Text>().Value);
            Assert.NotNull(hs.rowsObjArray[0].Transform.Find("Rank/Medal/Particle"));
            Assert.Null(hs.rowsObjArray[1].Transform.Find("Rank/Medal/Particle"));
            Assert.Null(hs.rowsObjArray[3].Transform.Find("Rank/Medal"));

            // Further down the board the list scrolls so the player's row shows, one row below the top.
            for (int i = 0; i < 6; i++) await server.Submit("T" + i.ToString("D9").Replace('0', 'Q'), "Top" + i, 100 + i);
            Open(run, hs);
            Assert.Same(hs.rowsObjArray[6].Transform, hs.youLabelTrans.Transform.Parent);
            Assert.Equal(HighScoresScript.R_H * 5, hs.scrollContentsRT.AnchoredPosition.Y);
        }
        finally { End(run); }
    }

    [Fact]
    public async Task An_empty_board_says_there_are_no_scores_yet_and_a_score_takes_the_words_away()
    {
        await using var server = await ServerRun.StartAsync("sqlite", pg);
        var (run, hs) = StartGame(server.Base + "v1/", 0);
        try
        {
            Open(run, hs);
            Assert.False(hs.errorText.ActiveSelf);
            Assert.True(hs.emptyText.ActiveInHierarchy);
            Assert.Equal("No scores yet", hs.emptyText.GetComponent<Text>().Value);
            Assert.All(hs.rowsObjArray, r => Assert.False(r.ActiveSelf));
            // The player's own row still stands below the panel.
            Assert.True(hs.outPlaceRowObj.ActiveInHierarchy);
            Assert.Equal("1", hs.outPlaceRankText.Value);

            await server.Submit("A111111111", "Ann", 3);
            Open(run, hs);
            Assert.False(hs.emptyText.ActiveSelf);
            Assert.Equal("Ann", hs.namesTextArray[0].Value);
        }
        finally { End(run); }
    }

    [Fact]
    public async Task Ten_wins_under_a_25th_score_of_12_shows_rank_83_and_sends_nothing()
    {
        await using var server = await ServerRun.StartAsync("sqlite", pg);
        for (int i = 0; i < 25; i++) await server.Submit("K" + i.ToString("D9").Replace('0', 'Q'), "P" + i, 12 + i);
        var before = await server.Board();
        var (run, hs) = StartGame(server.Base + "v1/", 10, name: "Nell");
        try
        {
            Open(run, hs);
            Assert.Equal(12, hs.qvHighScoresMinScoreVal);
            Assert.True(hs.outPlaceRowObj.ActiveInHierarchy);
            Assert.Equal("83", hs.outPlaceRankText.Value);
            Assert.Equal("Nell", hs.outPlaceNameText.Value);
            Assert.Equal("10", hs.outPlaceScore.Value);
            Assert.False(hs.youLabelTrans.GameObject.ActiveSelf);
            // The panel's bottom edge rose by one row pitch to make room.
            Assert.Equal(hs.panelRectTrans.Parent.Rect.Height - (HighScoresScript.R_H + HighScoresScript.R_S), hs.panelRectTrans.Rect.Height, 1);

            // Neither the automatic submission after the first fetch nor the end of a match sends a total that is not above the 25th.
            hs.SubmitScore(12, "Nell");
            run.Host.RunSeconds(0.5f);
            Assert.Equal(0, hs.submissionsSent);
            Assert.Equal(before, await server.Board());

            // Level with the 25th and not on the board: 27th. Above it on a board fetched before the win: still not
            // better than 26th. A short board (padding lines) lists everyone: the player comes next.
            hs.SetPlayer(12, "Nell");
            Assert.Equal("27", hs.CalculateOutPlaceRank());
            hs.SetPlayer(15, "Nell");
            Assert.Equal("26", hs.CalculateOutPlaceRank());
            Assert.Null(hs.ReadBoard("A111111111,Ann,9\nB111111111,Bo,5\nC111111111,Cy,1" + string.Concat(Enumerable.Repeat("\n,,0", 22))));
            Assert.Equal("4", hs.CalculateOutPlaceRank());
        }
        finally { End(run); }
    }

    [Fact]
    public async Task A_win_before_the_board_was_known_is_sent_once_under_a_new_identifier_when_the_save_lost_its_token_and_a_rack_end_sends_the_new_total_with_Player_for_no_name()
    {
        await using var server = await ServerRun.StartAsync("postgres", pg);
        // The save's identifier went to the server with a token the save no longer holds (a damaged save): the server
        // would refuse every later submission for it without that token.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.Submit(ME, "Kira", 1, token: ServerRun.Token(7))).StatusCode);
        var (run, hs) = StartGame(server.Base + "v1/", 3, name: "", token: "");
        try
        {
            // The board has a score of 1 and 24 padding lines, so 3 wins go up after the first fetch, under "Player",
            // under an identifier made together with the new token.
            Assert.True(WaitReal(run, () => hs.submissionsSent == 1 && server.Log.Count(l => l.StartsWith("POST /v1/submit-score.php 200")) == 2, 20), string.Join("\n", server.Log));
            Assert.True(hs.iniScrStd);
            string id = SaveSystem.saveData.qvPlayerID;
            Assert.True(PlayerId.IsValid(id), id);
            Assert.NotEqual(ME, id);
            var board = await server.Board();
            Assert.Equal(id + ",Player,3", board[0]);
            Assert.Equal(ME + ",Kira,1", board[1]);
            // The new identifier is bound to this install's token, which the save file kept with it before it was sent.
            string token = SaveSystem.saveData.installToken;
            Assert.True(OnlineIdentity.IsToken(token), token);
            string file = File.ReadAllText(run.Main.saveSystem.FilePath);
            Assert.Contains(token, file);
            Assert.Contains(id, file);
            Assert.Equal(System.Net.HttpStatusCode.Forbidden, (await server.Submit(id, "Vandal", 0)).StatusCode);
            Assert.Equal(System.Net.HttpStatusCode.Forbidden, (await server.Submit(id, "Vandal", 0, token: ServerRun.Token(7))).StatusCode);
            Open(run, hs);
            Assert.Equal(1, hs.submissionsSent);
            Assert.True(hs.rowsObjArray[0].ActiveSelf);
            Assert.Same(hs.rowsObjArray[0].Transform, hs.youLabelTrans.Transform.Parent);

            // A rack won by player 1 ends: the new total of 4 reaches the server.
            var ms = run.Main;
            SaveSystem.saveData.playerNames[0] = "Ivo";
            SaveSystem.saveData.bShowHelp = false;
            ms.SetGameMode(GAME_MODE.EIGHT_BALL);
            ms.SetModeType(MODE_TYPE.VS_CPU);
            ms.StartNewGame(false);
            Assert.True(run.Host.RunUntil(() => ms.bTossDone && ms.curScreen == Parda.InGame, 900));
            ms.gameWinner = TURN.PLAYER_1;
            ms.ScheduleGameOverWithNotif("8 Ball Pocketed");
            Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.GameOver, 900));
            Assert.True(WaitReal(run, () => server.Log.Count(l => l.StartsWith("POST /v1/submit-score.php 200")) == 3, 20));
            // The rename is this install's own, sent with the same token and identifier.
            Assert.Equal(id + ",Ivo,4", (await server.Board())[0]);
            Assert.Equal(token, SaveSystem.saveData.installToken);
            Assert.Equal(id, SaveSystem.saveData.qvPlayerID);
        }
        finally { End(run); }
    }

    [Theory]
    [InlineData("html")]
    [InlineData("lines24")]
    [InlineData("lines26")]
    [InlineData("nan")]
    [InlineData("twofields")]
    [InlineData("empty")]
    [InlineData("status500")]
    [InlineData("huge")]
    [InlineData("reset")]
    [InlineData("slow")]
    [InlineData("closed-port")]
    public void A_server_that_is_down_slow_or_answers_garbage_shows_the_error_text_and_the_frames_go_on(string kind)
    {
        using var bad = new BadServer();
        var (run, hs) = StartGame(bad.Base + "trailing/", 1);
        try
        {
            Open(run, hs);
            Assert.False(hs.errorText.ActiveSelf);
            var rowsBefore = hs.qvHighScoresArray;

            hs.requestTimeout = TimeSpan.FromSeconds(1.5);
            hs.phpGetScoresUrl = kind == "closed-port" ? "http://127.0.0.1:9/v1/get-scores.php?id=34" : bad.Base + kind + "/get-scores.php?id=34";
            long frame0 = run.Engine.Time.FrameCount;
            hs.GetScores();
            Assert.True(hs.loadingRound.ActiveSelf);
            Assert.False(hs.scrollAreaObj.ActiveSelf);
            Assert.True(WaitReal(run, () => !hs.loadingRound.ActiveSelf, 15), "the fetch never ended");
            Assert.True(run.Engine.Time.FrameCount > frame0, "no frame ran while the request was out");
            Assert.True(hs.qvHighScoresGetError);
            Assert.True(hs.errorText.ActiveInHierarchy);
            Assert.False(hs.scrollAreaObj.ActiveSelf);
            Assert.False(hs.outPlaceRowObj.ActiveSelf);
            // The last good board is kept, only hidden.
            Assert.Same(rowsBefore, hs.qvHighScoresArray);
            Assert.Equal(12, hs.qvHighScoresMinScoreVal);
        }
        finally { End(run); }
    }

    [Theory]
    [InlineData("trailing")]
    [InlineData("crlf")]
    public void Twenty_five_lines_with_a_trailing_newline_or_CRLF_are_a_board(string kind)
    {
        using var bad = new BadServer();
        var (run, hs) = StartGame(bad.Base + kind + "/", 1);
        try
        {
            Assert.False(hs.qvHighScoresGetError);
            Assert.Equal(12, hs.qvHighScoresMinScoreVal);
            Assert.Equal("P24", hs.qvHighScoresArray[24, 1]);
        }
        finally { End(run); }
    }
}
