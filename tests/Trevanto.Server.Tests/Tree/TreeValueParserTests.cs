/*
 * Compares the parser's string tokens with what Utf8JsonWriter produces under relaxed escaping.
 * The tests feed JSON string literals to Check, which decodes them, builds the expected token with
 * Reference and tests both the route from a JSON element and the route from a plain string.
 */
using System.Text.Json;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Tests.Tree;

/// <summary>Texts are stored exactly as the JSON writer (relaxed escaping) writes them, whichever shortcut is taken.</summary>
public sealed class TreeValueParserTests
{
    private static string Reference(string value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer buffers its output, so it must be disposed, and thereby flushed, before the
        // buffer is read.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            w.WriteStringValue(value);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Takes one JSON string literal, quotes included; any other kind of value makes GetString
    /// throw or return null.
    /// </summary>
    private static void Check(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var expected = Reference(doc.RootElement.GetString()!);
        Assert.Equal(expected, TreeValueParser.StringToken(doc.RootElement));
        Assert.Equal(expected, JsonTokens.String(doc.RootElement.GetString()!));
    }

    [Theory]
    [InlineData("\"\"")]
    [InlineData("\"QUJD+/=09azAZ\"")]
    [InlineData("\" !#$%&'()*+,-./:;<=>?@[]^_`{|}~\"")]
    [InlineData("\"a\\\"b\"")]
    [InlineData("\"back\\\\slash\"")]
    [InlineData("\"\\/\\u0041\\n\\t\\u0007\"")]
    [InlineData("\"caf\u00e9 \u00fc \ud83d\ude00\"")]
    [InlineData("\"\\ud83d\\ude00 \\u00e9\"")]
    [InlineData("\"\u2028\u2029\u007f\"")]
    public void TextTokensMatchTheWritersForm(string json) => Check(json);

    [Theory]
    [InlineData("QUJD+/=")]
    [InlineData("a\"b\\c")]
    [InlineData("caf\u00e9\n")]
    public void LongTextsMatch(string piece)
    {
        var text = string.Concat(Enumerable.Repeat(piece, 600));
        // The default serializer escapes characters such as + and é, and the relaxed one leaves
        // them alone. Both spellings mean the same text, so they must give the same token.
        Check(JsonSerializer.Serialize(text));
        Check(JsonSerializer.Serialize(text, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    [Fact]
    public void EveryPrintableAsciiCharacterMatches()
    {
        // Covers U+0020 to U+007E, 95 characters; the delete character at U+007F is left out.
        for (char c = ' '; c < '\u007f'; c++)
        {
            Check(JsonSerializer.Serialize(new string(c, 3)));
            Check(JsonSerializer.Serialize(new string(c, 3), new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        }
    }
}
