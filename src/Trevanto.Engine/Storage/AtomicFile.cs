using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Trevanto.Engine.Storage;

/// <summary>Writes a whole file so that a crash leaves either the old or the new content: temp file, flush to disk, rename.</summary>
public static partial class AtomicFile
{
    private const string kTempInfix = ".tmp-";
    private const int kTempSuffixBytes = 6;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, UnixFileMode? mode = null)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = System.IO.Path.Combine(dir, TempPrefix(path) + Convert.ToHexString(RandomNumberGenerator.GetBytes(kTempSuffixBytes)));
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is { } m && !OperatingSystem.IsWindows())
                options.UnixCreateMode = m;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(tmp);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }

    /// <summary>Moves a file aside to "{path}.damaged" (or ".damaged-2", ...), never over an existing file.</summary>
    public static string MoveAside(string path)
    {
        for (var i = 1; ; i++)
        {
            var aside = path + (i == 1 ? ".damaged" : ".damaged-" + i);
            if (File.Exists(aside))
                continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
            }
        }
    }

    /// <summary>
    /// Deletes the temporary files a killed write of <paramref name="path"/> left behind (".{name}.tmp-"
    /// and 12 hex digits, nothing else). Call before the file is used; gives the deleted paths.
    /// </summary>
    public static IReadOnlyList<string> DeleteLeftoverTemporaryFiles(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir))
            return [];
        var prefix = TempPrefix(full);
        var deleted = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir, prefix + "*"))
        {
            var name = System.IO.Path.GetFileName(file);
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !TempSuffix().IsMatch(name.AsSpan(prefix.Length)))
                continue;
            try
            {
                File.Delete(file);
                deleted.Add(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
        return deleted;
    }

    private static string TempPrefix(string path) => "." + System.IO.Path.GetFileName(path) + kTempInfix;

    [GeneratedRegex("^[0-9A-F]{12}$", RegexOptions.CultureInvariant)]
    private static partial Regex TempSuffix();
}
