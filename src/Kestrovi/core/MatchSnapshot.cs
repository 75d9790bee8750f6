using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kestrovi.Platform;
using Color = Kestrovi.Platform.Color;

namespace Kestrovi;

/// <summary>A snapshot that cannot be read or cannot be put back here, with one line that says why.</summary>
public sealed class SnapshotException : Exception
{
    public SnapshotException(string message) : base(message) { }
}

/// <summary>
/// A match as a value: everything that decides how it goes on (the table's bodies as the simulation holds them,
/// the controller's match fields, the time trial's and the matrix game's, the banner's pending prefix and timer, the
/// match's delayed calls, the random source and the game clock), and what the in-game screen showed. Read it with
/// <see cref="Capture"/>, turn it into bytes with <see cref="ToBytes"/>, read bytes back with <see cref="FromBytes"/>
/// (in this process or another one of the same build) and put it into a running game with <see cref="Restore"/>.
/// <see cref="Hash"/> digests the same match state, so two games can be compared without a snapshot.
/// </summary>
public sealed class MatchSnapshot
{
    /// <summary>Bumped whenever the layout of the bytes changes in a way the layout digest does not see.</summary>
    /// <remarks>2: the payload is deflated (its paths and names repeat: a third of the size).</remarks>
    public const int FORMAT_VERSION = 2;
    static readonly byte[] MAGIC = "KSNP"u8.ToArray();
    /// <summary>No snapshot is anywhere near this; a larger length is damage.</summary>
    const int MAX_PAYLOAD = 4 << 20;

    public GAME_MODE Game { get; private set; }
    public MODE_TYPE Mode { get; private set; }
    /// <summary>For the main menu: the game, the mode and the score as the match stood.</summary>
    public string Summary { get; private set; } = "";

    internal GameClock clock;
    internal ulong[] random;
    internal byte[] fields, soloFields, table, poses, display;
    internal string saveRecord;
    internal List<PendingCall> calls = new();
    internal Banner banner;

    internal sealed class Banner
    {
        public bool active;
        /// <summary>The foul's reason waiting to lead the next message, and the message on the banner now.</summary>
        public string prefix = "", message = "";
        public float animValue, animVel, posY, alpha;
        public double hideDue = -1;
    }

    /// <summary>The match of <paramref name="m"/> as it stands between two frames.</summary>
    public static MatchSnapshot Capture(MainScript m) => m.CaptureMatch();

    /// <summary>Puts the match into <paramref name="m"/>, a game whose start-up is done (at the menu or in another match).
    /// With <paramref name="withSaveRecord"/> the player's save record (names, level, statistics) comes too, as a game
    /// in another process with a data folder of its own needs; a game resuming on the same data folder keeps its own.</summary>
    public void Restore(MainScript m, bool withSaveRecord) => m.RestoreMatch(this, withSaveRecord);

    /// <summary>A digest of the match state a snapshot carries (the controller's match, the table's bodies to the bit,
    /// the solo modes, the banner's prefix, the pending calls, the random source); two games with equal digests go on alike.</summary>
    public static ulong Hash(MainScript m) => m.MatchDigest();

    /// <summary>A digest that two machines playing the same match agree on when they agree on the match: the rules'
    /// state, the table's bodies to the bit and the match's random source, but nothing of one machine's own (its
    /// clock and the calls timed on it, the screen it shows, who drives a side there, the computer's aim in progress,
    /// the game-over texts, the player's save record). <see cref="Hash"/> is for one game against a copy of itself.</summary>
    public static ulong PeerHash(MainScript m) => m.PeerDigest();

