using System.Security.Cryptography;
using System.Text;
using GameProtocol;

namespace GameRules.Accounts;

/// <summary>
/// The secret a player's first login makes and every later login must give. It is random (128 bits), so a
/// plain SHA-256 of it is what the store keeps: the secret itself is never stored.
/// </summary>
public static class AccountSecret
{
    public static string New() => Convert.ToHexString(RandomNumberGenerator.GetBytes(Wire.SecretSize / 2));

    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Whether <paramref name="secret"/> is the one <paramref name="hash"/> was made of, in time that does not depend on where they differ.</summary>
    public static bool Matches(string? secret, string hash) =>
        !string.IsNullOrEmpty(secret) && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Hash(secret)), Encoding.ASCII.GetBytes(hash));
}
