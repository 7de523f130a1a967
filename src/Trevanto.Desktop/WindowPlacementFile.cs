/*
 * Keeps the window's placement as JSON between runs. Read turns the file into a WindowPlacement,
 * or null when there is nothing usable, and Write stores one; both go through the private Stored
 * class and report file errors on the console instead of throwing them.
 */
using System.Text.Json;
using Trevanto.Engine.MonoGame.Hosting;

namespace Trevanto.Desktop;

/// <summary>The window's last size and place, in "window.json" of the data folder; a damaged file is ignored.</summary>
internal static class WindowPlacementFile
{
    public static WindowPlacement? Read(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            var p = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path));
            // Rejects sizes and positions outside a plausible range. Negative positions are
            // allowed, since a monitor can lie left of or above the main one. A size missing from
            // the file reads as 0 and fails here as well.
            if (p is null || p.width < 320 || p.height < 240 || p.width > 16384 || p.height > 16384 || Math.Abs(p.x) > 32768 || Math.Abs(p.y) > 32768)
                return null;
            return new WindowPlacement(p.x, p.y, p.width, p.height, p.fullScreen);
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Window placement " + path + " ignored: " + ex.Message);
            return null;
        }
    }

    public static void Write(string path, WindowPlacement p)
    {
        try
        {
            // The data folder may not exist yet; for a folder that does, this call does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, JsonSerializer.Serialize(new Stored { x = p.x, y = p.y, width = p.width, height = p.height, fullScreen = p.fullScreen }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Window placement not written: " + ex.Message);
        }
    }

    /// <summary>
    /// The property names are the keys in the file. After renaming width, for example, older files
    /// would read as width 0 and be ignored.
    /// </summary>
    private sealed class Stored
    {
        public int x { get; set; }
        public int y { get; set; }
        public int width { get; set; }
        public int height { get; set; }
        public bool fullScreen { get; set; }
    }
}
