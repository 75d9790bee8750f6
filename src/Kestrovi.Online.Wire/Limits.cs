using System.Security.Cryptography;

namespace Kestrovi.Online.Wire;

/// <summary>A float as its exact 32-bit pattern and back: what crosses the wire instead of decimal text.</summary>
public static class Bits
{
    public static uint Of(float f) => BitConverter.SingleToUInt32Bits(f);
    public static float F(uint bits) => BitConverter.UInt32BitsToSingle(bits);
}

/// <summary>
/// The ranges the server holds every message to. The table's measurements are the game's own (its tests compare
/// them with the game's constants), since this project may not reference the game.
/// </summary>
public static class Limits
{
    public const int PROTOCOL = 1;

    /// <summary>The refusal of a strike sent too soon after the seat's last: the game sends it again a moment later.</summary>
    public const string STRIKE_TOO_FAST = "Too many strikes at once: wait a moment.";
    /// <summary>The refusal of a call from a connection that has not greeted: a game whose line came back sends it once it has.</summary>
    public const string SAY_HELLO_FIRST = "Say hello first.";

    /// <summary>The player identifier's alphabet: 1-9 and A-Z without I, J and O; invite codes use it too.</summary>
    public const string ALPHABET = "123456789ABCDEFGHKLMNPQRSTUVWXYZ";
    public const int PLAYER_ID_LENGTH = 10, CODE_LENGTH = 6;
    public const int NAME_MAX = 20, BUILD_MAX = 64, TOKEN_HEX = 32, AVATAR_MAX = 63;

    public const int DEFAULT_SHOT_CLOCK = 45, CLOCK_WARNING_S = 10;
    public static readonly int[] SHOT_CLOCKS = { 0, 30, 45, 60 };
    public static readonly int[] RACKS = { 1, 3, 5 };
    public static readonly int[] REDS = { 15, 10, 6, 3 };

    /// <summary>The game's weakest stroke that moves the ball; a strike is at most full power.</summary>
    public const float MIN_POWER = 0.01f, MAX_POWER = 1f;
    /// <summary>The cue's rotation is a unit quaternion to this much, turned about the vertical only (x and z within this of 0).</summary>
    public const float ROT_TOLERANCE = 1e-4f;
    /// <summary>The spin panel's thumb stays inside the unit disc; this much over is rounding.</summary>
    public const float SPIN_TOLERANCE = 1e-5f;

    /// <summary>Ball centres stay within x ±11.5 and z ±24.3 on the bed; the bed's ball height in pool and snooker.</summary>
    public const float PLAY_X = 11.5f, PLAY_Z = 24.3f, BALL_Y = 13.95f;
    /// <summary>The head string in pool (the cue ball's start), the snooker baulk line, the D's centre and radius.</summary>
    public const float HEAD_Z = -13.25f, BAULK_Z_SNOOKER = -12.78f, D_CENTRE_Z = -13.25f, D_RADIUS = 4.5f;

    public static readonly string[] CHAT_PHRASES = { "Good shot", "Unlucky", "Nice safety", "Thinking…", "Sorry", "Good game", "Rematch?", "Thanks" };

    public static bool IsPlayerId(string s) => InAlphabet(s, PLAYER_ID_LENGTH);
    public static bool IsCode(string s) => InAlphabet(s, CODE_LENGTH);

    static bool InAlphabet(string s, int length)
    {
        if (s == null || s.Length != length) return false;
        foreach (char c in s) if (ALPHABET.IndexOf(c) < 0) return false;
        return true;
    }

    /// <summary>A fresh invite code: 6 signs of 32, about a billion codes, drawn from the system's secure source.</summary>
    public static string NewCode()
    {
        Span<char> c = stackalloc char[CODE_LENGTH];
        for (int i = 0; i < CODE_LENGTH; i++) c[i] = ALPHABET[RandomNumberGenerator.GetInt32(ALPHABET.Length)];
        return new string(c);
    }

    /// <summary>A code as typed: upper case, blanks and dashes dropped.</summary>
    public static string NormaliseCode(string typed)
    {
        if (typed == null || typed.Length > 32) return "";
        var s = new System.Text.StringBuilder();
        foreach (char ch in typed)
        {
            if (char.IsWhiteSpace(ch) || ch == '-') continue;
            s.Append(char.ToUpperInvariant(ch));
        }
        return s.ToString();
    }

    public static string CheckHello(Hello h)
    {
        if (h == null) return "The game sent no greeting.";
        if (h.Protocol != PROTOCOL) return $"This server speaks online protocol {PROTOCOL} and the game {h.Protocol}: update the game.";
        if (string.IsNullOrEmpty(h.Build) || h.Build.Length > BUILD_MAX || h.Build.Any(c => c < ' ' || c > '~')) return "The game did not say which build it is.";
        if (!IsPlayerId(h.PlayerId)) return "The player id is not one the game makes.";
        if (h.Token == null || h.Token.Length != TOKEN_HEX || !h.Token.All(Uri.IsHexDigit)) return "The install token is not one the game makes.";
        if (h.Name == null || h.Name.Length > 64) return "The name is too long.";
        if (h.Avatar < 0 || h.Avatar > AVATAR_MAX) return "There is no such avatar.";
        return null;
    }

    public static string CheckRules(MatchRules r)
    {
        if (r == null) return "No match rules were sent.";
        if (!Enum.IsDefined(r.Game)) return "There is no such game.";
        if (Array.IndexOf(RACKS, r.Racks) < 0) return "A match is best of 1, 3 or 5 racks.";
        if (r.Game == OnlineGame.Snooker ? Array.IndexOf(REDS, r.Reds) < 0 : r.Reds != 0) return "A snooker frame has 15, 10, 6 or 3 reds; pool has none.";
        if (Array.IndexOf(SHOT_CLOCKS, r.ShotClock) < 0) return "The shot clock is 30, 45 or 60 seconds, or none.";
        return null;
    }

