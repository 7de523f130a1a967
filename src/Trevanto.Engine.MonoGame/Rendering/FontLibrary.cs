using FontStashSharp;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.MonoGame.Rendering;

/// <summary>
/// The font faces by name, each with per-glyph fallback: "Sans" = DejaVu Sans → Droid Sans Fallback
/// (Japanese, Chinese); "SansBold" = DejaVu Sans Bold → Sans; "Display" = Comic Neue Bold → Sans.
/// A missing file is skipped with a warning (the next face of the chain is used); an unknown name
/// uses "Sans". Also measures text for layout.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    private const int kMeasurePixels = 64;

    private readonly Dictionary<string, FontSystem?> _systems = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]?> _files = new(StringComparer.Ordinal);
    private readonly string _folder;
    private readonly Logger _logger;
    private readonly ApproximateTextMeasurer _fallbackMeasurer = new();

    public FontLibrary(string folder, Logger logger)
    {
        _folder = folder;
        _logger = logger;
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
        var fs = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 1024, TextureHeight = 1024 });
        var added = 0;
        foreach (var file in Fonts.files[name])
        {
            var bytes = read(file);
            if (bytes is null)
                continue;
            try
            {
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

    private byte[]? read(string file)
    {
        if (_files.TryGetValue(file, out var b))
            return b;
        var path = Path.Combine(_folder, file);
        try
        {
            b = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _logger.warning($"Font file {path} missing; falling back to the next face");
            b = null;
        }
        _files[file] = b;
        return b;
    }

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
    }
}
