using System.Security.Cryptography;
using System.Text;

namespace Taxi.Server;

/// <summary>
/// Codes and keys are compared by their SHA-256 digests in constant time, so neither the length nor the
/// first differing character of a secret shows in how long a refusal takes.
/// </summary>
public static class Secrets
{
    public static byte[] Digest(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

    public static bool SameDigest(byte[] a, byte[] b) => CryptographicOperations.FixedTimeEquals(a, b);

    public static bool Matches(string? offered, byte[]? expectedDigest)
        => expectedDigest is not null && offered is not null && SameDigest(Digest(offered), expectedDigest);
}

public static class ServiceReplies
{
    /// <summary>A refused request: 400 with the reason as plain text.</summary>
    public static IResult Refuse(string why) => Results.Text(why, "text/plain", System.Text.Encoding.UTF8, 400);
}
