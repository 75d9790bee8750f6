namespace Kestrovi.Tests.Replay;

// A whole match, the first player's shots chosen for them by the computer, played once as it comes and once with
// the instant replay watched at every turn of that player's that offers it: the replays must change nothing that
// follows. Sounds and music play as in the game, since what picks a click or a track once moved the match's random
// source, and the match (the computer's next choice) went elsewhere after the first replay.
public sealed class WholeMatchReplayTests
{
    [Theory]
    [InlineData(GAME_MODE.EIGHT_BALL, 0)]
    [InlineData(GAME_MODE.NINE_BALL, 0)]
    [InlineData(GAME_MODE.UK_EIGHT_BALL, 0)]
    [InlineData(GAME_MODE.SNOOKER, 3)]
    public void Watching_every_replay_leaves_the_match_as_it_would_have_been(GAME_MODE game, int reds)
    {
        List<PlayedShot> plainShots;
        ulong plainHash, plainState;
        using (var plain = new ComputerMatch(game, 5, reds) { HumanFirst = true })
        {
            plain.Play();
            plainShots = plain.Shots;
            plainHash = plain.MatchHash();
            plainState = plain.Hash();
        }
        using var watched = new ComputerMatch(game, 5, reds) { HumanFirst = true, WatchReplays = true };
        watched.Play();
        Assert.True(watched.ReplaysWatched >= 3, "replays watched: " + watched.ReplaysWatched);
        for (int i = 0; i < Math.Min(plainShots.Count, watched.Shots.Count); i++)
        {
            Assert.Equal(plainShots[i].Verdict, watched.Shots[i].Verdict);
            Assert.Empty(plainShots[i].Strike.Differences(watched.Shots[i].Strike));
            Assert.Empty(plainShots[i].Rest.Differences(watched.Shots[i].Rest));
        }
        Assert.Equal(plainShots.Count, watched.Shots.Count);
        Assert.Equal(plainHash, watched.MatchHash());
        // The whole state hash too: the camera and the cue, which glide on during a replay, are back as they were.
        Assert.Equal(plainState, watched.Hash());
    }
}
