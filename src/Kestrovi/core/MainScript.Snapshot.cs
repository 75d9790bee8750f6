using System.Numerics;
using System.Reflection;
using Kestrovi.Platform;
using Color = Kestrovi.Platform.Color;

namespace Kestrovi;

// The match as a value (MatchSnapshot). Every field of the controller goes into a snapshot unless it is listed below
// as left out, or it is a reference to a scene object (found again at start-up, the same in every game). So a field
// added for the match is saved without anyone thinking of it; one that must not be (a screen's own state, the run's
// options) has to be named here; and a field of a type a snapshot cannot hold stops Capture until it is one or the other.
public sealed partial class MainScript
{
    /// <summary>The controller's fields that a snapshot leaves out, by what they belong to.</summary>
    internal static readonly HashSet<string> NOT_IN_SNAPSHOT = new()
    {
        // the run, not the match: its controller, its command line, its start-up, the player's preferences
        nameof(levelLoadingDone), nameof(qvPSID), nameof(skipHelpScreen), nameof(exitAtGameOver),
        nameof(firstLoadingTitleAlpha), nameof(alreadyAskedToRate), nameof(showGuideForAI), nameof(saveSystem), nameof(balls),
        nameof(timeTrialHwe), nameof(matrixHwe), nameof(consoleScript), nameof(strikeInterceptor), nameof(keptMatch), nameof(keptMatchFile),
        // the window: its size and what follows from it
        nameof(screenWidth), nameof(screenHeight), nameof(screenMul), nameof(iPadRatioDevice), nameof(canvasSize), nameof(widePhonesSideIndent),
        nameof(camMatricesForWidth), nameof(camMatricesForHeight), nameof(mtrP), nameof(mtrO),
        // the screens and menus around the match; a restored match is always on the in-game screen, running
        nameof(curScreen), nameof(prevScreen), nameof(screenToGoAfterMenuAnim), nameof(gameNameTargetPos),
        nameof(bGameNameHidden), nameof(gameNameVel), nameof(curRulesGroup),
        nameof(curSettingsGroup), nameof(avtrPTC), nameof(cuePTC), nameof(enterNamePlayer0Pos), nameof(cueSelectUnblurred), nameof(pottedTrayShown),
        nameof(bGamePaused),
        // the instant replay: a restored match has no last shot to show again; and where this engine's step clock stood
        // at the rack's start, which the shot log counts from (another engine's clock is another count)
        nameof(rackStartStep), nameof(lastShot), nameof(recordingShot), nameof(replayAsked), nameof(replayView), nameof(bReplaying), nameof(replayDifferences), nameof(replayStep), nameof(replayAccumulator),
        nameof(replayHeld), nameof(replaySavedTimeScale), nameof(replayResume), nameof(replayResumeFields), nameof(replayResumeRandom), nameof(replayResumeCosmeticRandom), nameof(replayUiReady),
        // running animations (their handles) and touches in flight
        nameof(camBlurCoro), nameof(mtrC), nameof(ballHandUIAnimTask), nameof(powerValDisplayTask), nameof(loadingThenTask),
        nameof(touchDataMove), nameof(touchDataZoom0), nameof(touchDataZoom1),
        // tables set at construction or start-up, the same in every game of this build
        nameof(gmNames), nameof(racksToPlay), nameof(bfr8BallArray), nameof(bfrUK8BallArray), nameof(bfr9BallArray), nameof(holesTriggerPos),
        nameof(nBllPSA), nameof(uk8BllPSA), nameof(snkrPSA), nameof(snookerRedCountArray), nameof(cueBallLayerMask), nameof(cueLayerMask),
        nameof(ballReSpotLayerMask), nameof(igTouchableLayerMask), nameof(ballLineLayerMask), nameof(ballsLayerMask), nameof(tableSideLayerMask),
        nameof(boundingBoxLayerMask), nameof(CAM_MENU_PARENT_DEFAULT_POS), nameof(CAM_MENU_PARENT_DEFAULT_ROT), nameof(camTopAmbientColor),
        nameof(camNormalAmbientColor), nameof(guideRedColor), nameof(guideWhiteColor), nameof(igPlayerScaleSmall), nameof(igPlayerScaleBig),
        // the music: its own random source, never the match's
        nameof(musicRandom),
        // online play: this run's hooks on the strike and its steps
        nameof(strikeInterceptor), nameof(applyingStrike), nameof(stepTrail), nameof(onlinePlay),
        // the online screens around the match: the lobby's choices and its look at the server
        nameof(onlineClockSelected), nameof(probe), nameof(onlineUnfinished), nameof(onlineMatchedAt), nameof(onlineShown), nameof(onlineProblemTold),
    };

