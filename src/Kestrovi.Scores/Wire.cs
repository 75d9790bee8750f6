using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kestrovi.Scores;

/// <summary>One accepted submission, already checked and cleaned; <see cref="TokenHash"/> is null when the game sent no token.</summary>
public readonly record struct Submission(int GameId, string Uid, string Name, int Score, string TokenHash = null);

/// <summary>One row of a board.</summary>
public readonly record struct ScoreRow(string Uid, string Name, int Score);

/// <summary>A player's place on a board.</summary>
public readonly record struct PlayerRank(long Rank, string Uid, string Name, int Score);

/// <summary>
/// The game's two requests: the 25-line list it reads and the form it posts, and the checks that keep anything the
/// game could not have sent off the board.
/// </summary>
public static class Wire
{
    public const int BOARD_ROWS = 25;
    /// <summary>The player identifier the game makes: 10 characters from an alphabet without 0, I, J and O.</summary>
    public const string UID_ALPHABET = "123456789ABCDEFGHKLMNPQRSTUVWXYZ";
    public const int UID_LENGTH = 10;
    /// <summary>Longest name kept; the game itself allows 20 characters.</summary>
    public const int NAME_MAX = 20;
    public const string DEFAULT_NAME = "Player";
    /// <summary>A padding line of a short board: no player, so the game leaves the row empty; score 0, so any win beats it.</summary>
    public const string EMPTY_LINE = ",,0";
    public const int MAX_BODY_BYTES = 4096;
    /// <summary>The install token the game makes once and sends with its submissions: 32 to 64 characters of base64url.</summary>
    public const int TOKEN_MIN = 32, TOKEN_MAX = 64;

    public static bool IsToken(string s)
    {
        if (s == null || s.Length < TOKEN_MIN || s.Length > TOKEN_MAX) return false;
        foreach (char c in s) if (!(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_')) return false;
        return true;
    }

    /// <summary>What the store keeps of a token: its SHA-256, so a copy of the database does not hand out anyone's name.</summary>
    public static string TokenHash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static bool IsUid(string s)
    {
        if (s == null || s.Length != UID_LENGTH) return false;
        foreach (char c in s) if (UID_ALPHABET.IndexOf(c) < 0) return false;
        return true;
    }

    /// <summary>A plain decimal number of at most <paramref name="maxDigits"/> digits: no sign, no spaces, no exponent.</summary>
    public static bool TryNumber(string s, int maxDigits, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(s) || s.Length > maxDigits) return false;
        foreach (char c in s) if (c < '0' || c > '9') return false;
        return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// The name as the board keeps it: control and format characters (direction overrides, bells) removed,
    /// line breaks, tabs and commas (the list's separator) turned into spaces, runs of white space made one, trimmed, cut to
    /// <see cref="NAME_MAX"/> characters without splitting a character in two, and "Player" when nothing is left.
    /// </summary>
    public static string CleanName(string raw)
    {
        var sb = new StringBuilder();
        bool space = false;
        foreach (var rune in (raw ?? "").EnumerateRunes())
        {
            if (rune.Value == ',' || Rune.IsWhiteSpace(rune)) { space = sb.Length > 0; continue; }
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                || rune.Value == 0xFFFD) continue;
            if (space) { sb.Append(' '); space = false; }
            if (sb.Length + rune.Utf16SequenceLength > NAME_MAX) break;
            sb.Append(rune.ToString());
        }
        return sb.Length == 0 ? DEFAULT_NAME : sb.ToString();
    }

    /// <summary>Compares the sent key with ours in time that depends on neither (both are hashed to the same length first).</summary>
    public static bool KeyMatches(string sent, string expected)
    {
        if (sent == null) return false;
        var a = SHA256.HashData(Encoding.UTF8.GetBytes(sent));
        var b = SHA256.HashData(Encoding.UTF8.GetBytes(expected));
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>Exactly 25 lines "uid,name,score", best first, padded with <see cref="EMPTY_LINE"/>.</summary>
    public static string FormatBoard(IReadOnlyList<ScoreRow> rows)
    {
        var sb = new StringBuilder(BOARD_ROWS * 24);
        for (int i = 0; i < BOARD_ROWS; i++)
        {
            if (i > 0) sb.Append('\n');
            if (i < rows.Count) sb.Append(rows[i].Uid).Append(',').Append(rows[i].Name.Replace(',', ' ').Replace('\n', ' ').Replace('\r', ' ')).Append(',').Append(rows[i].Score.ToString(CultureInfo.InvariantCulture));
            else sb.Append(EMPTY_LINE);
        }
        return sb.ToString();
    }
}
