/*
 * Checks how JsonValue reads, parses and changes JSON. The shared Doc holds one member of each
 * shape the tests read, and the theories index into it to pin what text, AsLong, AsInt, AsBool and
 * Count give when the member is of another kind. Two outcomes are kept apart: a missing member
 * inside a parsed document reads as empty, while an empty document is "no value" and throws on
 * reading. Malformed text and duplicate keys fail while parsing, through both Parse and ParseUtf8.
 */
using HenLens.Net;

namespace HenLens.Tests.Net;

public sealed class JsonValueTests
{
    const string Doc = """
        {"s":"text","n":152,"big":10000000000000000,"f":2.75,"t":true,"z":null,"o":{"a":"x"},"l":[1,"2",{"k":"v"}],"e":"","ns":"42"}
        """;

    /// <summary>
    /// Conversions that do not fit still give a number: "big" overflows int and clamps to
    /// int.MaxValue, 2.75 truncates to 2, and the string "42" reads as 42. AsBool stays false for
    /// that string, though the number 152 reads as true.
    /// </summary>
    [Theory]
    // key, text, long, int, bool, present, null, count
    [InlineData("s", "text", 0, 0, false, true, false, 0)]
    [InlineData("n", "152", 152, 152, true, true, false, 0)]
    [InlineData("big", "10000000000000000", 10000000000000000, int.MaxValue, true, true, false, 0)]
    [InlineData("f", "2.75", 2, 2, true, true, false, 0)]
    [InlineData("t", "true", 1, 1, true, true, false, 0)]
    [InlineData("z", "", 0, 0, false, false, true, 0)]
    [InlineData("absent", "", 0, 0, false, false, false, 0)]
    [InlineData("o", "", 0, 0, false, true, false, 1)]
    [InlineData("l", "", 0, 0, false, true, false, 3)]
    [InlineData("e", "", 0, 0, false, true, false, 0)]
    [InlineData("ns", "42", 42, 42, false, true, false, 0)]
    public void Members_read_forgivingly(string key, string text, long asLong, int asInt, bool asBool, bool present, bool isNull, int count)
    {
        var v = JsonValue.Parse(Doc)[key];
        Assert.Equal(text, v.text);
        Assert.Equal(asLong, v.AsLong);
        Assert.Equal(asInt, v.AsInt);
        Assert.Equal(asBool, v.AsBool);
        Assert.Equal(present, v.IsPresent);
        Assert.Equal(isNull, v.IsNull);
        Assert.Equal(count, v.Count);
    }

    [Fact]
    public void Paths_through_absent_members_and_past_the_end_stay_empty()
    {
        var root = JsonValue.Parse(Doc);
        Assert.Equal("v", root["l"][2]["k"].text);
        // Index 9 is past the three elements of "l", and the further step to "k" must stay empty
        // too, so callers can chain a path without testing every level.
        Assert.Equal("", root["l"][9]["k"].text);
        Assert.Equal(0, root["missing"][0]["deeper"].AsLong);
        Assert.Empty(root["missing"]["list"]);
        Assert.Equal("", root["s"]["not-an-object"].text);
        Assert.Equal(new[] { "1", "2", "{\"k\":\"v\"}" }, root["l"].Select(e => e.Kind == JsonKind.Object ? e.ToString() : e.text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData(null)]
    [InlineData("\uFEFF ")]
    public void An_empty_text_is_no_value_and_reading_it_fails(string? text)
    {
        // The text route has its byte order mark trimmed here, while ParseUtf8 gets the raw bytes
        // and must skip the mark itself. A null text becomes an empty byte array.
        foreach (var v in new[] { JsonValue.Parse(text?.TrimStart('\uFEFF')), JsonValue.ParseUtf8(System.Text.Encoding.UTF8.GetBytes(text ?? "")) })
            NoValue(v);
    }

    static void NoValue(JsonValue v)
    {
        Assert.True(v.IsNoValue);
        Assert.Throws<JsonNoValueException>(() => v["data"]);
        Assert.Throws<JsonNoValueException>(() => v[0]);
        Assert.Throws<JsonNoValueException>(() => v.text);
        Assert.Throws<JsonNoValueException>(() => v.Count);
    }

    [Theory]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("{\"data\": {\"x\": [1, 2")]
    [InlineData("nonsense")]
    [InlineData("{\"alias\":\"a\",\"alias\":\"b\"}")]
    [InlineData("{\"data\":{\"l\":[{\"id\":1,\"id\":2}]}}")]
    public void A_text_that_is_not_json_fails_to_parse(string text)
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonValue.Parse(text));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonValue.ParseUtf8(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void A_body_read_as_bytes_reads_as_its_text_does()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes("\uFEFF" + Doc);
        foreach (var root in new[] { JsonValue.ParseUtf8(bytes), JsonValue.Parse(Doc) })
        {
            Assert.Equal(Doc.Trim(), root.ToString());
            Assert.Equal("v", root["l"][2]["k"].text);
            Assert.Equal(10000000000000000, root["big"].AsLong);
        }
        // Bytes that are not UTF-8 read as stand-in characters, as they do in a text.
        Assert.Equal("\uFFFD(", JsonValue.ParseUtf8(new byte[] { (byte)'[', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)']' })[0].text);
    }

    [Fact]
    public void Members_can_be_added_to_an_object_only()
    {
        var o = JsonValue.Parse("{\"alias\":\"a\"}");
        // Taken before the calls to Set and read again after them, so a value handed out earlier
        // must survive a change to its parent.
        var alias = o["alias"];
        o.Set("address", "tz1x");
        o.Set("hasMetadata", true);
        Assert.Equal("{\"alias\":\"a\",\"address\":\"tz1x\",\"hasMetadata\":true}", o.ToString());
        Assert.Equal(("a", "tz1x", 3), (alias.text, o["address"].text, o.Count));
        // Written compact, as it was before any change.
        Assert.Equal("{\"a\":[1,2.50,\"\\u00E9\"]}", JsonValue.Parse("{ \"a\" : [1, 2.50, \"\u00e9\"] }").ToString());
        // The root here is an array, which has no member names to set.
        Assert.Throws<InvalidOperationException>(() => JsonValue.Parse("[1]").Set("address", "tz1x"));
    }
}