    // ---- bytes ----

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write((int)Game);
            w.Write((int)Mode);
            w.Write(Summary);
            w.Write(clock.GameTime); w.Write(clock.FixedTime); w.Write(clock.Accumulator); w.Write(clock.TimeScale);
            foreach (var x in random) w.Write(x);
            foreach (var part in new[] { fields, soloFields, table, poses, display }) { w.Write(part.Length); w.Write(part); }
            w.Write(saveRecord ?? "");
            w.Write(calls.Count);
            foreach (var c in calls) { w.Write(c.Name); w.Write(c.Due); w.Write(c.Repeat); }
            w.Write(banner.active); w.Write(banner.prefix); w.Write(banner.message); w.Write(banner.animValue); w.Write(banner.animVel);
            w.Write(banner.posY); w.Write(banner.alpha); w.Write(banner.hideDue);
        }
        var payload = Deflate(body.ToArray());
        using var all = new MemoryStream();
        using var o = new BinaryWriter(all);
        o.Write(MAGIC);
        o.Write(FORMAT_VERSION);
        o.Write(MainScript.SnapshotLayout);
        o.Write(payload.Length);
        o.Write(Fnv(payload));
        o.Write(payload);
        return all.ToArray();
    }

    /// <summary>Reads <see cref="ToBytes"/>'s bytes. Bytes that are not a snapshot, a damaged one, or one saved by
    /// another version of the game raise <see cref="SnapshotException"/> with one line that says which.</summary>
    public static MatchSnapshot FromBytes(byte[] bytes)
    {
        if (bytes == null || bytes.Length < MAGIC.Length + 4 + 8 + 4 + 8 || !bytes.AsSpan(0, MAGIC.Length).SequenceEqual(MAGIC))
            throw new SnapshotException("it is not a match snapshot");
        using var r = new BinaryReader(new MemoryStream(bytes));
        r.ReadBytes(MAGIC.Length);
        int version = r.ReadInt32();
        ulong layout = r.ReadUInt64();
        if (version != FORMAT_VERSION || layout != MainScript.SnapshotLayout)
            throw new SnapshotException($"it was saved by another version of the game (format {version}, layout {layout:x16}; this game reads format {FORMAT_VERSION}, layout {MainScript.SnapshotLayout:x16})");
        int length = r.ReadInt32();
        ulong sum = r.ReadUInt64();
        long at = r.BaseStream.Position;
        if (length < 0 || length > MAX_PAYLOAD || at + length != bytes.Length) throw new SnapshotException("it is damaged: its length is wrong");
        var payload = r.ReadBytes(length);
        if (Fnv(payload) != sum) throw new SnapshotException("it is damaged: its checksum does not match");
        try { return ReadPayload(Inflate(payload)); }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or InvalidDataException or FormatException)
        {
            throw new SnapshotException("it is damaged: " + e.Message);
        }
    }

    static byte[] Deflate(byte[] raw)
    {
        using var ms = new MemoryStream();
        using (var z = new System.IO.Compression.DeflateStream(ms, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>The payload as written; more than <see cref="MAX_PAYLOAD"/> of it is damage, not a snapshot.</summary>
    static byte[] Inflate(byte[] packed)
    {
        using var z = new System.IO.Compression.DeflateStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress);
        using var ms = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = z.Read(buffer)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > MAX_PAYLOAD) throw new InvalidDataException("it unpacks to more than any snapshot holds");
        }
        return ms.ToArray();
    }

    static MatchSnapshot ReadPayload(byte[] payload)
    {
        using var r = new BinaryReader(new MemoryStream(payload), System.Text.Encoding.UTF8);
        var s = new MatchSnapshot
        {
            Game = Enum<GAME_MODE>(r.ReadInt32()),
            Mode = Enum<MODE_TYPE>(r.ReadInt32()),
            Summary = r.ReadString(),
        };
        s.clock = new GameClock(r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadSingle());
        if (!double.IsFinite(s.clock.GameTime) || !double.IsFinite(s.clock.FixedTime) || !(s.clock.Accumulator >= 0) || !(s.clock.TimeScale >= 0))
            throw new InvalidDataException("its clock is out of range");
        s.random = new[] { r.ReadUInt64(), r.ReadUInt64(), r.ReadUInt64(), r.ReadUInt64() };
        byte[] Part()
        {
            int n = r.ReadInt32();
            if (n < 0 || n > payload.Length) throw new InvalidDataException("a part's length is out of range");
            var b = r.ReadBytes(n);
            if (b.Length != n) throw new EndOfStreamException("it ends too soon");
            return b;
        }
        s.fields = Part(); s.soloFields = Part(); s.table = Part(); s.poses = Part(); s.display = Part();
        s.saveRecord = r.ReadString();
        int calls = r.ReadInt32();
        if (calls < 0 || calls > 256) throw new InvalidDataException("too many pending calls");
        for (int i = 0; i < calls; i++)
        {
            string name = r.ReadString();
            double due = r.ReadDouble();
            float repeat = r.ReadSingle();
            if (!double.IsFinite(due) || !float.IsFinite(repeat)) throw new InvalidDataException("a pending call's time is out of range");
            s.calls.Add(new PendingCall(name, due, repeat, true));
        }
        s.banner = new Banner
        {
            active = r.ReadBoolean(),
            prefix = r.ReadString(),
            message = r.ReadString(),
            animValue = r.ReadSingle(),
            animVel = r.ReadSingle(),
            posY = r.ReadSingle(),
            alpha = r.ReadSingle(),
            hideDue = r.ReadDouble(),
        };
        if (r.BaseStream.Position != payload.Length) throw new InvalidDataException("it has bytes past its end");
        return s;
    }

    static T Enum<T>(int v) where T : struct, System.Enum =>
        System.Enum.IsDefined(typeof(T), v) ? (T)(object)v : throw new InvalidDataException($"{v} is no {typeof(T).Name}");

    internal static ulong Fnv(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in bytes) { h ^= b; h *= 1099511628211UL; }
        return h;
    }

    internal void SetHeader(GAME_MODE g, MODE_TYPE m, string summary)
    {
        Game = g;
        Mode = m;
        Summary = summary;
    }

    // ---- fields by reflection ----

    /// <summary>Writes each field's name, its type's name and its value, in the order given.</summary>
    internal static byte[] WriteFields(object owner, IEnumerable<FieldInfo> list)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
            foreach (var f in list)
            {
                w.Write(f.Name);
                w.Write(f.FieldType.Name);
                WriteValue(w, f.FieldType, f.GetValue(f.IsStatic ? null : owner), f.Name);
            }
        return ms.ToArray();
    }

    /// <summary>Sets the fields <see cref="WriteFields"/> wrote; every field in <paramref name="list"/> must be there with its type.</summary>
    internal static void ReadFields(object owner, IReadOnlyList<FieldInfo> list, byte[] bytes, Engine engine)
    {
        using var r = new BinaryReader(new MemoryStream(bytes), System.Text.Encoding.UTF8);
        var values = new List<(FieldInfo f, object v)>();
        foreach (var f in list)
        {
            string name = r.ReadString(), type = r.ReadString();
            if (name != f.Name || type != f.FieldType.Name) throw new SnapshotException($"field {f.Name} ({f.FieldType.Name}) is {name} ({type}) in the snapshot");
            values.Add((f, ReadValue(r, f.FieldType, engine)));
        }
        if (r.BaseStream.Position != bytes.Length) throw new SnapshotException("the snapshot holds fields this game has not");
        // Only once every value has been read: a snapshot that fails half way leaves the game as it was.
        foreach (var (f, v) in values) f.SetValue(f.IsStatic ? null : owner, v);
    }

    /// <summary>Whether a field of this type can go into a snapshot.</summary>
    internal static bool CanWrite(Type t) =>
        t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(string)
        || t.IsEnum || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion) || t == typeof(Color)
        || t == typeof(GameObject) || t == typeof(GameOverTexts) || t == typeof(PottedTrayBall)
        || (t.IsArray && t.GetArrayRank() == 1 && t.GetElementType() != typeof(GameObject) && CanWrite(t.GetElementType()))
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && CanWrite(t.GetGenericArguments()[0]));

    static void WriteValue(BinaryWriter w, Type t, object v, string name)
    {
        if (t == typeof(bool)) w.Write((bool)v);
        else if (t == typeof(int)) w.Write((int)v);
        else if (t == typeof(long)) w.Write((long)v);
        else if (t == typeof(float)) w.Write((float)v);
        else if (t == typeof(double)) w.Write((double)v);
        else if (t.IsEnum) w.Write(Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture));
        else if (t == typeof(Vector2)) { var x = (Vector2)v; w.Write(x.X); w.Write(x.Y); }
        else if (t == typeof(Vector3)) { var x = (Vector3)v; w.Write(x.X); w.Write(x.Y); w.Write(x.Z); }
        else if (t == typeof(Quaternion)) { var x = (Quaternion)v; w.Write(x.X); w.Write(x.Y); w.Write(x.Z); w.Write(x.W); }
        else if (t == typeof(Color)) { var x = (Color)v; w.Write(x.R); w.Write(x.G); w.Write(x.B); w.Write(x.A); }
        else if (t == typeof(PottedTrayBall)) { var x = (PottedTrayBall)v; w.Write(x.ballNumber); w.Write(x.spriteIndex); w.Write(x.anchoredX); w.Write(x.size); }
        else
        {
            // reference types: null is told apart from every value
            w.Write(v != null);
            if (v == null) return;
            if (t == typeof(string)) w.Write((string)v);
            else if (t == typeof(GameObject))
            {
                var go = (GameObject)v;
                w.Write(go.IsDestroyed ? "" : go.Transform.Path);
            }
            else if (t == typeof(GameOverTexts)) w.Write(JsonSerializer.Serialize((GameOverTexts)v, SaveSystem.JSON));
            else if (t.IsArray)
            {
                var a = (Array)v;
                w.Write(a.Length);
                foreach (var e in a) WriteValue(w, t.GetElementType(), e, name);
            }
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var l = (System.Collections.IList)v;
                w.Write(l.Count);
                foreach (var e in l) WriteValue(w, t.GetGenericArguments()[0], e, name);
            }
            else throw new SnapshotException($"field {name} of type {t.Name} cannot be saved");
        }
    }

    static object ReadValue(BinaryReader r, Type t, Engine engine)
    {
        if (t == typeof(bool)) return r.ReadBoolean();
        if (t == typeof(int)) return r.ReadInt32();
        if (t == typeof(long)) return r.ReadInt64();
        if (t == typeof(float)) return r.ReadSingle();
        if (t == typeof(double)) return r.ReadDouble();
        if (t.IsEnum)
        {
            int v = r.ReadInt32();
            if (!System.Enum.IsDefined(t, v)) throw new SnapshotException($"{v} is no {t.Name}");
            return System.Enum.ToObject(t, v);
        }
        if (t == typeof(Vector2)) return new Vector2(r.ReadSingle(), r.ReadSingle());
        if (t == typeof(Vector3)) return new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        if (t == typeof(Quaternion)) return new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        if (t == typeof(Color)) return new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        if (t == typeof(PottedTrayBall)) return new PottedTrayBall(r.ReadInt32(), r.ReadInt32(), r.ReadSingle(), r.ReadSingle());
        if (!r.ReadBoolean()) return null;
        if (t == typeof(string)) return r.ReadString();
        if (t == typeof(GameObject))
        {
            string path = r.ReadString();
            if (path.Length == 0) return null;
            return engine.Scenes.FindByPath(path) ?? throw new SnapshotException($"the scene has no object \"{path}\"");
        }
        if (t == typeof(GameOverTexts))
        {
            try { return JsonSerializer.Deserialize<GameOverTexts>(r.ReadString(), SaveSystem.JSON); }
            catch (JsonException e) { throw new SnapshotException("the game-over texts are damaged: " + e.Message); }
        }
        int n = r.ReadInt32();
        if (n < 0 || n > 1 << 16) throw new SnapshotException($"a list of {n} values is out of range");
        if (t.IsArray)
        {
            var a = Array.CreateInstance(t.GetElementType(), n);
            for (int i = 0; i < n; i++) a.SetValue(ReadValue(r, t.GetElementType(), engine), i);
            return a;
        }
        var l = (System.Collections.IList)Activator.CreateInstance(t);
        for (int i = 0; i < n; i++) l.Add(ReadValue(r, t.GetGenericArguments()[0], engine));
        return l;
    }
}
