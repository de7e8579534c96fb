/*
 * Fixes how a parsed JSON tree is read by key, index and conversion, and how it is written back.
 * Absent data gives a null node instead of an exception, so lookups can be chained, while
 * malformed text throws ArgumentException. Several tests parse the same Doc, so a change to it
 * must be carried into the counts, the key order and the compact string they expect.
 */
namespace Engine.Tests.Storage;

public sealed class JSONNodeTests
{
    /// <summary>
    /// Holds each JSON kind once at the top level, plus an explicit null to compare with a key that
    /// is absent.
    /// </summary>
    const string Doc = """
        {
          "ironsource_key_android": "abc",
          "count": 3,
          "ratio": 0.25,
          "on": true,
          "nothing": null,
          "list": [ "a", 2, false, { "x": -1 } ],
          "nested": { "b": 1, "a": 2 }
        }
        """;

    [Fact]
    public void ReadsValuesByKeyAndIndex()
    {
        var n = JSONNode.Parse(Doc);
        Assert.True(n.IsObject);
        Assert.Equal("abc", n["ironsource_key_android"].Value);
        Assert.Equal("abc", (string?)n["ironsource_key_android"]);
        Assert.Equal(3, n["count"].AsInt);
        Assert.Equal(0.25f, n["ratio"].AsFloat);
        Assert.True(n["on"].AsBool);
        Assert.Equal(4, n["list"].Count);
        Assert.Equal("a", n["list"][0].Value);
        Assert.Equal(2, n["list"][1].AsInt);
        Assert.False(n["list"][2].AsBool);
        Assert.Equal(-1, n["list"][3]["x"].AsInt);
        Assert.Equal(["b", "a"], n["nested"].Keys); // document order
        Assert.Equal([1, 2], n["nested"].Select(c => c.AsInt));
        Assert.Equal(7, n.Count);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("nothing")]
    public void MissingAndNullValuesAreNullNodes(string key)
    {
        var n = JSONNode.Parse(Doc);
        var v = n[key];
        Assert.True(v.IsNull);
        Assert.Null((string?)v);
        Assert.Equal("", v.Value);
        Assert.Equal(0, v.AsInt);
        Assert.False(v.AsBool);
        Assert.True(v["deeper"][3]["still"].IsNull); // lookups chain without throwing
        Assert.Empty(v.Children);
        // The node is a real object that compares equal to null through its own operator, so an
        // "is null" test would give a different answer.
        Assert.True(v == null);
    }

    [Theory]
    [InlineData("ironsource_key_android", "string")]
    [InlineData("count", "number")]
    [InlineData("ratio", "number")]
    [InlineData("on", "boolean")]
    [InlineData("list", "array")]
    [InlineData("nested", "object")]
    [InlineData("nothing", "")]
    public void EachNodeIsOfOneKind(string key, string kind)
    {
        var n = JSONNode.Parse(Doc)[key];
        // Joins the name of every kind the node claims. A node claiming two would give something
        // like "string,number" and fail, and a JSON null claims none, which leaves an empty
        // string.
        string seen = string.Join(",", new[]
        {
            n.IsString ? "string" : null, n.IsNumber ? "number" : null, n.IsBoolean ? "boolean" : null,
            n.AsArray is not null ? "array" : null, n.AsObject is not null ? "object" : null,
        }.Where(k => k is not null));
        Assert.Equal(kind, seen);
    }

    [Fact]
    public void OutOfRangeIndexIsANullNode()
    {
        var list = JSONNode.Parse(Doc)["list"];
        // The list has four items, so 4 is the first index past the end. The check on item 0 shows
        // that the comparison with null is not simply true for any node.
        Assert.True(list[4] == null);
        Assert.True(list[-1] == null);
        Assert.False(list[0] == null);
    }

    [Fact]
    public void TextConversionsFollowTheValue()
    {
        var n = JSONNode.Parse("{\"n\":\"12\",\"t\":\"true\",\"big\":12345678901}");
        Assert.Equal(12, n["n"].AsInt); // numbers in strings read as numbers
        Assert.True(n["t"].AsBool);
        // This number is above int.MaxValue (2147483647), so it needs AsLong. Value returns its
        // digits without an exponent.
        Assert.Equal(12345678901L, n["big"].AsLong);
        Assert.Equal("12345678901", n["big"].Value);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void BlankTextIsANullNode(string? text) => Assert.True(JSONNode.Parse(text).IsNull);

    /// <summary>
    /// A text cut short, single quotes, and a missing comma.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("{'a':1}")]
    [InlineData("[1 2]")]
    public void MalformedTextThrowsArgumentException(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => JSONNode.Parse(text));
        Assert.Contains("JSON parse error", e.Message);
    }

    [Fact]
    public void WritesBackAsCompactJson()
    {
        var n = JSONNode.Parse(Doc);
        string compact = n.ToString();
        Assert.Equal("{\"ironsource_key_android\":\"abc\",\"count\":3,\"ratio\":0.25,\"on\":true,\"nothing\":null,\"list\":[\"a\",2,false,{\"x\":-1}],\"nested\":{\"b\":1,\"a\":2}}", compact);
        // Assigning to an absent key adds it. Reading the text back makes the check independent of
        // whether the character is written escaped.
        n["added"] = "新";
        Assert.Equal("新", JSONNode.Parse(n.ToString())["added"].Value);
    }
}
