using Kestrovi.Platform;

namespace Kestrovi;

// The match in the state hash. Poses and velocities alone miss a run that agrees on the table but not on the
// match (a turn passed in one run and kept in the other, a foul seen once, a group given to the wrong player, a
// statistic saved twice), so everything a later shot or screen reads from the match is mixed in here: whose turn,
// the groups, scores, racks, fouls, ball in hand, each game's own state, the solo modes and the save record.
public sealed partial class MainScript : IHashedState
{
    /// <summary>
    /// Fields a match snapshot carries, so a restored game looks as it did, that the match hash leaves out: they are
    /// the viewer's (the camera, the controls being handled, the looks of the cue and the screens), and two players
    /// watching the same match may hold them differently. Every other field in the snapshot is in the hash.
    /// </summary>
    internal static readonly HashSet<string> VIEWER_FIELDS = new()
    {
        // the camera
        nameof(camParentRotVelY), nameof(camParentRotation), nameof(camParentPosVel), nameof(camLocalPosVel), nameof(camLocalRotVel),
        nameof(cameraAnimSpeed), nameof(camEasingActive), nameof(camParentRotValueY), nameof(camParentRotTargetY), nameof(cameraMode),
        nameof(cameraPrevMode), nameof(camDistance), nameof(camCanRotate), nameof(camShouldGoToAiCamOnAiTurn), nameof(bCamMovingInBallHand),
        // the controls as a player handles them (pointer, keys, pad, the meters and their help), up to the strike
        nameof(ballHandUIAlphaPlain), nameof(strikePowerVal), nameof(powerMeterActive), nameof(deskPower), nameof(deskPowerShown),
        nameof(deskWroteInput), nameof(settingPowerNow), nameof(controlDragSliderVal), nameof(controlDragTapStartPos),
        nameof(controlDragShotStartTime), nameof(controlDragPullDir), nameof(controlDragReleaseSliderVal), nameof(helpHandStartPos),
        nameof(padPullPeak), nameof(padTriggerArmed), nameof(padPulling), nameof(tapToAimStartTime), nameof(keyAimHeld), nameof(keyPowerHeld),
        nameof(powerValDisplayAlphaPlain), nameof(helpHandPos), nameof(helpHandScale), nameof(helpHandAlpha), nameof(controlPowerFlickSliderVal),
        nameof(spinThumbPos), nameof(spinCuePos), nameof(touchSpeed), nameof(inputValues), nameof(inputToRotValue), nameof(inputToRotTarget),
        nameof(inputToRotVel), nameof(controlSetPowerLastPower), nameof(controlDragDone), nameof(controlDragMouseClickArea),
        nameof(showDragReleaseHelpHand), nameof(tapToAimBallNum), nameof(guideTempAngle), nameof(bGuideLineIsRed),
        // the looks of the cue, the cue ball and the in-game screen
        nameof(cueRotValueY), nameof(cueRotTargetY), nameof(cueRotVelY), nameof(cueSetPosAnimVel), nameof(cueSetPosRotAnimVel),
        nameof(cueFadeOutStarted), nameof(cueFadeVal), nameof(cueBallMeshAnimVel), nameof(cueBallVerticalAnimValue),
        nameof(cueBallVerticalAnimTarget), nameof(cueBallVerticalAnimVel), nameof(igPlayerScaleParentTarget), nameof(igPlayerScaleParentVel),
        nameof(gBITD), nameof(pottedTray), nameof(pottedTrayLabel), nameof(MatrixHwe.bShowMatrixBallUiNums), nameof(btnAnimTarget), nameof(btnAnimVel),
    };

    public void HashState(StateHasher h) => HashMatch(h, peers: false);

