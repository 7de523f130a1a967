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

    /// <summary>Bytes of a user id: its text is <see cref="kUserIdLength"/> base64url characters.</summary>
    public const int kUserIdBytes = 21;

    public const int kUserIdLength = kUserIdBytes / 3 * 4;

    public static string NewUserId() => NewToken(kUserIdBytes);

    /// <summary>Whether <paramref name="text"/> has the form of the user ids this server hands out.</summary>
    public static bool IsUserId(ReadOnlySpan<char> text)
    {
        if (text.Length != kUserIdLength)
            return false;
        foreach (char ch in text)
        {
            if (!char.IsAsciiLetterOrDigit(ch) && ch is not '-' and not '_')
                return false;
        }
        return true;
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
