using System.Numerics;
using System.Reflection;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;
using Color = Kestrovi.Platform.Color;

namespace Kestrovi.Tests.Snapshot;

/// <summary>
/// A field added to the match cannot slip past the snapshot or the match hash: every field of the controller and
/// of the solo modes is in the snapshot or named as left out, and every field in the snapshot moves the match hash
/// when it changes, unless it is named as the viewer's own.
/// </summary>
public class MatchFieldGuardTests
{
    static ulong MatchHash(MainScript m)
    {
        var h = new StateHasher();
        m.HashState(h);
        return h.Value;
    }

    /// <summary>A value unlike <paramref name="v"/> of the field's type; null when the type has none to offer.</summary>
    static object Other(Type t, object v, Kestrovi.Platform.Engine engine)
    {
        if (t == typeof(bool)) return !(bool)v;
        if (t == typeof(int)) return (int)v + 7;
        if (t == typeof(long)) return (long)v + 7;
        if (t == typeof(float)) return (float)v + 0.37f;
        if (t == typeof(double)) return (double)v + 0.37;
        if (t == typeof(string)) return (v as string ?? "") + "x";
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t);
            foreach (var e in values) if (!e.Equals(v)) return e;
            return null;
        }
        if (t == typeof(Vector2)) return (Vector2)v + new Vector2(0.37f, 0.41f);
        if (t == typeof(Vector3)) return (Vector3)v + new Vector3(0.37f, 0.41f, 0.43f);
        if (t == typeof(Quaternion)) return Quaternion.Normalize((Quaternion)v * Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f));
        if (t == typeof(Color)) { var c = (Color)v; return new Color(c.R + 0.25f, c.G, c.B, c.A); }
        if (t == typeof(GameObject)) return engine.Scenes.FindByPath(v == null || ((GameObject)v).Name != "5" ? "BallsParent/pool/5" : "BallsParent/pool/6");
        if (t == typeof(GameOverTexts)) return new GameOverTexts { title = ((GameOverTexts)v)?.title + "T" };
        if (t.IsArray)
        {
            var a = (Array)v;
            if (a == null || a.Length == 0) return Array.CreateInstance(t.GetElementType(), 3);
            var c = (Array)a.Clone();
            c.SetValue(Other(t.GetElementType(), a.GetValue(0), engine) ?? a.GetValue(0), 0);
            return c;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var l = (System.Collections.IList)Activator.CreateInstance(t);
            foreach (var e in (System.Collections.IList)v) l.Add(e);
            l.Add(Activator.CreateInstance(t.GetGenericArguments()[0]));
            return l;
        }
        return null;
    }

    [Fact]
    public void Every_field_is_in_the_snapshot_or_left_out_by_name_and_every_field_in_it_moves_the_match_hash()
    {
        Assert.Empty(MainScript.SnapshotProblems);
        // The names left out and the viewer's own are fields that exist: a renamed field would leave a stale name behind.
        var declared = typeof(MainScript).GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Select(f => f.Name).ToHashSet();
        Assert.DoesNotContain(MainScript.NOT_IN_SNAPSHOT, n => !declared.Contains(n));
        var inSnapshot = MainScript.SnapshotFields.Concat(MainScript.SoloSnapshotFields).Select(f => f.Name).ToHashSet();
        Assert.DoesNotContain(MainScript.VIEWER_FIELDS, n => !inSnapshot.Contains(n));

        using var run = new GameRun(4, realScene: true);
        MainScript.launchMatch = SnapshotRoundTripTests.Request(GAME_MODE.SNOOKER, MODE_TYPE.VS_CPU);
        var m = run.StartToMenu();
        run.Host.RunFrames(900);
        ulong before = MatchHash(m);
        var unhashed = new List<string>();
        var fields = MainScript.SnapshotFields.Select(f => (owner: (object)m, f))
            .Concat(MainScript.SoloSnapshotFields.Select(f => (owner: f.DeclaringType == typeof(TimeTrialHwe) ? (object)m.timeTrialHwe : m.matrixHwe, f)));
        foreach (var (owner, f) in fields)
        {
            if (MainScript.VIEWER_FIELDS.Contains(f.Name)) continue;
            object target = f.IsStatic ? null : owner;
            object was = f.GetValue(target);
            object other = Other(f.FieldType, was, run.Engine);
            Assert.True(other != null, $"{f.Name}: the test has no other value of {f.FieldType.Name}");
            f.SetValue(target, other);
            try
            {
                if (MatchHash(m) == before) unhashed.Add(f.DeclaringType.Name + "." + f.Name);
            }
            finally { f.SetValue(target, was); }
            Assert.Equal(before, MatchHash(m));
        }
        Assert.True(unhashed.Count == 0, "in the snapshot but not in the match hash: " + string.Join(", ", unhashed));
    }

    /// <summary>
    /// The digest two machines compare moves with the match and not with what is each machine's own: the game clock
    /// (and the calls timed on it), the screen shown, the save record, the computer's aim in progress.
    /// </summary>
    [Fact]
    public void The_peer_hash_follows_the_match_and_not_what_is_each_machines_own()
    {
        using var run = new GameRun(6, realScene: true);
        MainScript.launchMatch = SnapshotRoundTripTests.Request(GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_CPU);
        var m = run.StartToMenu();
        run.Host.RunFrames(700);
        ulong peer = MatchSnapshot.PeerHash(m), whole = MatchSnapshot.Hash(m);

        var clock = run.Engine.Time.Clock;
        run.Engine.Time.SetClock(clock with { GameTime = clock.GameTime + 12.5, FixedTime = clock.FixedTime + 12.5 });
        Kestrovi.SaveSystem.saveData.gamesPlayedVsCPU += 3;
        m.cueRotValueX += 20;
        var screen = m.curScreen;
        m.curScreen = Parda.Pause;
        Assert.Equal(peer, MatchSnapshot.PeerHash(m));
        Assert.NotEqual(whole, MatchSnapshot.Hash(m));

        m.curScreen = screen;
        m.currentTurn = m.currentTurn == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1;
        Assert.NotEqual(peer, MatchSnapshot.PeerHash(m));
        m.currentTurn = m.currentTurn == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1;
        m.balls[3].trans.Position += new Vector3(0, 0, 1e-3f);
        Assert.NotEqual(peer, MatchSnapshot.PeerHash(m));
    }
}
