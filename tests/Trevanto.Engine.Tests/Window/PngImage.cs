/*
 * Decodes a PNG file with StbImageSharp so the window tests can check single pixels by position or
 * walk the whole picture; alpha is loaded but left out of the returned values.
 */
using StbImageSharp;

namespace Trevanto.Engine.Tests.Window;

/// <summary>A decoded RGBA image for pixel checks.</summary>
public sealed class PngImage
{
    private readonly ImageResult _image;

    public PngImage(string path)
    {
        using var fs = File.OpenRead(path);
        _image = ImageResult.FromStream(fs, ColorComponents.RedGreenBlueAlpha);
    }

    public int width => _image.Width;
    public int height => _image.Height;

    public (byte r, byte g, byte b) at(int x, int y)
    {
        // Rows are stored top to bottom, four bytes a pixel: in a 400-wide image (2, 1) starts at
        // byte (400 + 2) * 4 = 1608.
        var i = (y * _image.Width + x) * 4;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    public IEnumerable<(byte r, byte g, byte b)> pixels()
    {
        for (var i = 0; i < _image.Data.Length; i += 4)
            yield return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    public static void EnsureDisplay()
    {
        // SDL reads this variable when its video starts, so call this before the graphics device
        // is first used.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
    }
}
