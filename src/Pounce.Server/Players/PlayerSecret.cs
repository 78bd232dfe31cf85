using System.Security.Cryptography;

namespace Pounce.Server.Players;

/// <summary>
/// A player's secret: 32 random bytes the game makes at its first launch, sent as 64 hex digits.
/// The service keeps only its SHA-256. A salted slow hash guards guessable passwords; a secret
/// of 256 random bits cannot be guessed, so one plain hash is as safe here and costs nothing per request.
/// </summary>
internal static class PlayerSecret
{
    public const int Bytes = 32;

    /// <summary>The secret's bytes, or null when the text is not 64 hex digits.</summary>
    public static byte[]? Parse(string? text)
    {
        if (text == null || text.Length != Bytes * 2) return null;
        try { return Convert.FromHexString(text); }
        catch (FormatException) { return null; }
    }

    public static byte[] Hash(byte[] secret) => SHA256.HashData(secret);

    /// <summary>Whether the secret is the one stored, in the same time whatever bytes differ.</summary>
    public static bool Matches(byte[] secret, byte[] storedHash) => CryptographicOperations.FixedTimeEquals(Hash(secret), storedHash);
}
