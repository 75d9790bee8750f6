/*
 * Pins down how the command line is turned into options and how a bad one is refused. Most tests
 * call GameOptions.Parse directly and look at the resulting match or at the message of the
 * UsageException. One theory starts the real program instead, to show that such a refusal reaches
 * the shell as exit code 2 and a single line. The expected messages are part of the contract here,
 * so rewording one in the parser means changing its case too.
 */
using Kestrovi.Platform;

namespace Kestrovi.Tests.Startup;

public class GameOptionsTests
{
    [Fact]
    public void No_match_options_start_at_the_splash()
    {
        // An empty command line leaves Match null rather than filling it with defaults. The
        // defaults for game and mode apply only once some match option is given.
        var o = GameOptions.Parse(Array.Empty<string>());
        Assert.Null(o.Match);
        Assert.Null(o.Scene);
    }

    /// <summary>
    /// These cases also fix the defaults and the order rule. A missing --game means eight-ball, a
    /// missing --mode means vs-cpu, and a repeated option takes its last value: nine-ball followed
    /// by eight-ball gives eight-ball, which is also what lets time-trial through.
    /// </summary>
    [Theory]
    [InlineData("--game eight-ball --mode vs-human", GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_HUMAN)]
    [InlineData("--mode practice", GAME_MODE.EIGHT_BALL, MODE_TYPE.PRACTICE)]
    [InlineData("--game uk-eight-ball", GAME_MODE.UK_EIGHT_BALL, MODE_TYPE.VS_CPU)]
    [InlineData("--mode matrix", GAME_MODE.EIGHT_BALL, MODE_TYPE.MATRIX)]
    [InlineData("--game nine-ball --mode time-trial --game eight-ball", GAME_MODE.EIGHT_BALL, MODE_TYPE.TIME_TRIAL)]
    public void Match_options_name_the_game_and_mode(string line, GAME_MODE game, MODE_TYPE mode)
    {
        var m = GameOptions.Parse(line.Split(' ')).Match;
        Assert.Equal(game, m.Game);
        Assert.Equal(mode, m.Mode);
    }

    /// <summary>
    /// The cases fall into three kinds: a value that is missing or unknown, an option that does not
    /// suit the chosen game or mode, and two options that exclude each other. Each expected text is
    /// only a part of the message, so the parser may add words around it.
    /// </summary>
    [Theory]
    [InlineData("--game pool", "--game wants one of eight-ball, nine-ball, uk-eight-ball, snooker, not \"pool\"")]
    [InlineData("--mode", "--mode needs a value")]
    [InlineData("--game snooker --mode matrix", "time-trial and matrix are played on the eight-ball table")]
    [InlineData("--mode practice --racks 3", "--racks is for vs-cpu and vs-human")]
    [InlineData("--game eight-ball --reds 6", "--reds is for snooker")]
    [InlineData("--game snooker --reds 7", "--reds wants one of 15, 10, 6, 3, not \"7\"")]
    [InlineData("--racks 3", "go with --game or --mode")]
    [InlineData("--mode vs-human --difficulty hard", "--difficulty is for vs-cpu")]
    [InlineData("--game snooker --scene demo", "--scene cannot be combined")]
    [InlineData("--frobnicate", "unknown option \"--frobnicate\"")]
    [InlineData("--game eight-ball --camera side", "--camera wants normal or top, not \"side\"")]
    [InlineData("--camera top", "go with --game or --mode")]
    [InlineData("--autoplay", "go with --game or --mode")]
    [InlineData("--mode practice --respot", "--respot is for snooker practice")]
    [InlineData("--game snooker --respot", "--respot is for snooker practice")]
    [InlineData("--exit-at-game-over", "go with --game or --mode")]
    [InlineData("--mode practice --exit-at-game-over", "practice has no game-over screen")]
    [InlineData("--mode practice --difficulty easy", "--difficulty is for vs-cpu, or another mode with --autoplay")]
    [InlineData("--view top", "--view goes with --scene-preview")]
    [InlineData("--scene-preview --game eight-ball", "--scene-preview cannot be combined with --game or --mode")]
    [InlineData("--lint --game eight-ball", "--lint cannot be combined with --game or --mode")]
    [InlineData("--lint --mode practice", "--lint cannot be combined with --game or --mode")]
    [InlineData("--scene-preview --lint", "--lint and --scene-preview cannot be combined")]
    [InlineData("--art-sheet a.png --export-sounds out", "--art-sheet and --export-sounds cannot be combined")]
    [InlineData("--scene-preview --scene demo", "--scene-preview cannot be combined with --scene")]
    [InlineData("--lint --startup-report", "--lint cannot be combined with --startup-report")]
    [InlineData("--art-sheet|", "--art-sheet needs a file name")]
    [InlineData("--art-sheet|  ", "--art-sheet needs a file name")]
    [InlineData("--export-sounds|", "--export-sounds needs a folder")]
    public void Bad_command_lines_say_what_is_wrong(string line, string message)
    {
        // '|' splits a line whose values are blank, which a space cannot show.
        var args = line.Contains('|') ? line.Split('|') : line.Split(' ');
        // Parse must throw the exact type UsageException; Assert.Throws does not accept a derived
        // or different exception.
        var e = Assert.Throws<UsageException>(() => GameOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_preview_takes_its_view()
    {
        // The same --view top is refused without --scene-preview, so the two options are given
        // together.
        var o = GameOptions.Parse("--scene-preview --view top".Split(' '));
        Assert.True(o.ScenePreview);
        Assert.Equal(PreviewView.Top, o.PreviewView);
    }

    /// <summary>The real program, as a player's shell runs it: one line on the error stream and exit code 2.</summary>
    [Theory]
    [InlineData("--art-sheet", "")]
    [InlineData("--view", "top")]
    [InlineData("--lint", "--game", "eight-ball")]
    [InlineData("--lint", "--frames", "5")]
    [InlineData("--export-sounds", "out", "--headless", "--state-hash")]
    public void A_bad_command_line_exits_2_with_one_line(params string[] args)
    {
        var r = Engine.HostParityTests.RunGame(false, args);
        Assert.Equal(2, r.code);
        // Nothing may go to standard output, so a script that reads the program's output never
        // takes an error for a result.
        Assert.Equal("", r.stdout);
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("kestrovi: ", lines[0]);
    }

    [Fact]
    public void The_solo_modes_take_autoplay_with_a_level()
    {
        // A difficulty is normally for vs-cpu. It is accepted in a solo mode here because
        // --autoplay brings in the computer player that the level applies to.
        var m = GameOptions.Parse("--mode matrix --autoplay --difficulty hard".Split(' ')).Match;
        Assert.True(m.Autoplay);
        Assert.Equal(AI_DIFFICULTY.HARD, m.Difficulty);
        Assert.True(GameOptions.Parse("--game snooker --mode practice --respot".Split(' ')).Match.ReSpot);
    }

    [Fact]
    public void Names_are_trimmed_and_checked()
    {
        // The arguments are passed as an array because these names contain spaces, which splitting
        // a line would break apart.
        Assert.Equal("Ann Lee", GameOptions.Parse(new[] { "--mode", "vs-human", "--player2", "  Ann Lee " }).Match.Player2);
        // Three spaces are not an empty argument, but nothing is left of them after trimming, so
        // the name is refused.
        Assert.Throws<UsageException>(() => GameOptions.Parse(new[] { "--mode", "vs-human", "--player1", "   " }));
        // 21 characters are too many. The name is refused, not cut to fit.
        Assert.Throws<UsageException>(() => GameOptions.Parse(new[] { "--mode", "vs-human", "--player1", new string('x', 21) }));
    }
}