    /// <summary>The strike's own ranges, given where the base allows the cue ball in hand (None when it is not in hand).</summary>
    public static string CheckStrike(Strike s, HandArea hand)
    {
        if (s == null) return "No strike was sent.";
        float power = Bits.F(s.Power);
        if (!float.IsFinite(power) || power < MIN_POWER || power > MAX_POWER) return "The power is outside the cue's range.";
        float rx = Bits.F(s.RotX), ry = Bits.F(s.RotY), rz = Bits.F(s.RotZ), rw = Bits.F(s.RotW);
        if (!float.IsFinite(rx) || !float.IsFinite(ry) || !float.IsFinite(rz) || !float.IsFinite(rw)) return "The aim is not a number.";
        if (MathF.Abs(rx) > ROT_TOLERANCE || MathF.Abs(rz) > ROT_TOLERANCE) return "The cue is not level with the table.";
        if (MathF.Abs(rx * rx + ry * ry + rz * rz + rw * rw - 1) > 2 * ROT_TOLERANCE) return "The aim is not a rotation.";
        float sx = Bits.F(s.SpinX), sy = Bits.F(s.SpinY);
        if (!float.IsFinite(sx) || !float.IsFinite(sy) || sx * sx + sy * sy > 1 + SPIN_TOLERANCE) return "The spin is off the cue ball.";
        if (s.InHand != (hand != HandArea.None)) return s.InHand ? "The cue ball is not in hand." : "The cue ball is in hand and was not placed.";
        if (s.InHand) return CheckPlace(Bits.F(s.PlaceX), Bits.F(s.PlaceY), Bits.F(s.PlaceZ), hand);
        return null;
    }

    public static string CheckPlace(float x, float y, float z, HandArea hand)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z)) return "The cue ball's place is not a number.";
        if (MathF.Abs(y - BALL_Y) > 0.01f) return "The cue ball is not on the cloth.";
        if (MathF.Abs(x) > PLAY_X || MathF.Abs(z) > PLAY_Z) return "The cue ball is off the bed.";
        switch (hand)
        {
            case HandArea.BehindHeadString:
                if (z > HEAD_Z) return "The cue ball must be placed behind the head string.";
                break;
            case HandArea.D:
            case HandArea.HalfD:
                float dz = z - D_CENTRE_Z;
                if (z > (hand == HandArea.D ? BAULK_Z_SNOOKER : D_CENTRE_Z) || x * x + dz * dz > D_RADIUS * D_RADIUS * (1 + 1e-5f)) return "The cue ball must be placed in the D.";
                break;
        }
        return null;
    }

    public static string CheckAim(Aim a)
    {
        if (a == null) return "empty";
        foreach (var b in new[] { a.RotX, a.RotY, a.RotZ, a.RotW, a.Power, a.SpinX, a.SpinY, a.PlaceX, a.PlaceZ })
            if (!float.IsFinite(Bits.F(b))) return "not a number";
        float p = Bits.F(a.Power), sx = Bits.F(a.SpinX), sy = Bits.F(a.SpinY);
        if (p < 0 || p > MAX_POWER || sx * sx + sy * sy > 1 + SPIN_TOLERANCE) return "out of range";
        if (MathF.Abs(Bits.F(a.PlaceX)) > PLAY_X + 1 || MathF.Abs(Bits.F(a.PlaceZ)) > PLAY_Z + 1) return "off the table";
        return null;
    }

    /// <summary>A shot's steps are far fewer than this; a match snapshot is some 33 KB, base64 a third more.</summary>
    public const int MAX_TRAIL = 20_000, MAX_SNAPSHOT_CHARS = 256 * 1024;

    public static string CheckSyncReport(SyncReport r)
    {
        if (r == null) return "No sync report was sent.";
        if (r.StepHashes == null || r.StepHashes.Length > MAX_TRAIL) return "The sync report's steps are out of range.";
        if (r.BaseSnapshot == null || r.BaseSnapshot.Length > MAX_SNAPSHOT_CHARS) return "The sync report's snapshot is too large.";
        if (r.BaseSnapshot.Length % 4 != 0 || !r.BaseSnapshot.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '=')) return "The sync report's snapshot is not base64.";
        return null;
    }

    public static string CheckShotDone(ShotDone d)
    {
        if (d == null) return "No end of shot was sent.";
        if (d.ShotNo < 0 || d.Steps < 0 || d.Steps > 1_000_000) return "The end of shot is out of range.";
        if (d.NextShooter is < 0 or > 1 || !Enum.IsDefined(d.Hand)) return "The end of shot names no player.";
        if (d.Winner is < -1 or > 1 || (d.MatchOver != (d.Winner >= 0))) return "The end of shot's winner does not fit.";
        if (d.Racks0 is < 0 or > 3 || d.Racks1 is < 0 or > 3 || d.Score0 is < -10000 or > 10000 || d.Score1 is < -10000 or > 10000) return "The end of shot's scores are out of range.";
        if (!string.IsNullOrEmpty(d.Snapshot))
        {
            if (d.ShotNo != 0) return "Only the racked table's end carries a snapshot.";
            if (d.Snapshot.Length > MAX_SNAPSHOT_CHARS) return "The end of shot's snapshot is too large.";
            if (d.Snapshot.Length % 4 != 0 || !d.Snapshot.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '=')) return "The end of shot's snapshot is not base64.";
        }
        return null;
    }
}
