using Kestrovi.Platform;

namespace Kestrovi;

// The match in the state hash. Poses and velocities alone miss a run that agrees on the table but not on the
// match (a turn passed in one run and kept in the other, a foul seen once, a group given to the wrong player, a
// statistic saved twice), so everything a later shot or screen reads from the match is mixed in here: whose turn,
// the groups, scores, racks, fouls, ball in hand, each game's own state, the solo modes and the save record.
public sealed partial class MainScript : IHashedState
{
    public void HashState(StateHasher h)
    {
        h.Add((int)gameMode);
        h.Add((int)modeType);
        h.Add((int)curScreen);
        h.Add(cpuOnBothSides);

        // turn and outcome
        h.Add((int)currentTurn);
        h.Add((int)gameWinner);
        h.Add(bGameComplete);
        h.Add(bTossDone);
        h.Add(dmgKhelatHai);

        // racks and scores
        h.Add(racksSelected);
        h.Add(racksPlayed);
        h.Add(playersRackWonArray);
        h.Add(practiceCurRackNum);
        h.Add(scoreValue);
        h.Add(strikeCount);
        h.Add(ballsPottedCount);
        h.Add(ballsPottedInThisShot);

        // groups
        h.Add(bBallsAssigned);
        h.Add(assignBallsScheduled);
        h.Add((int)ballsAssignment[0]);
        h.Add((int)ballsAssignment[1]);
        h.Add(ballsPottedArray);

        // the shot and its fouls
        h.Add(legalBreakDone);
        h.Add(bBallIsStanding);
        h.Add(firstBallTouched);
        h.Add(BallNumber(firstTargetBallToHit));
        h.Add(ballPottedInThisTurn);
        h.Add(foulInThisTurn);
        h.Add(foulReasonInThisShot);
        h.Add(cueBallPotted);
        h.Add(cueRailHit);
        h.Add(collidedWithSide);
        h.Add(railHitCountInThisShot);
        h.Add(railHitBallArray);
        h.Add(Game.NotificationPrefix);

        // ball in hand
        h.Add(bBallInHand);
        h.Add(canRePlaceCueBall);
        h.Add(ballsReplaced);

        // each game's own
        h.Add(nineBallNextTarget);
        h.Add(UK8BallFreeShotOn);
        h.Add(UK8BallFirstFreeShot);
        h.Add(snookerRedCountVal);
        h.Add(snookerTargetBall);
        h.Add(snookerNominatedBall);
        h.Add(snookerRedPottedCount);
        h.Add(snookerFirstTouchedBallNum);
        h.Add(snookerPointsCurShot);
        h.Add(snkrCurrentBreak);
        h.Add(snookerScoresVal);
        h.Add(snookerAskedToConcedeCPU);
        h.Add(bSnookerPracticeReSpot);

        // the computer's choice for the shot under way
        h.Add(aiBallNum);
        h.Add(aisaTargetHole);
        h.Add(aiHitForce);
        h.Add(aiBallsPottedInThisTurn);
        h.Add(aiShotKind);

        // the solo modes
        if (timeTrialHwe != null)
        {
            h.Add(timeTrialHwe.currentTime);
            h.Add(timeTrialHwe.scoreMultiplier);
            h.Add(timeTrialHwe.backToBackPots);
            h.Add(timeTrialHwe.timerStarted);
            h.Add(timeTrialHwe.gameStartTime);
            h.Add(timeTrialHwe.currentRackNum);
        }
        if (matrixHwe != null)
        {
            h.Add(matrixHwe.livesLeft);
            h.Add(matrixHwe.ballsPottedArray);
        }

        // the game-over screen's contents and the record the game keeps between runs
        h.Add(gameOverTexts == null ? null : string.Join("\u0001", gameOverTexts.title, gameOverTexts.score, gameOverTexts.bestLine,
            gameOverTexts.playerScores[0], gameOverTexts.playerScores[1], (int)gameOverTexts.winner, gameOverTexts.rackLine));
        // The install token is random by design (a secret, not of the seed): the hash leaves it out.
        var saved = SaveSystem.ToJson(Game.SaveData);
        var token = Game.SaveData.installToken;
        h.Add(string.IsNullOrEmpty(token) ? saved : saved.Replace(token, ""));
        h.Add(timeAlreadySaved);
    }
}
