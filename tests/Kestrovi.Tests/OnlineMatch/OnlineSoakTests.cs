using Kestrovi.Bench;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>The online soak bench at the size CI runs: ten matches of varied games and racks, three pairs of game processes at a time.</summary>
[Collection(WholeMatchCollection.NAME)]
public class OnlineSoakTests
{
    [Fact]
    public async Task Ten_online_matches_between_game_processes_all_finish_alike_on_both_games_with_no_exception()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var f = await OnlineSoakBench.RunAsync(10, 3, relayOn: false, cutEvery: 0, output, errors);
        string about = output + "\n" + errors;
        Assert.True(f.Matches == 10 && f.Unfinished == 0 && f.Exceptions == 0, about);
        // The server logged every match, over, and each had shots of its own to agree on.
        Assert.True(f.LoggedMatches == 10 && f.LoggedOver == 10, about);
        Assert.True(f.AgreedShots >= 10 * 2, about);
        Assert.Contains("p99_handover_ms: ", output.ToString());
        // Each game's relay counted its bytes, and a longer match cost more.
        Assert.True(f.BytesPerMatch > 0 && f.BytesPerShotPerGame > 0, about);
    }
}
