/*
 * Finds the repository by climbing from the test's output folder to the first folder that holds
 * Trevanto.sln, then builds the asset paths on it.
 */
namespace Trevanto.Assets.Tests;

/// <summary>Locates the repository from the test's output folder.</summary>
public static class RepoPaths
{
    /// <summary>
    /// Runs once, on first use; a failed search is cached as well and throws again on later access.
    /// </summary>
    private static readonly Lazy<string> _root = new(() =>
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Trevanto.sln")))
            d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("Trevanto.sln not found above " + AppContext.BaseDirectory);
    });

    public static string Root => _root.Value;

    public static string Sprites => Path.Combine(Root, "assets", "sprites");

    public static string Particles => Path.Combine(Root, "assets", "particles");

    public static HashSet<string> SpriteNames() =>
        Directory.EnumerateFiles(Sprites, "*.png").Select(f => Path.GetFileNameWithoutExtension(f)).ToHashSet(StringComparer.Ordinal);
}
