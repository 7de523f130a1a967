using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.MonoGame.Rendering;

/// <summary>
/// Uploads texture sources once, with premultiplied alpha. Sources up to 512 pixels a side share
/// 2048² atlas pages (shelf packing, edge pixels repeated into a 2-pixel margin so filtering never
/// picks up a neighbour), which keeps sprites of different pictures in one draw call. A failed one
/// logs an error and shows magenta.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int kPageSize = 2048;
    private const int kMaxAtlasSide = 512;
    private const int kPad = 2;

    private readonly GraphicsDevice _device;
    private readonly Logger _logger;
    private readonly Dictionary<TextureSource, TextureRegion> _regions = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _owned = [];
    private Texture2D? _magenta;
    private Texture2D? _page;
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    public TextureCache(GraphicsDevice device, Logger logger)
    {
        _device = device;
        _logger = logger;
    }

    public bool useAtlas { get; set; } = true;

    public Texture2D magenta => _magenta ??= solid(255, 0, 255);

    public int pageCount { get; private set; }

    public TextureRegion get(TextureSource source)
    {
        if (_regions.TryGetValue(source, out var r))
            return r;
        if (source.failed)
            return new TextureRegion(magenta, 0, 0);
        try
        {
            r = load(source);
        }
        catch (Exception ex)
        {
            source.failed = true;
            _logger.error($"Can't load texture {source.key}: {ex.Message}");
            r = new TextureRegion(magenta, 0, 0);
        }
        _regions[source] = r;
        return r;
    }

    private TextureRegion load(TextureSource source)
    {
        var (pixels, w, h) = decode(source);
        if (useAtlas && w <= kMaxAtlasSide && h <= kMaxAtlasSide)
            return place(pixels, w, h);
        var tex = new Texture2D(_device, w, h);
        tex.SetData(pixels);
        _owned.Add(tex);
        return new TextureRegion(tex, 0, 0);
    }

    /// <summary>Premultiplied RGBA pixels of a source.</summary>
    private (Color[] pixels, int w, int h) decode(TextureSource source)
    {
        Texture2D? tmp = null;
        try
        {
            if (source.filePath is { } path)
                tmp = Texture2D.FromFile(_device, path, DefaultColorProcessors.PremultiplyAlpha);
            else if (source.encoded is { } bytes)
            {
                using var ms = new MemoryStream(bytes);
                tmp = Texture2D.FromStream(_device, ms, DefaultColorProcessors.PremultiplyAlpha);
            }
            if (tmp is not null)
            {
                var data = new Color[tmp.Width * tmp.Height];
                tmp.GetData(data);
                return (data, tmp.Width, tmp.Height);
            }
        }
        finally
        {
            tmp?.Dispose();
        }
        var rgba = source.rgba!;
        var px = new Color[source.width * source.height];
        for (int i = 0, j = 0; i < px.Length; i++, j += 4)
        {
            var a = rgba[j + 3];
            px[i] = new Color((byte)(rgba[j] * a / 255), (byte)(rgba[j + 1] * a / 255), (byte)(rgba[j + 2] * a / 255), a);
        }
        return (px, source.width, source.height);
    }

    private TextureRegion place(Color[] pixels, int w, int h)
    {
        var pw = w + 2 * kPad;
        var ph = h + 2 * kPad;
        if (_page is null || _shelfX + pw > kPageSize)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_page is null || _shelfY + ph > kPageSize)
        {
            _page = new Texture2D(_device, kPageSize, kPageSize);
            _owned.Add(_page);
            pageCount++;
            _shelfX = 0;
            _shelfY = 0;
            _shelfHeight = 0;
        }
        var padded = new Color[pw * ph];
        for (var y = 0; y < ph; y++)
        {
            var sy = Math.Clamp(y - kPad, 0, h - 1);
            for (var x = 0; x < pw; x++)
            {
                var sx = Math.Clamp(x - kPad, 0, w - 1);
                padded[y * pw + x] = pixels[sy * w + sx];
            }
        }
        _page.SetData(0, new Rectangle(_shelfX, _shelfY, pw, ph), padded, 0, padded.Length);
        var region = new TextureRegion(_page, _shelfX + kPad, _shelfY + kPad);
        _shelfX += pw;
        _shelfHeight = Math.Max(_shelfHeight, ph);
        return region;
    }

    private Texture2D solid(byte r, byte g, byte b)
    {
        var tex = new Texture2D(_device, 1, 1);
        tex.SetData(new[] { new Color(r, g, b, (byte)255) });
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _owned)
            t.Dispose();
        _owned.Clear();
        _magenta?.Dispose();
        _regions.Clear();
        _page = null;
    }
}
