/*
 * Checks how FontLibrary copes when font files are missing, and that the shipped files cover the
 * scripts in use. The first two tests give the library a temporary folder holding one font file or
 * none, which Dispose removes with its contents; the last test reads the real assets folder.
 * Outcomes are read back as text widths at size 1 and as messages in the test logger.
 */
using Trevanto.Engine.Assets;
using Trevanto.Engine.Logging;
using Trevanto.Engine.MonoGame.Rendering;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Tests.Rendering;

public sealed class FontFallbackTests : TestWorld
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trevanto-fonts-" + Guid.NewGuid().ToString("N"));

    public FontFallbackTests() => Directory.CreateDirectory(_dir);

    public override void Dispose()
    {
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    [Fact]
    public void A_missing_face_falls_back_to_the_next_one_with_a_warning()
    {
        // This is the sole file in the folder, so kDisplay cannot get ComicNeue-Bold.otf and has
        // to end on the face kSansBold uses.
        File.Copy(Path.Combine(AssetPaths.Locate().fonts, "DejaVuSans-Bold.ttf"), Path.Combine(_dir, "DejaVuSans-Bold.ttf"));
        var logger = testLogger();
        using var fonts = new FontLibrary(_dir, logger);
        var display = fonts.measureWidth(Fonts.kDisplay, 1f, "Trevanto");
        Assert.Equal(fonts.measureWidth(Fonts.kSansBold, 1f, "Trevanto"), display, 3); // same face after fallback
        // Eight letters at size 1: the range allows 0.375 to 0.75 per letter.
        Assert.InRange(display, 3f, 6f);
        Assert.Contains(logger.warnings, w => w.Contains("ComicNeue-Bold.otf", StringComparison.Ordinal));
        Assert.Contains(logger.warnings, w => w.Contains("DroidSansFallbackFull.ttf", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_any_font_text_is_measured_approximately_and_one_error_is_logged()
    {
        var logger = testLogger();
        using var fonts = new FontLibrary(_dir, logger);
        Assert.Equal(new ApproximateTextMeasurer().measureWidth("Sans", 1f, "abc"), fonts.measureWidth("Sans", 1f, "abc"));
        Assert.Equal(1.2f, fonts.lineHeight("NoSuchFace", 1f));
        expectError("No font available for Sans");
        // Two faces were asked for, yet the log holds one entry, for the face asked first.
        Assert.Equal(["No font available for Sans"], logger.errors);
    }

    [Fact]
    public void The_shipped_faces_cover_all_nine_languages()
    {
        var logger = testLogger();
        using var fonts = new FontLibrary(AssetPaths.Locate().fonts, logger);
        foreach (var face in new[] { Fonts.kSans, Fonts.kSansBold, Fonts.kDisplay })
        {
            // The bound is an average per character: the seven letters of Welcome must measure
            // more than 2.1.
            foreach (var text in new[] { "Welcome", "Äöüß", "àéîõç", "¡ñ¿", "Добро", "カフェへようこそ", "欢迎来到咖啡馆" })
                Assert.True(fonts.measureWidth(face, 1f, text) > 0.3f * text.Length, $"{face}: {text}");
        }
        Assert.Empty(logger.warnings);
    }
}
