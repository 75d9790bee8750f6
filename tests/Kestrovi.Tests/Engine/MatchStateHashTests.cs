using Kestrovi.Platform;

namespace Kestrovi.Tests.Engine;

/// <summary>
/// The state hash sees the match, not only the table: on a racked eight-ball table, a change to one piece of the
/// match's bookkeeping alone (no ball moved) gives another hash, while the poses-only digest stays as it was.
/// </summary>
public sealed class MatchStateHashTests
{
    public static TheoryData<string> Changes => new()
    {
        "turn", "groups", "rack won", "foul", "ball in hand", "nine-ball target", "snooker score", "save record", "a text on screen",
    };

    static void Change(MainScript ms, Kestrovi.Platform.Engine engine, string what)
    {
        switch (what)
        {
            case "turn": MainScript.instance.currentTurn = MainScript.instance.currentTurn == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1; break;
            case "groups": (ms.ballsAssignment[0], ms.ballsAssignment[1]) = (ms.ballsAssignment[1], ms.ballsAssignment[0]); break;
            case "rack won": ms.playersRackWonArray[1]++; break;
            case "foul": ms.foulInThisTurn = !ms.foulInThisTurn; break;
            case "ball in hand": ms.bBallInHand = !ms.bBallInHand; break;
            case "nine-ball target": ms.nineBallNextTarget++; break;
            case "snooker score": ms.snookerScoresVal[0] += 4; break;
            case "save record": SaveSystem.saveData.gamesWonVsHuman++; break;
            case "a text on screen":
                var text = engine.Scenes.LoadedScenes.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<Text>(true)).First(x => x.Value.Length > 0);
                text.Value += "!";
                break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_the_match_alone_gives_another_hash(string what)
    {
        using var t = new TableBreak();
        var engine = t.Host.Engine;
        ulong poses = StateHash.OfPoses(engine), whole = StateHash.Of(engine);
        Assert.Equal(whole, StateHash.Of(engine));

        Change(t.Ms, engine, what);

        Assert.Equal(poses, StateHash.OfPoses(engine));
        Assert.NotEqual(whole, StateHash.Of(engine));
    }
}
