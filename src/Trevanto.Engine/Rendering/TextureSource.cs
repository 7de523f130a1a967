namespace Trevanto.Engine.Rendering;

/// <summary>
/// Where a texture's pixels come from: a PNG file, encoded image bytes, or raw RGBA pixels (not
/// premultiplied). The renderer uploads it once and keys its cache by this object.
/// </summary>
public sealed class TextureSource
{
    private TextureSource(string key, int width, int height)
    {
        this.key = key;
        this.width = width;
        this.height = height;
    }

    public string key { get; }
    public int width { get; }
    public int height { get; }
    public string? filePath { get; private init; }
    public byte[]? encoded { get; private init; }
    public byte[]? rgba { get; private init; }

    /// <summary>Set by the renderer when the upload failed, so it is not retried every frame.</summary>
    public bool failed { get; set; }

    public static TextureSource FromFile(string path, int width, int height) =>
        new("file:" + path, width, height) { filePath = path };

    public static TextureSource FromEncoded(string key, byte[] bytes, int width, int height) =>
        new("mem:" + key, width, height) { encoded = bytes };

    public static TextureSource FromPixels(string key, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        return new TextureSource("px:" + key, width, height) { rgba = rgba };
    }

    public static TextureSource Solid(string key, byte r, byte g, byte b, byte a = 255) =>
        FromPixels(key, 1, 1, [r, g, b, a]);
}
