using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Trevanto.Engine.Assets;
using Trevanto.Engine.Logging;
using Trevanto.Engine.MonoGame.Rendering;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Bench;

/// <summary>
/// Arranging the longest tutorial note of a language into the note's width with the real fonts (glyphs
/// already measured once, as in a running game).
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    private FontLibrary? _fonts;
    private string _text = "";

    [Params("en", "de", "fr", "it", "es", "pt", "ru", "ja", "zh")]
    public string language { get; set; } = "en";

    [GlobalSetup]
    public void setup()
    {
        var assets = AssetPaths.Locate();
        _fonts = new FontLibrary(assets.fonts, new Logger());
        var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(assets.lang, language + ".json")))!;
        _text = table.Where(t => t.Key.StartsWith("tut", StringComparison.Ordinal)).MaxBy(t => t.Value.Length).Value;
        _ = arrange();
    }

    [GlobalCleanup]
    public void cleanup() => _fonts?.Dispose();

    // The tutorial note: 34 px text in a 3.8 wide note with its margins.
    [Benchmark]
    public TextLayout arrange() =>
        TextLayout.Arrange(_text, Maths.Color.Black, true, Fonts.kSans, 0.34f, 1f, TextAlignment.Center, TextAnchor.MiddleCenter, _fonts!, 3.3f);
}
