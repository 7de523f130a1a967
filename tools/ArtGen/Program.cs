/*
 * Picks one of three runs by its arguments: a preview, the application icons, or otherwise the
 * full sprite set. In the full run the old files are deleted first, then each sprite class draws
 * its part, and the contact sheet is written last from Art.Made. Art.Root is set before any path
 * is taken from Art.
 */
using Trevanto.ArtGen.Sprites;
using Trevanto.ArtGen.Core;

namespace Trevanto.ArtGen;

/// <summary>Regenerates every sprite, particle effect and the contact sheet under assets/.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "--preview")
        {
            Art.Root = Path.GetFullPath(findAssets());
            Preview.Write(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }
        if (args.Length == 2 && args[0] == "--icon")
        {
            AppIcon.MakeAll(Path.GetFullPath(args[1]));
            return 0;
        }
        string root = args.Length > 0 ? args[0] : findAssets();
        Art.Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Art.SpriteDir);
        // Clears old output so that a sprite no longer drawn does not linger; files of other types
        // stay.
        foreach (var f in Directory.EnumerateFiles(Art.SpriteDir).Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal)))
            File.Delete(f);
        Cards.MakeAll();
        Board.MakeAll();
        Hands.MakeAll();
        Ui.MakeAll();
        Badges.MakeAll();
        Particles.MakeAll();
        ContactSheet.Write(Path.Combine(Art.Root, "contact-sheet.png"), Art.Made);
        Console.WriteLine($"ArtGen: {Art.Made.Count} sprites written to {Art.SpriteDir}");
        return 0;
    }

    private static string findAssets()
    {
        var d = new DirectoryInfo(Directory.GetCurrentDirectory());
        while (d != null)
        {
            // Asks for the solution file too, so that the walk upwards does not stop at an
            // unrelated "assets" folder.
            if (Directory.Exists(Path.Combine(d.FullName, "assets")) && File.Exists(Path.Combine(d.FullName, "Trevanto.sln")))
                return Path.Combine(d.FullName, "assets");
            d = d.Parent;
        }
        // Reached at the file system root without a match; the callers resolve this relative path
        // against the current directory.
        return "assets";
    }
}
