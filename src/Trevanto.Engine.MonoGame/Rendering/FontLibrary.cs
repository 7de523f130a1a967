using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.MonoGame.Rendering;

/// <summary>
/// The font faces by name, each with per-glyph fallback: "Sans" = DejaVu Sans → Droid Sans Fallback
/// (Japanese, Chinese); "SansBold" = DejaVu Sans Bold → Sans; "Display" = Comic Neue Bold → Sans.
/// A missing file is skipped with a warning (the next face of the chain is used); an unknown name
/// uses "Sans". Also measures text for layout. Each font file is loaded once and shared by the faces
/// that use it (the rasteriser keeps its own copy of the file), and its bytes are not kept. A file that
/// is only ever a fallback (the CJK faces) is read when a text first needs a glyph from it.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    private const int kMeasurePixels = 64;

    private readonly Dictionary<string, FontSystem?> _systems = new(StringComparer.Ordinal);
    private readonly SharedSources _sources;
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly string _folder;
    private readonly Logger _logger;
    private readonly ApproximateTextMeasurer _fallbackMeasurer = new();

    public FontLibrary(string folder, Logger logger)
    {
        _folder = folder;
        _logger = logger;
        _sources = new SharedSources(this);
    }

    /// <summary>The font system for a face name, or null when no font file at all is available.</summary>
    public FontSystem? system(string name)
    {
        if (!Fonts.files.ContainsKey(name))
            name = Fonts.kSans;
        if (_systems.TryGetValue(name, out var s))
            return s;
        s = build(name);
        _systems[name] = s;
        return s;
    }

    private FontSystem? build(string name)
    {
        var fs = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 1024, TextureHeight = 512, FontLoader = _sources });
        var added = 0;
        foreach (var file in Fonts.files[name])
        {
            var bytes = _sources.has(file) ? [] : read(file);
            if (bytes is null)
                continue;
            try
            {
                _sources.file = file;
                fs.AddFont(bytes);
                added++;
            }
            catch (Exception ex)
            {
                _logger.warning($"Font {file} can't be used: {ex.Message}");
            }
        }
        if (added > 0)
            return fs;
        fs.Dispose();
        _logger.error("No font available for " + name);
        return null;
    }

    /// <summary>A fallback file read when first needed; one that can't be used then is left out with a warning.</summary>
    private IFontSource? loadLate(IFontLoader loader, string file)
    {
        if (read(file) is not { } bytes)
            return null;
        try
        {
            return loader.Load(bytes);
        }
        catch (Exception ex)
        {
            _logger.warning($"Font {file} can't be used: {ex.Message}");
            return null;
        }
    }

    private byte[]? read(string file)
    {
        if (_missing.Contains(file))
            return null;
        var path = Path.Combine(_folder, file);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _logger.warning($"Font file {path} missing; falling back to the next face");
            _missing.Add(file);
            return null;
        }
    }

    /// <summary>Whether a font file's glyphs are in memory (a fallback file is read when first needed).</summary>
    internal bool fileLoaded(string file) => _sources.read(file);

    public float measureWidth(string font, float size, string text)
    {
        var s = system(font);
        if (s is null)
            return _fallbackMeasurer.measureWidth(font, size, text);
        if (text.Length == 0)
            return 0f;
        return s.GetFont(kMeasurePixels).MeasureString(text).X / kMeasurePixels * size;
    }

    public float lineHeight(string font, float size)
    {
        var s = system(font);
        if (s is null)
            return _fallbackMeasurer.lineHeight(font, size);
        return s.GetFont(kMeasurePixels).LineHeight / (float)kMeasurePixels * size;
    }

    public void Dispose()
    {
        foreach (var s in _systems.Values)
            s?.Dispose();
        _systems.Clear();
        _sources.Dispose();
    }

    /// <summary>
    /// Loads each font file once for all faces: the face being built names the file it adds next, and a
    /// file loaded before is handed out again (its bytes are then not read). The sources are disposed
    /// with the library, not with a face.
    /// </summary>
    private sealed class SharedSources(FontLibrary owner) : IFontLoader, IDisposable
    {
        private readonly StbTrueTypeSharpLoader _loader = new(new StbTrueTypeSharpSettings());
        private readonly Dictionary<string, IFontSource> _byFile = new(StringComparer.Ordinal);

        /// <summary>Files that begin no face: only asked for glyphs the faces before them lack.</summary>
        private static readonly HashSet<string> _fallbackOnly = Fonts.files.Values.SelectMany(f => f.Skip(1))
            .Except(Fonts.files.Values.Select(f => f[0])).ToHashSet(StringComparer.Ordinal);

        public string file { get; set; } = "";

        public bool has(string name) => _byFile.ContainsKey(name);

        public bool read(string name) => _byFile.TryGetValue(name, out var s) && s is not LazySource { loaded: false };

        public IFontSource Load(byte[] data)
        {
            if (!_byFile.TryGetValue(file, out var source))
            {
                var name = file;
                source = _fallbackOnly.Contains(name) && LazySource.TryMetrics(data) is { } metrics
                    ? new LazySource(metrics, () => owner.loadLate(_loader, name))
                    : _loader.Load(data);
                _byFile[file] = source;
            }
            return new Borrowed(source);
        }

        public void Dispose()
        {
            foreach (var s in _byFile.Values)
                s.Dispose();
            _byFile.Clear();
        }
    }

    /// <summary>A shared source as one face sees it: the face's disposal leaves it alone.</summary>
    private sealed class Borrowed(IFontSource inner) : IFontSource
    {
        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
            inner.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

        public int? GetGlyphId(int codepoint) => inner.GetGlyphId(codepoint);

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            inner.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            inner.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
            inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize);

        public void Dispose()
        {
        }
    }
}