    /// <summary>
    /// The match's fields into <paramref name="h"/>. With <paramref name="peers"/> only what two machines playing the
    /// same match hold alike: not the screen each shows, not who drives a side (the computer, a remote seat), not the
    /// computer's aim in progress, not times on each game's own clock, not the game-over texts or the save record.
    /// </summary>
    internal void HashMatch(StateHasher h, bool peers)
    {
        h.Add((int)gameMode);
        h.Add((int)modeType);
        if (!peers)
        {
            h.Add((int)curScreen);
            h.Add(cpuOnBothSides);
        }

        // turn and outcome
        h.Add((int)currentTurn);
        h.Add((int)gameWinner);
        h.Add(bGameComplete);
        h.Add(bTossDone);
        if (!peers) h.Add(dmgKhelatHai);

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

        if (!peers)
        {
            // the computer's choice for the shot under way, and where its aim and stroke stand
            h.Add(aiBallNum);
            h.Add(aisaTargetHole);
            h.Add(aiHitForce);
            h.Add(aiBallsPottedInThisTurn);
            h.Add(aiShotKind);
            foreach (float a in aiAllPossibleHoleAngles) h.Add(a);
            h.Add(aiBestPossibleHoleNumPerBall);
            foreach (float a in aiBestPossibleHoleAnglePerBall) h.Add(a);
            h.Add(aiTurningSpeed);
            h.Add(aisaTargetToHoleDir);
            h.Add(aiDoingPerfectShotInHard);
            h.Add(aiReboundTurningStartCueX);
            h.Add(aiReboundTargetFound);
            h.Add(aiCueAnimValue);
            h.Add(aisaHoleIsOnLeft);
            h.Add(aisaAngleCheckForShot);
            h.Add(cueDistance);
            h.Add(cueRotValueX);
            // what the guide predicts for the aim, which the computer reads
            h.Add(guideColRingPosVec);
            h.Add(guideReflectDirVec);
        }

        // the strike's frozen prediction and spin, which the shot's steps read
        h.Add(checkFixedUpdateBallTouch);
        h.Add(velocityOnHit);
        h.Add(angleOnHit);
        h.Add(cueBallPosOnHit);
        h.Add(aimColRingPosOnHit);
        h.Add(cueBallToAimColRingDistanceOnHit);
        h.Add(lastTargetVector);
        h.Add(cueBallReboundVector);
        h.Add(cueBallHitVector);
        h.Add(bfrArray);
        h.Add(spinSetOn);
        h.Add(spinValues);
        h.Add(spinApply);
        h.Add(spinRotationY);
        h.Add(applyingStrike);

        // the shot cycle's own memory
        if (!peers)
        {
            h.Add(stillSince);
            foreach (var p in stillAt) h.Add(p);
        }
        h.Add(foulReasonShown);
        h.Add(practiceEmptyShots);
        if (!peers) h.Add(playingFirstMatch);

        // the solo modes
        if (timeTrialHwe != null)
        {
            h.Add(timeTrialHwe.currentTime);
            h.Add(timeTrialHwe.scoreMultiplier);
            h.Add(timeTrialHwe.backToBackPots);
            h.Add(timeTrialHwe.timerStarted);
            if (!peers) h.Add(timeTrialHwe.gameStartTime);
            h.Add(timeTrialHwe.currentRackNum);
        }
        if (matrixHwe != null)
        {
            h.Add(matrixHwe.livesLeft);
            h.Add(matrixHwe.ballsPottedArray);
        }

        if (peers) return;
        // the game-over screen's contents and the record the game keeps between runs
        h.Add(gameOverTexts == null ? null : string.Join("\u0001", gameOverTexts.title, gameOverTexts.score, gameOverTexts.bestLine,
            gameOverTexts.playerScores[0], gameOverTexts.playerScores[1], (int)gameOverTexts.winner, gameOverTexts.rackLine));
        // The install token is random by design (a secret, not of the seed), and so is the identifier made with it:
        // the hash leaves both out.
        var saved = SaveSystem.ToJson(Game.SaveData);
        var token = Game.SaveData.installToken;
        if (!string.IsNullOrEmpty(token)) saved = saved.Replace(token, "");
        if (!string.IsNullOrEmpty(Game.SaveData.qvPlayerID)) saved = saved.Replace("\"qvPlayerID\":\"" + Game.SaveData.qvPlayerID + "\"", "");
        h.Add(saved);
        h.Add(timeAlreadySaved);
    }
}
