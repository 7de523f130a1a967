/*
 * Pins down SourceScanner and PngHeader on data held in memory, so neither the sprite folder nor
 * the source tree is read. Check runs against a small fixed sprite set, Literals and Lookups
 * against one-line code samples, and PngHeader.Read against short byte arrays.
 */
namespace Trevanto.Assets.Tests;

public class SourceScannerTests
{
    private static readonly HashSet<string> _sprites = ["Guest-Ita-M", "Guest-Ita-F", "Flag-Ita", "tipCounter-0", "handOpened", "button-ok-up"];

    /// <summary>
    /// Three outcomes: true when a sprite fits, false for a sprite-like name without one, null for
    /// text of no known shape. "Guest-{0}-{1}" turns into ^Guest-.+-.+$ and finds Guest-Ita-M,
    /// while "rank-" is a known prefix that no entry starts with.
    /// </summary>
    [Theory]
    [InlineData("Guest-Ita-M", true)]
    [InlineData("Guest-Xyz-M", false)]
    [InlineData("Guest-{0}-{1}", true)]
    [InlineData("Guest-{cc}-F", true)]
    [InlineData("Table-{0}", false)]
    [InlineData("Flag-", true)]
    [InlineData("rank-", false)]
    [InlineData("tipCounter-7", false)]
    [InlineData("handOpened", true)]
    [InlineData("handPointing", false)]
    [InlineData("button-{name}-up", true)]
    [InlineData("button-ok-down", false)]
    [InlineData("handScale", null)]
    [InlineData("Hand Scale: ", null)]
    [InlineData("Guest seat entry for table not empty for guest", null)]
    [InlineData("ClassicGame", null)]
    public void ClassifiesLiterals(string literal, bool? exists)
    {
        Assert.Equal(exists, SourceScanner.Check(literal, _sprites));
    }

    [Fact]
    public void ReadsPlainEscapedAndInterpolatedLiterals()
    {
        const string kCode = "var a = \"Flag-\" + cc; var b = $\"Guest-{cc}-{g}\"; var c = \"say \\\"hi\\\"\"; // \"x\"";
        var found = SourceScanner.Literals(kCode).ToList();
        Assert.Contains("Flag-", found);
        Assert.Contains("Guest-{cc}-{g}", found);
        Assert.Contains("say \"hi\"", found);
    }

    [Fact]
    public void FindsNamesHandedToTheSpriteRegistry()
    {
        // Spaces around the argument are accepted; get(name) yields nothing because the pattern
        // needs a quoted literal.
        const string kCode = "var a = world.sprites.tryGet(\"logoTrevanto\"); var b = sprites.get( \"panelWood\" ); var c = sprites.get(name);";
        Assert.Equal(["logoTrevanto", "panelWood"], SourceScanner.Lookups(kCode));
    }

    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 140, 0, 0, 0, 200, 8, 6, 0, 0, 0, 0, 0, 0, 0 }, 140, 200)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 0, 0, 0, 0, 200, 8, 6, 0, 0, 0, 0, 0, 0, 0 }, 0, 0)]
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 0, 0, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0, 0, 0, 0, 0 }, 0, 0)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, 0, 0)]
    public void PngHeaderGivesTheSizeOrRejects(byte[] data, int width, int height)
    {
        var size = PngHeader.Read(data);
        // Width 0 marks the rows where Read must give null: a zero width, a wrong signature, or
        // fewer than 33 bytes.
        if (width == 0)
            Assert.Null(size);
        else
            Assert.Equal((width, height), size);
    }
}
