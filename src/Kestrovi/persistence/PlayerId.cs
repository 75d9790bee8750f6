namespace Kestrovi;

/// <summary>The player's identifier: 10 characters from an alphabet without 0, I, J and O, so it reads back unambiguously.</summary>
public static class PlayerId
{
    public const string ALPHABET = "123456789ABCDEFGHKLMNPQRSTUVWXYZ";
    public const int LENGTH = 10;

    public static bool IsValid(string id) => id != null && id.Length == LENGTH && id.All(c => ALPHABET.Contains(c));

    /// <summary>A new identifier from the system's secure source (see <see cref="OnlineIdentity.NewSeat"/>, which makes it
    /// with its install token): the match's own random source is left alone.</summary>
    public static string NewSecure()
    {
        var c = new char[LENGTH];
        for (int i = 0; i < LENGTH; i++) c[i] = ALPHABET[System.Security.Cryptography.RandomNumberGenerator.GetInt32(ALPHABET.Length)];
        return new string(c);
    }
}