    /// <summary>Scene references that are match state: the object ball the strike's prediction expects to meet first.</summary>
    static readonly HashSet<string> SCENE_REFS_IN_SNAPSHOT = new() { nameof(firstTargetBallToHit) };

    /// <summary>References to the scene's objects and to code (a hook another part of the game sets), found or set again
    /// in every game: nothing of the match is in them.</summary>
    static bool IsSceneReference(Type t) =>
        t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(Sprite) || typeof(Delegate).IsAssignableFrom(t)
        || (t.IsArray && IsSceneReference(t.GetElementType()));

    static FieldInfo[] DeclaredFields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsLiteral && !(f.IsInitOnly && f.IsStatic)).OrderBy(f => f.MetadataToken).ToArray();

    static readonly Lazy<(FieldInfo[] main, FieldInfo[] timeTrial, FieldInfo[] matrix, List<string> problems, ulong layout)> SNAPSHOT_LAYOUT = new(() =>
    {
        var problems = new List<string>();
        var main = new List<FieldInfo>();
        foreach (var f in DeclaredFields(typeof(MainScript)))
        {
            if (NOT_IN_SNAPSHOT.Contains(f.Name)) continue;
            // constant tables set at construction (the names, the rack layouts)
            if (f.IsInitOnly && f.Name != nameof(pottedTray)) continue;
            if (SCENE_REFS_IN_SNAPSHOT.Contains(f.Name)) { main.Add(f); continue; }
            if (IsSceneReference(f.FieldType)) continue;
            if (MatchSnapshot.CanWrite(f.FieldType)) main.Add(f);
            else problems.Add($"MainScript.{f.Name} ({f.FieldType.Name}) can neither go into a match snapshot nor is it listed as left out");
        }
        FieldInfo[] Solo(Type t) => DeclaredFields(t).Where(f => !f.IsStatic && !f.IsInitOnly).ToArray();
        var tt = Solo(typeof(TimeTrialHwe));
        var mx = Solo(typeof(MatrixHwe));
        foreach (var f in tt.Concat(mx))
            if (!MatchSnapshot.CanWrite(f.FieldType)) problems.Add($"{f.DeclaringType.Name}.{f.Name} ({f.FieldType.Name}) cannot go into a match snapshot");
        // The layout digest: a snapshot written by a game whose fields differ is refused, never half read.
        var names = string.Join(";", main.Concat(tt).Concat(mx).Select(f => f.DeclaringType.Name + "." + f.Name + ":" + f.FieldType.FullName));
        ulong layout = MatchSnapshot.Fnv(System.Text.Encoding.UTF8.GetBytes(names));
        return (main.ToArray(), tt.Where(f => MatchSnapshot.CanWrite(f.FieldType)).ToArray(), mx.Where(f => MatchSnapshot.CanWrite(f.FieldType)).ToArray(), problems, layout);
    });

    /// <summary>The controller's fields a snapshot carries, in a fixed order.</summary>
    internal static IReadOnlyList<FieldInfo> SnapshotFields => SNAPSHOT_LAYOUT.Value.main;
    /// <summary>The time trial's and the matrix game's fields a snapshot carries.</summary>
    internal static IReadOnlyList<FieldInfo> SoloSnapshotFields => SNAPSHOT_LAYOUT.Value.timeTrial.Concat(SNAPSHOT_LAYOUT.Value.matrix).ToList();
    /// <summary>Fields that stop a snapshot: neither savable nor listed as left out. Empty in a sound build.</summary>
    internal static IReadOnlyList<string> SnapshotProblems => SNAPSHOT_LAYOUT.Value.problems;
    internal static ulong SnapshotLayout => SNAPSHOT_LAYOUT.Value.layout;

    /// <summary>The objects of the match besides the bodies whose poses and visibility a shot reads or the screen shows:
    /// the cue and its rest (the computer aims by turning the cue), the guide, the ball-in-hand marker.</summary>
    static readonly string[] MATCH_POSE_ROOTS =
    {
        ScenePaths.CUE_PARENT, ScenePaths.CUE_HOLDING_PARENT, ScenePaths.GUIDE_MAIN_LINE, ScenePaths.GUIDE_COL_RING,
        ScenePaths.GUIDE_DIR_CUE_BALL, ScenePaths.GUIDE_DIR_TARGET, ScenePaths.BALL_IN_HAND_INDICATOR,
        // the view: the cue ball's and the cue's looks follow it, and the players see the match through it
        ScenePaths.CAM_RIG_IN_GAME, ScenePaths.CAM_RIG_TOP, ScenePaths.CAM_RIG_NEXT_AI, ScenePaths.CAM_RIG_MAIN_MENU, ScenePaths.CAMERA,
    };

    /// <summary>The in-game screen, whose texts, pictures and shown parts a restored match shows as they were.</summary>
    const string IN_GAME_ROOT = "Canvas/A/InGame";

    /// <summary>A match is on the table: the in-game screen is up (or the pause screen over it) and no other is on its way.
    /// While the pause screen is up the match's clock stands still, so the match is as it was when it paused.</summary>
    public bool MatchUnderWay => levelLoadingDone && currentCueBallRBody != null
        && curScreen is Parda.InGame or Parda.Pause && screenToGoAfterMenuAnim is Parda.Null or Parda.InGame or Parda.Pause;

    internal MatchSnapshot CaptureMatch()
    {
        if (SnapshotProblems.Count > 0) throw new SnapshotException(string.Join("; ", SnapshotProblems));
        if (!MatchUnderWay) throw new SnapshotException("there is no match under way");
        if (bReplaying) throw new SnapshotException("a replay is playing");
        if (IsLoadingThenPending) throw new SnapshotException("the game is between screens");
        var s = new MatchSnapshot();
        s.SetHeader(gameMode, modeType, SnapshotSummary());
        var clock = Engine.Time.Clock;
        // A paused match comes back running; the clock stood still while it was paused.
        s.clock = clock with { TimeScale = 1 };
        s.random = Engine.MatchRandom.GetState();
        s.fields = MatchSnapshot.WriteFields(this, SnapshotFields);
        s.soloFields = WriteSoloFields();
        s.table = Bytes(w => PhysicsSnapshot.Capture(TableBodies()).Write(w));
        s.poses = Bytes(WriteMatchPoses);
        s.display = Bytes(WriteDisplay);
        s.saveRecord = SaveSystem.ToJson(SaveSystem.saveData);
        foreach (var c in Engine.Scheduler.PendingOf(this))
        {
            // The banner's hide is a closure of the banner's: it is made again there, in its place among the calls.
            if (c.Name != NotificationScript.HIDE_CALL && !c.ByName) throw new SnapshotException($"the pending call \"{c.Name}\" carries values and cannot be saved");
            s.calls.Add(c);
        }
        s.banner = CaptureBanner();
        return s;
    }

    static byte[] Bytes(Action<BinaryWriter> write)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true)) write(w);
        return ms.ToArray();
    }

    byte[] WriteSoloFields()
    {
        var (_, tt, mx, _, _) = SNAPSHOT_LAYOUT.Value;
        var a = MatchSnapshot.WriteFields(timeTrialHwe ?? new TimeTrialHwe(this), tt);
        var b = MatchSnapshot.WriteFields(matrixHwe ?? new MatrixHwe(this), mx);
        return Bytes(w => { w.Write(a.Length); w.Write(a); w.Write(b.Length); w.Write(b); });
    }

    void ReadSoloFields(byte[] bytes)
    {
        var (_, tt, mx, _, _) = SNAPSHOT_LAYOUT.Value;
        using var r = new BinaryReader(new MemoryStream(bytes));
        var a = r.ReadBytes(r.ReadInt32());
        var b = r.ReadBytes(r.ReadInt32());
        timeTrialHwe ??= new TimeTrialHwe(this);
        matrixHwe ??= new MatrixHwe(this);
        MatchSnapshot.ReadFields(timeTrialHwe, tt, a, Engine);
        MatchSnapshot.ReadFields(matrixHwe, mx, b, Engine);
    }

    /// <summary>"8 BALL · Alice 1 - 0 CPU" and the like: what the main menu offers to continue.</summary>
    string SnapshotSummary()
    {
        string game = gmNames[(int)gameMode];
        var names = SaveSystem.saveData.playerNames;
        return modeType switch
        {
            MODE_TYPE.TIME_TRIAL => game + " TIME TRIAL · SCORE " + scoreValue,
            MODE_TYPE.MATRIX => game + " MATRIX · SCORE " + scoreValue,
            MODE_TYPE.PRACTICE => game + " PRACTICE · RACK " + (practiceCurRackNum + 1),
            _ when gameMode == GAME_MODE.SNOOKER => game + " · " + names[0] + " " + snookerScoresVal[0] + " - " + snookerScoresVal[1] + " " + names[1],
            _ => game + " · " + names[0] + " " + playersRackWonArray[0] + " - " + playersRackWonArray[1] + " " + names[1],
        };
    }

    // ---- poses and the in-game screen ----

    /// <summary>Every object under <paramref name="root"/> with a path no other object there shares.</summary>
    static List<(string path, GameObject go)> UniquePaths(GameObject root)
    {
        var all = new List<(string, GameObject)>();
        var seen = new Dictionary<string, int>();
        void Walk(Transform t, string path)
        {
            all.Add((path, t.GameObject));
            seen[path] = seen.GetValueOrDefault(path) + 1;
            foreach (var c in t.Children) Walk(c, path + "/" + c.GameObject.Name);
        }
        if (root != null) Walk(root.Transform, root.Transform.Path);
        return all.Where(p => seen[p.Item1] == 1).ToList();
    }

    /// <summary>The objects of the match that move from one parent to another in play.</summary>
    Transform[] Reparented() => new[] { camObjTrans, cueSetPosTransform };

    void WriteMatchPoses(BinaryWriter w)
    {
        // The camera hangs in one of the rigs and the cue at the ball or at its rest: under which parent each is (their
        // poses below are read by path, under it), and the camera's projection (a blend between views stops where it is).
        foreach (var t in Reparented()) w.Write(t?.Parent?.Path ?? "");
        var proj = camObjCam?.ProjectionMatrix ?? Matrix4x4.Identity;
        foreach (float f in new[] { proj.M11, proj.M12, proj.M13, proj.M14, proj.M21, proj.M22, proj.M23, proj.M24, proj.M31, proj.M32, proj.M33, proj.M34, proj.M41, proj.M42, proj.M43, proj.M44 })
            w.Write(f);
        var list = MATCH_POSE_ROOTS.SelectMany(p => UniquePaths(GameObject.Find(p))).ToList();
        w.Write(list.Count);
        foreach (var (path, go) in list)
        {
            var t = go.Transform;
            w.Write(path);
            w.Write(go.ActiveSelf);
            Put(w, t.LocalPosition);
            var q = t.LocalRotation;
            w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W);
            Put(w, t.LocalScale);
        }
    }

    void ReadMatchPoses(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes));
        foreach (var t in Reparented())
        {
            string parent = r.ReadString();
            if (t == null) continue;
            var p = parent.Length == 0 ? null : GameObject.Find(parent)?.Transform;
            if (p != t.Parent) t.SetParent(p, false);
        }
        var m = new float[16];
        for (int i = 0; i < 16; i++) m[i] = r.ReadSingle();
        mtrC?.Stop();
        if (camObjCam != null)
            camObjCam.ProjectionMatrix = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
        int n = r.ReadInt32();
        for (int i = 0; i < n; i++)
        {
            string path = r.ReadString();
            bool active = r.ReadBoolean();
            var p = Get(r);
            var q = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var sc = Get(r);
            var go = GameObject.Find(path);
            if (go == null) continue;
            go.Transform.SetLocalPoseExactly(p, q, sc);
            if (go.ActiveSelf != active) go.SetActive(active);
        }
    }

    void WriteDisplay(BinaryWriter w)
    {
        // Where the screens' slide stands: the next change of screen (the game-over screen) takes as long as it did.
        w.Write(btnAnimValue);
        w.Write(bAnimateGui);
        var list = UniquePaths(GameObject.Find(IN_GAME_ROOT));
        w.Write(list.Count);
        foreach (var (path, go) in list)
        {
            w.Write(path);
            w.Write(go.ActiveSelf);
            var text = go.GetComponent<Text>();
            w.Write(text?.Value ?? "\u0000");
            var img = go.GetComponent<Image>();
            w.Write(img != null);
            if (img == null) continue;
            w.Write(img.Color.R); w.Write(img.Color.G); w.Write(img.Color.B); w.Write(img.Color.A);
            w.Write(img.Sprite == null ? -1 : Array.IndexOf(guiBallsTex, img.Sprite));
        }
    }

    void ReadDisplay(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes));
        btnAnimValue = r.ReadSingle();
        bAnimateGui = r.ReadBoolean();
        int n = r.ReadInt32();
        for (int i = 0; i < n; i++)
        {
            string path = r.ReadString();
            bool active = r.ReadBoolean();
            string text = r.ReadString();
            bool hasImage = r.ReadBoolean();
            Color c = default;
            int sprite = -1;
            if (hasImage)
            {
                c = new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                sprite = r.ReadInt32();
            }
            var go = GameObject.Find(path);
            if (go == null) continue;
            if (go.ActiveSelf != active) go.SetActive(active);
            if (text != "\u0000" && go.GetComponent<Text>() is { } t) t.Value = text;
            if (hasImage && go.GetComponent<Image>() is { } img)
            {
                img.Color = c;
                if (sprite >= 0 && sprite < guiBallsTex.Length) img.Sprite = guiBallsTex[sprite];
            }
        }
    }

    static void Put(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    static Vector3 Get(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    // ---- the banner ----

    MatchSnapshot.Banner CaptureBanner()
    {
        var n = NotificationScript.instance;
        var b = new MatchSnapshot.Banner { prefix = NotificationScript.optionalTextPrefix ?? "" };
        double due = -1;
        foreach (var c in Engine.Scheduler.PendingOf(this))
            if (c.Name == NotificationScript.HIDE_CALL) due = c.Due;
        b.hideDue = due;
        if (n == null) return b;
        b.active = n.GameObject.ActiveSelf;
        b.animValue = n.animValue;
        b.animVel = n.AnimVelocity;
        b.posY = n.view.PosY;
        b.alpha = n.view.Alpha;
        b.message = n.textVal;
        return b;
    }

    void RestoreBanner(MatchSnapshot.Banner b)
    {
        NotificationScript.optionalTextPrefix = b.prefix;
        NotificationScript.instance?.PutBack(b.active, b.message, b.animValue, b.animVel, b.posY, b.alpha, b.hideDue);
    }

    // ---- restore ----

    internal void RestoreMatch(MatchSnapshot s, bool withSaveRecord)
    {
        if (SnapshotProblems.Count > 0) throw new SnapshotException(string.Join("; ", SnapshotProblems));
        if (!levelLoadingDone || currentCueBallRBody == null) throw new SnapshotException("the game has not finished starting");
        // Everything that can fail is read before anything of the running game changes.
        PhysicsSnapshot table;
        GameRandom random;
        try
        {
            using var r = new BinaryReader(new MemoryStream(s.table));
            table = PhysicsSnapshot.Read(r, Engine);
            random = GameRandom.FromState(s.random);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException)
        {
            throw new SnapshotException("its table does not fit this game: " + e.Message);
        }
        SaveBlock record = null;
        if (withSaveRecord)
        {
            try { record = System.Text.Json.JsonSerializer.Deserialize<SaveBlock>(s.saveRecord, SaveSystem.JSON); }
            catch (System.Text.Json.JsonException e) { throw new SnapshotException("its save record is damaged: " + e.Message); }
            if (record == null) throw new SnapshotException("it has no save record");
            SaveRecordRepair.Repair(record);
        }
        foreach (var c in s.calls)
            if (c.Name != NotificationScript.HIDE_CALL && GetType().GetMethod(c.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
                throw new SnapshotException($"its pending call \"{c.Name}\" is no call of this game");

        if (bReplaying) EndReplay();
        loadingThenTask?.Stop();
        if (record != null) SaveSystem.saveData = record;
        bGamePaused = false;
        SetGameMode(s.Game);
        SetModeType(s.Mode);
        // As a match from the command line: straight onto the table, the title gone, no help screen.
        skipHelpScreen = true;
        GameNameShow(false);
        gameNamePos = 1;
        bGameNameHidden = true;
        gameNameObj?.SetActive(false);
        StartNewGame(false);

        // Then the match itself over the fresh rack.
        CancelInvoke();
        MatchSnapshot.ReadFields(this, SnapshotFields, s.fields, Engine);
        ReadSoloFields(s.soloFields);
        table.Restore();
        ReadMatchPoses(s.poses);
        ReadDisplay(s.display);
        pottedTrayShown = -1;
        Engine.MatchRandom.SetFrom(random);
        Engine.Time.SetClock(s.clock);
        RestoreBanner(s.banner);
        // In the order they were waiting: calls due at the same moment run in that order again.
        foreach (var c in s.calls)
        {
            if (c.Name == NotificationScript.HIDE_CALL) NotificationScript.instance?.HideAt(c.Due);
            else InvokeAt(c);
        }
        ShowInGameAtOnce();
        QVUtils.DebugLog($"match restored at frame {Time.frameCount}: {s.Summary} (match hash {MatchDigest():x16})", LogType.Normal);
    }

    /// <summary>The in-game screen up now, not after the menus' slide: the match goes on from the next frame as it did.</summary>
    void ShowInGameAtOnce()
    {
        for (int i = 0; i < screensObjArray.Length; i++)
            if (i != (int)Parda.InGame) screensObjArray[i]?.SetActive(false);
        screensObjArray[(int)Parda.InGame]?.SetActive(true);
        curScreen = Parda.InGame;
        prevScreen = Parda.MainMenu;
        screenToGoAfterMenuAnim = Parda.Null;
        whatToDoAfterMenuAnim = null;
        // Read while a screen was sliding out (the pause screen on its way back to the match): the match's buttons
        // slide in now, as they would have once it was gone. Otherwise the slide goes on from where it stood.
        if (btnAnimTarget == 1)
        {
            btnAnimValue = 1;
            btnAnimTarget = 0;
        }
        Time.timeScale = 1;
    }

    /// <summary>What <see cref="MatchSnapshot.Hash"/> digests.</summary>
    internal ulong MatchDigest()
    {
        var h = new StateHasher();
        foreach (var (_, part) in MatchDigestParts()) { h.Add((uint)part); h.Add((uint)(part >> 32)); }
        return h.Value;
    }

    /// <summary>What <see cref="MatchSnapshot.PeerHash"/> digests.</summary>
    internal ulong PeerDigest()
    {
        var h = new StateHasher();
        HashMatch(h, peers: true);
        PhysicsSnapshot.Capture(TableBodies()).Hash(h);
        foreach (var x in Engine.MatchRandom.GetState()) { h.Add((uint)x); h.Add((uint)(x >> 32)); }
        return h.Value;
    }

    /// <summary>The digest part by part, to tell where two games differ.</summary>
    internal List<(string part, ulong hash)> MatchDigestParts()
    {
        var parts = new List<(string, ulong)>();
        var h = new StateHasher();
        HashState(h);
        parts.Add(("match", h.Value));
        h = new StateHasher();
        PhysicsSnapshot.Capture(TableBodies()).Hash(h);
        parts.Add(("table", h.Value));
        h = new StateHasher();
        foreach (var x in Engine.MatchRandom.GetState()) { h.Add((uint)x); h.Add((uint)(x >> 32)); }
        parts.Add(("random", h.Value));
        h = new StateHasher();
        var clock = Engine.Time.Clock;
        h.Add(clock.GameTime);
        h.Add(clock.Accumulator);
        parts.Add(("clock", h.Value));
        h = new StateHasher();
        foreach (var c in Engine.Scheduler.PendingOf(this))
        {
            h.Add(c.Name);
            h.Add(c.Due);
            h.Add(c.Repeat);
        }
        parts.Add(("calls", h.Value));
        parts.Add(("solo", MatchSnapshot.Fnv(WriteSoloFields())));
        return parts;
    }
}
