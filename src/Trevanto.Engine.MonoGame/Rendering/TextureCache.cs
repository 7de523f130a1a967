using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.MonoGame.Rendering;

/// <summary>
/// Uploads texture sources once, with premultiplied alpha. Sources up to 512 pixels a side share
/// 2048×1024 atlas pages (shelf packing, edge pixels repeated into a 2-pixel margin so filtering never
/// picks up a neighbour), which keeps sprites of different pictures in one draw call. A failed one
/// logs an error and shows magenta.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int kPageWidth = 2048;
    private const int kPageHeight = 1024;
    private const int kMaxAtlasSide = 512;
    private const int kPad = 2;

    /// <summary>Pictures of their own from this size (1 MB) are let go when a scene no longer draws them.</summary>
    private const int kReleasablePixels = 512 * 512;

    private readonly GraphicsDevice _device;
    private readonly Logger _logger;
    private readonly Dictionary<TextureSource, TextureRegion> _regions = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TextureSource, Task<Prepared>> _pending = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<Texture2D> _spare = new();
    private readonly List<Texture2D> _owned = [];
    private readonly Dictionary<TextureSource, long> _lastDrawn = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<TextureSource> _released = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextureSource> _releasing = [];
    private long _frame;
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

    /// <summary>Whether the source is uploaded, was let go while unused, or is known to have failed.</summary>
    public bool holds(TextureSource source) => source.failed || _regions.ContainsKey(source) || _released.Contains(source);

    /// <summary>Counts drawn frames, for <see cref="releaseUnused"/>.</summary>
    public void nextFrame() => _frame++;

    /// <summary>
    /// Lets go of the large pictures of their own (backgrounds) not drawn since the given frame: another
    /// scene's. They are decoded again from their source when drawn again. Returns how many.
    /// </summary>
    public int releaseUnused(long since)
    {
        _releasing.Clear();
        foreach (var (source, frame) in _lastDrawn)
        {
            if (frame <= since)
                _releasing.Add(source);
        }
        foreach (var source in _releasing)
        {
            var tex = _regions[source].texture;
            _regions.Remove(source);
            _lastDrawn.Remove(source);
            _owned.Remove(tex);
            tex.Dispose();
            _released.Add(source);
        }
        return _releasing.Count;
    }

    public long frame => _frame;

    /// <summary>The texture of a source for a frame's drawing: uploaded (again) when it is not.</summary>
    public TextureRegion get(TextureSource source)
    {
        if (_regions.TryGetValue(source, out var r))
        {
            if (_lastDrawn.ContainsKey(source))
                _lastDrawn[source] = _frame;
            return r;
        }
        _released.Remove(source);
        if (source.failed)
            return new TextureRegion(magenta, 0, 0, true);
        // A decode begun in the background is used when it is done, else the picture is decoded here.
        Task<Prepared>? pending = null;
        if (_pending.Remove(source, out var p) && p.IsCompleted)
            pending = p;
        return upload(source, pending);
    }

    /// <summary>
    /// Starts decoding a file or encoded picture on a worker thread, so that its upload when it is first
    /// needed costs the frame only the copy to the graphics device.
    /// </summary>
    public void prefetch(TextureSource source)
    {
        if (source.failed || _regions.ContainsKey(source) || _pending.ContainsKey(source))
            return;
        if (source.filePath is null && source.encoded is null)
            return; // pixels in memory: nothing to decode
        var atlas = useAtlas;
        _pending[source] = Task.Run(() => prepare(decodeImage(source), atlas));
    }

    /// <summary>
    /// Makes atlas pages before they are needed (a window does this before its first frame): making a
    /// page costs the software rasteriser about 10 ms, which the frame that filled the last page paid.
    /// </summary>
    public void reservePages(int count)
    {
        while (_spare.Count + pageCount < count)
            _spare.Enqueue(new Texture2D(_device, kPageWidth, kPageHeight));
    }

    private TextureRegion upload(TextureSource source, Task<Prepared>? prepared)
    {
        TextureRegion r;
        try
        {
            var p = prepared is null ? prepare(decode(source), useAtlas) : prepared.GetAwaiter().GetResult(); // completed: no wait
            r = load(p);
            if (!p.padded && p.w * p.h >= kReleasablePixels)
                _lastDrawn[source] = _frame;
        }
        catch (Exception ex)
        {
            source.failed = true;
            _logger.error($"Can't load texture {source.key}: {ex.Message}");
            r = new TextureRegion(magenta, 0, 0, true);
        }
        _regions[source] = r;
        return r;
    }

    private TextureRegion load(Prepared p)
    {
        if (p.padded)
            return place(p.pixels, p.w, p.h) with { opaque = p.opaque };
        var tex = new Texture2D(_device, p.w, p.h);
        tex.SetData(p.pixels, 0, p.w * p.h);
        _owned.Add(tex);
        return new TextureRegion(tex, 0, 0, p.opaque);
    }

    /// <summary>Premultiplied pixels of a picture, row by row from the top.</summary>
    internal readonly record struct Decoded(Color[] pixels, int w, int h);

    /// <summary>Pixels ready for the device: for an atlas page with the margin around (w, h the inner size).</summary>
    private readonly record struct Prepared(Color[] pixels, int w, int h, bool padded, bool opaque);

    private static Decoded decode(TextureSource source)
    {
        if (source.filePath is not null || source.encoded is not null)
            return decodeImage(source);
        var rgba = source.rgba!;
        var px = new Color[source.width * source.height];
        for (int i = 0, j = 0; i < px.Length; i++, j += 4)
        {
            var a = rgba[j + 3];
            px[i] = new Color((byte)(rgba[j] * a / 255), (byte)(rgba[j + 1] * a / 255), (byte)(rgba[j + 2] * a / 255), a);
        }
        return new Decoded(px, source.width, source.height);
    }

    // Decodes as the framework's own texture loading does (RGBA, then its premultiplication), but
    // needs no graphics device, so it runs on any thread.
    internal static Decoded decodeImage(TextureSource source)
    {
        var bytes = source.encoded ?? File.ReadAllBytes(source.filePath!);
        var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        DefaultColorProcessors.PremultiplyAlpha(image.Data);
        var px = new Color[image.Width * image.Height];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color>(image.Data.AsSpan(0, px.Length * 4)).CopyTo(px);
        return new Decoded(px, image.Width, image.Height);
    }

    // Edge pixels repeated into the margin, so filtering never picks up a neighbour on the page.
    private static Prepared prepare(Decoded d, bool atlas)
    {
        var opaque = Opaque(d.pixels);
        if (!atlas || d.w > kMaxAtlasSide || d.h > kMaxAtlasSide)
            return new Prepared(d.pixels, d.w, d.h, false, opaque);
        int w = d.w, h = d.h, pw = w + 2 * kPad, ph = h + 2 * kPad;
        var padded = new Color[pw * ph];
        var pixels = d.pixels;
        for (var y = 0; y < ph; y++)
        {
            var sy = Math.Clamp(y - kPad, 0, h - 1);
            var row = y * pw;
            Array.Fill(padded, pixels[sy * w], row, kPad);
            Array.Copy(pixels, sy * w, padded, row + kPad, w);
            Array.Fill(padded, pixels[sy * w + w - 1], row + kPad + w, kPad);
        }
        return new Prepared(padded, w, h, true, opaque);
    }

    private static bool Opaque(Color[] pixels)
    {
        foreach (var c in pixels)
        {
            if (c.A != 255)
                return false;
        }
        return true;
    }

    private TextureRegion place(Color[] padded, int w, int h)
    {
        var pw = w + 2 * kPad;
        var ph = h + 2 * kPad;
        if (_page is null || _shelfX + pw > kPageWidth)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_page is null || _shelfY + ph > kPageHeight)
        {
            _page = _spare.Count > 0 ? _spare.Dequeue() : new Texture2D(_device, kPageWidth, kPageHeight);
            _owned.Add(_page);
            pageCount++;
            _shelfX = 0;
            _shelfY = 0;
            _shelfHeight = 0;
        }
        _page.SetData(0, new Rectangle(_shelfX, _shelfY, pw, ph), padded, 0, pw * ph);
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
        while (_spare.Count > 0)
            _spare.Dequeue().Dispose();
        _regions.Clear();
        _pending.Clear();
        _lastDrawn.Clear();
        _released.Clear();
        _page = null;
    }
}
