using System.Reflection;
using System.Security.Cryptography;
using Kestrovi.Online.Wire;

namespace Kestrovi;

/// <summary>
/// Who this game is online: the build (two builds whose physics differ must never meet, so any change to the game,
/// the engine or the messages makes another build), and this install's player identifier and secret token.
/// </summary>
public static class OnlineIdentity
{
    static string build;

    /// <summary>The version and 16 hex digits of the SHA-256 of the game's, the engine's and the messages' assemblies.</summary>
    public static string Build => build ??= MakeBuild();

    static string MakeBuild()
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var a in new[] { typeof(OnlineIdentity).Assembly, typeof(Kestrovi.Platform.Engine).Assembly, typeof(Limits).Assembly })
        {
            try { sha.AppendData(File.ReadAllBytes(a.Location)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // A single-file build has no file per assembly: its module's identity stands in.
                sha.AppendData(a.ManifestModule.ModuleVersionId.ToByteArray());
            }
        }
        return Config.APP_VERSION + "-" + Convert.ToHexString(sha.GetHashAndReset())[..16].ToLowerInvariant();
    }

    public static bool IsToken(string s) => s != null && s.Length == Limits.TOKEN_HEX && s.All(Uri.IsHexDigit);

    /// <summary>
    /// The install's token, made from the system's secure source and kept in the save the first time it is asked for.
    /// A new token always comes with a new player identifier: the servers bind an identifier to the token it was first
    /// sent with, so an identifier kept without its token (a damaged save, a copied one) could never be proven again
    /// and would be refused for good. A save that has never been online loses nothing by it: its identifier was never sent.
    /// </summary>
    public static string Token(SaveBlock save, Action saveNow)
    {
        if (IsToken(save.installToken) && PlayerId.IsValid(save.qvPlayerID)) return save.installToken;
        NewSeat(save);
        saveNow?.Invoke();
        return save.installToken;
    }

    /// <summary>
    /// A new player identifier and install token, both from the system's secure source. Never from the match's random
    /// source: that one is seeded alike on every install (1 headless), so two fresh installs would share an identifier,
    /// and drawing from it would shift the game's own random stream.
    /// </summary>
    public static void NewSeat(SaveBlock save)
    {
        save.qvPlayerID = PlayerId.NewSecure();
        save.installToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(Limits.TOKEN_HEX / 2)).ToLowerInvariant();
    }

    /// <summary>The greeting for the server: this build, the save's player identifier and token, player 1's name and avatar.</summary>
    public static Hello Hello(SaveBlock save, Action saveNow)
    {
        // The token first: making one makes the identifier too.
        string token = Token(save, saveNow);
        return new()
        {
            Build = Build,
            PlayerId = save.qvPlayerID,
            Token = token,
            Name = save.playerNames?[0] ?? "",
            Avatar = save.chosenAvatar?[0] ?? 0,
        };
    }
}
