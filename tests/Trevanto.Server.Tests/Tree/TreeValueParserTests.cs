using System.Text.Json;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Tests.Tree;

/// <summary>Texts taken as sent must be stored exactly as decoding and writing them again would store them.</summary>
public sealed class TreeValueParserTests
{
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
    public void TextTokensMatchTheDecodedAndRewrittenForm(string json)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(JsonTokens.String(doc.RootElement.GetString()!), TreeValueParser.StringToken(doc.RootElement));
    }

    [Fact]
    public void EveryPrintableAsciiCharacterMatches()
    {
        for (char c = ' '; c < '\u007f'; c++)
        {
            var json = JsonSerializer.Serialize(new string(c, 3));
            using var doc = JsonDocument.Parse(json);
            Assert.Equal(JsonTokens.String(doc.RootElement.GetString()!), TreeValueParser.StringToken(doc.RootElement));
        }
    }
}
