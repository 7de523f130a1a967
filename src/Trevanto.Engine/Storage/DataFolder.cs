/*
 * Works out the data folder afresh on each read of Path and creates it if missing, so callers can
 * combine file names with the result at once.
 */
namespace Trevanto.Engine.Storage;

/// <summary>The persistent data folder: TREVANTO_DATA when set, else the per-user data folder + "Trevanto".</summary>
public static class DataFolder
{
    public const string kEnvironmentVariable = "TREVANTO_DATA";

    public static string Path
    {
        get
        {
            var env = Environment.GetEnvironmentVariable(kEnvironmentVariable);
            // A blank value counts as unset; a relative one is resolved against the current
            // directory.
            var path = !string.IsNullOrWhiteSpace(env)
                ? System.IO.Path.GetFullPath(env)
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                    Environment.SpecialFolderOption.Create), "Trevanto");
            Directory.CreateDirectory(path);
            return path;
        }
    }
}
