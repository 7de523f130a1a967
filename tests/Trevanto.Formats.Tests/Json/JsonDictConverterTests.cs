/*
 * Fixes what Parse returns: objects as dictionaries, arrays as lists, whole numbers as long, and
 * null for text that is malformed, not an object or nested too deeply.
 */
using Trevanto.Formats.Json;

namespace Trevanto.Formats.Tests.Json;

public class JsonDictConverterTests
{
    [Fact]
    public void ObjectsBecomeDictionariesAtEveryLevel()
    {
        Dictionary<string, object?> node = JsonDictConverter.Parse("""
            {"v":7,"cr":1766000000123,"pr":0.5,"rm":true,"pp":null,"dn":"Ann\u00e9",
             "pt":{"u1":{"st":2,"list":[1,"x",{"k":false}]}},"big":18446744073709551615}
            """)!;

        Assert.Equal(7L, node["v"]);
        Assert.Equal(1766000000123L, node["cr"]);
        Assert.Equal(0.5, node["pr"]);
        Assert.Equal(true, node["rm"]);
        Assert.Null(node["pp"]);
        Assert.Equal("Ann\u00e9", node["dn"]);
        // This is the largest unsigned 64-bit number, too big for long, so it arrives as a double
        // and loses exactness.
        Assert.Equal(18446744073709551615d, node["big"]);
        var participant = (Dictionary<string, object?>)((Dictionary<string, object?>)node["pt"]!)["u1"]!;
        Assert.Equal(2L, participant["st"]);
        var list = (List<object?>)participant["list"]!;
        Assert.Equal(1L, list[0]);
        Assert.Equal(false, ((Dictionary<string, object?>)list[2]!)["k"]);
        // The keys are expected in the order of the text.
        Assert.Equal(["v", "cr", "pr", "rm", "pp", "dn", "pt", "big"], node.Keys);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("{\"a\":")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{'a':1}")]
    public void TextThatIsNotAnObjectGivesNull(string? json) => Assert.Null(JsonDictConverter.Parse(json));

    [Fact]
    public void NestingBeyondTheDatabaseDepthGivesNull()
    {
        // Depth counts the objects: nested(2) is {"a":{"a":1}}. The limit itself is accepted and
        // one more refused; 100,000 levels must also give null instead of exhausting the stack.
        static string nested(int depth) => string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
        Assert.NotNull(JsonDictConverter.Parse(nested(JsonDictConverter.kMaxDepth)));
        Assert.Null(JsonDictConverter.Parse(nested(JsonDictConverter.kMaxDepth + 1)));
        Assert.Null(JsonDictConverter.Parse(nested(100_000)));
    }
}
