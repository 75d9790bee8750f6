using System.Collections.Concurrent;
using Kestrovi.Tests.Replay;

namespace Kestrovi.Tests.Core;

// The same match at any frame rate: a whole autoplayed match of each game, best of one, played at a steady 60 frames
// a second and again at 30, at 144 and at a rate that jumps between 40 and 90 every frame, must strike the same
// shots, leave the same table at rest after each (every body to the bit) and be judged the same, the match's random
// source standing at the same place. Only what is drawn may differ: where the camera glides, how far a banner slid.
public sealed class FrameRateTests
{
    static readonly ConcurrentDictionary<GAME_MODE, List<PlayedShot>> atSixty = new();

    static List<PlayedShot> Play(GAME_MODE game, params float[] frameTimes)
    {
        using var match = new ComputerMatch(game, 3, game == GAME_MODE.SNOOKER ? 3 : 0) { FrameTimes = frameTimes };
        match.Play();
        Assert.True(match.M.bGameComplete);
        return match.Shots;
    }

    public static IEnumerable<object[]> Cases()
    {
        foreach (var game in new[] { GAME_MODE.EIGHT_BALL, GAME_MODE.NINE_BALL, GAME_MODE.UK_EIGHT_BALL, GAME_MODE.SNOOKER })
        {
            yield return new object[] { game, "30 Hz", new[] { 1f / 30 } };
            yield return new object[] { game, "144 Hz", new[] { 1f / 144 } };
            yield return new object[] { game, "40 and 90 Hz in turn", new[] { 1f / 40, 1f / 90 } };
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_whole_match_plays_the_same_shots_at_any_frame_rate(GAME_MODE game, string rate, float[] frameTimes)
    {
        var reference = atSixty.GetOrAdd(game, g => Play(g, 1f / 60));
        var shots = Play(game, frameTimes);
        for (int i = 0; i < Math.Min(reference.Count, shots.Count); i++)
        {
            var (a, b) = (reference[i], shots[i]);
            Assert.True(a.Strike.Differences(b.Strike).Count == 0, $"{rate}, shot {a.Number}, struck: " + string.Join("; ", a.Strike.Differences(b.Strike)));
            Assert.True(a.Rest.Differences(b.Rest).Count == 0, $"{rate}, shot {a.Number}, at rest: " + string.Join("; ", a.Rest.Differences(b.Rest)));
            Assert.Equal(a.ToString(), b.ToString());
        }
        Assert.Equal(reference.Count, shots.Count);
    }
}
