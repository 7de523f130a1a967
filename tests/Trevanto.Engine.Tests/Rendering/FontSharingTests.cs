/*
 * Guards the on-demand loading of font files. The first test compares the line metrics LazySource
 * takes from the raw bytes with those of a fully loaded StbTrueTypeSharp font; the second compares
 * a FontLibrary with a FontSystem that was given its files up front. Both also check when a file
 * is really read, since equal numbers alone would not show that loading was put off.
 */
using FontStashSharp;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Trevanto.Engine.Assets;
using Trevanto.Engine.MonoGame.Rendering;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Tests.Rendering;

public sealed class FontSharingTests : TestWorld
{
    private static readonly string _fonts = AssetPaths.Locate().fonts;

    [Theory]
    [InlineData("DroidSansFallbackFull.ttf")]
    [InlineData("NotoSansCJKsc-Bold-Subset.otf")]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("ComicNeue-Bold.otf")]
    public void A_file_not_read_yet_gives_the_line_metrics_the_rasteriser_gives(string file)
    {
        var data = File.ReadAllBytes(Path.Combine(_fonts, file));
        using var eager = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(data);
        var metrics = LazySource.TryMetrics(data);
        Assert.NotNull(metrics);
        var loads = 0;
        // The callback stands for reading the file. It counts its calls and returns null, so the
        // sizes below must be answered from the metrics alone.
        using var lazy = new LazySource(metrics.Value, () => { loads++; return null; });
        foreach (var size in new[] { 6f, 10f, 13f, 16f, 24f, 40f, 64f, 96f, 127f, 320f })
        {
            eager.GetMetricsForSize(size, out var a, out var d, out var l);
            lazy.GetMetricsForSize(size, out var la, out var ld, out var ll);
            // Compared without a tolerance: a rounding difference at a single size fails the test.
            Assert.Equal((a, d, l), (la, ld, ll));
        }
        Assert.Equal(0, loads);
        // Twelve bytes cannot hold a usable font, and the answer is null instead of an exception.
        Assert.Null(LazySource.TryMetrics([0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0]));
    }

    [Fact]
    public void The_CJK_fallback_is_read_when_a_text_needs_it_and_measures_as_when_read_at_once()
    {
        var logger = testLogger();
        using var fonts = new FontLibrary(_fonts, logger);
        // Latin, Cyrillic, digits and signs must all be found before the CJK files are reached;
        // one missing glyph here would load them and fail the checks below.
        foreach (var face in new[] { Fonts.kSans, Fonts.kSansBold, Fonts.kDisplay })
            fonts.measureWidth(face, 1f, "Welcome, Äöüß àéîõç ¡ñ¿ Добро 0123456789 ×");
        Assert.True(fonts.fileLoaded("DejaVuSans.ttf"));
        Assert.False(fonts.fileLoaded("DroidSansFallbackFull.ttf"));
        Assert.False(fonts.fileLoaded("NotoSansCJKsc-Bold-Subset.otf"));

        using var atOnce = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 1024, TextureHeight = 512 });
        foreach (var file in Fonts.files[Fonts.kSans])
            atOnce.AddFont(File.ReadAllBytes(Path.Combine(_fonts, file)));
        const string kJapanese = "カフェへようこそ";
        // Measured at size 64 and divided by 64 to compare with the library's width at size 1.
        var expected = atOnce.GetFont(64).MeasureString(kJapanese).X / 64f;
        Assert.Equal(expected, fonts.measureWidth(Fonts.kSans, 1f, kJapanese), 4);
        Assert.Equal(atOnce.GetFont(64).LineHeight / 64f, fonts.lineHeight(Fonts.kSans, 1f), 4);
        Assert.True(fonts.fileLoaded("DroidSansFallbackFull.ttf"));
        Assert.Empty(logger.warnings);
    }
}
