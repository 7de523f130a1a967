using Microsoft.Xna.Framework.Graphics;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.MonoGame.Rendering;

/// <summary>Uploads texture sources once (premultiplied alpha); a failed one logs an error and shows magenta.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Logger _logger;
    private readonly Dictionary<TextureSource, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private Texture2D? _magenta;

    public TextureCache(GraphicsDevice device, Logger logger)
    {
        _device = device;
        _logger = logger;
    }

    public Texture2D magenta => _magenta ??= solid(255, 0, 255);

    public Texture2D get(TextureSource source)
    {
        if (_textures.TryGetValue(source, out var t))
            return t;
        if (source.failed)
            return magenta;
        try
        {
            t = load(source);
        }
        catch (Exception ex)
        {
            source.failed = true;
            _logger.error($"Can't load texture {source.key}: {ex.Message}");
            t = magenta;
        }
        _textures[source] = t;
        return t;
    }

    private Texture2D load(TextureSource source)
    {
        if (source.filePath is { } path)
            return Texture2D.FromFile(_device, path, DefaultColorProcessors.PremultiplyAlpha);
        if (source.encoded is { } bytes)
        {
            using var ms = new MemoryStream(bytes);
            return Texture2D.FromStream(_device, ms, DefaultColorProcessors.PremultiplyAlpha);
        }
        var rgba = (byte[])source.rgba!.Clone();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            if (a == 255)
                continue;
            rgba[i] = (byte)(rgba[i] * a / 255);
            rgba[i + 1] = (byte)(rgba[i + 1] * a / 255);
            rgba[i + 2] = (byte)(rgba[i + 2] * a / 255);
        }
        var tex = new Texture2D(_device, source.width, source.height);
        tex.SetData(rgba);
        return tex;
    }

    private Texture2D solid(byte r, byte g, byte b)
    {
        var tex = new Texture2D(_device, 1, 1);
        tex.SetData(new[] { new Microsoft.Xna.Framework.Color(r, g, b, (byte)255) });
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values.Distinct())
            t.Dispose();
        _magenta?.Dispose();
        _textures.Clear();
    }
}
