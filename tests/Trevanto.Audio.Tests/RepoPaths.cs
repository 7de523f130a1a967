/*
 * Walks up from the folder of the running binaries to the nearest one holding Trevanto.sln, so
 * paths do not depend on the working directory.
 */
namespace Trevanto.Audio.Tests;

/// <summary>Locates the repository from the test binaries.</summary>
public static class RepoPaths
{
    /// <summary>
    /// Searched once, in the static initializer; a failure therefore reaches callers as a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string Assets => Path.Combine(Root, "assets");

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Trevanto.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
