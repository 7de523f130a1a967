/*
 * Provides the token signing key: a non-blank setting wins, otherwise the key file in the data
 * directory is read, or created if absent. Tokens signed under one key fail under another, so the
 * file must outlive restarts.
 */
using System.Security.Cryptography;

namespace Trevanto.Server.Auth;

/// <summary>The token signing key: from a setting, or generated once per install and kept owner-only in the data directory.</summary>
public static class SigningKey
{
    public const string kFileName = "signing.key";

    public static byte[] Load(string? setting, string dataDirectory)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            var key = Convert.FromBase64String(setting);
            if (key.Length < 32)
                throw new InvalidOperationException("Trevanto:SigningKey must hold at least 32 bytes");
            return key;
        }
        Hosting.ServerOptions.CreateDataDirectory(dataDirectory);
        var file = Path.Combine(dataDirectory, kFileName);
        if (File.Exists(file))
            return Convert.FromBase64String(File.ReadAllText(file).Trim());
        var fresh = RandomNumberGenerator.GetBytes(32);
        // Written and flushed to disk under a temporary name, then moved, so a crash midway leaves
        // no partial key under the final name.
        var temp = file + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Setting this mode on Windows would throw.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(Convert.ToBase64String(fresh));
            writer.Flush();
            stream.Flush(true);
        }
        // Throws if the key file has appeared meanwhile, rather than replace it.
        File.Move(temp, file, overwrite: false);
        return fresh;
    }
}
