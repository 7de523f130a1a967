using System.Security.Cryptography;
using System.Text;

namespace Trevanto.Server.Auth;

/// <summary>Random identifiers and secrets, and the hashes under which secrets are stored.</summary>
public static class Secrets
{
    /// <summary>A random text of base64url characters (valid as a tree key).</summary>
    public static string NewToken(int bytes)
    {
        Span<byte> buffer = stackalloc byte[bytes];
        RandomNumberGenerator.Fill(buffer);
        return Base64Url(buffer);
    }

    public static string Base64Url(ReadOnlySpan<byte> data) =>
        Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[]? FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        try
        {
            return Convert.FromBase64String(s);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>Secrets are 32 random bytes, so one SHA-256 pass is enough to keep them unusable if the store leaks.</summary>
    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
