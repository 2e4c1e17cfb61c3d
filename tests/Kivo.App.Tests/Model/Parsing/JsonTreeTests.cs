/*
 * Pins down JsonTree, which turns JSON text or bytes into plain values: long or double, string,
 * bool, null, lists and dictionaries that keep document order. On a refusal Parse throws
 * JsonTreeException, while TryParse returns false and hands the reason out. The last two tests
 * move on to PropertyDocument.ReadObject, which also demands an object at the top level and
 * ignores text before the first brace.
 */
using Kivo.App.Model.Parsing;

namespace Kivo.App.Tests.Model.Parsing;

public sealed class JsonTreeTests
{
    /// <summary>
    /// The kind follows from how the number is written and how large it is. "1.0" and "1e2" are
    /// whole but read as double because of the fraction and the exponent, and 9223372036854775808,
    /// one past long.MaxValue, turns into a double instead of failing.
    /// </summary>
    public static TheoryData<string, object?> Scalars => new()
    {
        { "1", 1L },
        { "-9223372036854775808", long.MinValue },
        { "9223372036854775808", 9223372036854775808d },
        { "1.5", 1.5d },
        { "1e2", 100d },
        { "1.0", 1d },
        { "\"t\\u00e9xt\"", "téxt" },
        { "true", true },
        { "false", false },
        { "null", null },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Integers_are_64_bit_and_other_numbers_double(string json, object? expected)
    {
        Assert.Equal(expected, JsonTree.Parse(json));
    }

    [Fact]
    public void Objects_keep_document_order_and_a_repeated_key_keeps_its_place_and_last_value()
    {
        var tree = (IReadOnlyDictionary<string, object?>)JsonTree.Parse("""{"z":1,"a":[1,"x",{"k":null}],"m":2,"z":3}""")!;
        Assert.Equal(["z", "a", "m"], tree.Keys);
        Assert.Equal(3L, tree["z"]);
        var list = (IReadOnlyList<object?>)tree["a"]!;
        Assert.Equal(3, list.Count);
        // The indexer throws on an absent key, so this also proves that a member holding null is
        // kept.
        Assert.Null(((IReadOnlyDictionary<string, object?>)list[2]!)["k"]);
    }

    [Theory]
    [InlineData(63)]
    [InlineData(64)]
    public void Nesting_up_to_the_limit_reads(int depth)
    {
        object? tree = JsonTree.Parse(new string('[', depth) + new string(']', depth));
        Assert.IsType<List<object?>>(tree);
    }

    [Theory]
    [InlineData(65)]
    [InlineData(200_000)]
    public void Deeper_nesting_is_refused_with_a_clear_reason_not_a_stack_overflow(int depth)
    {
        // A reader that recursed 200,000 levels could exhaust the stack, which ends the process
        // and cannot be caught, so the limit has to stop it on the way down.
        JsonTreeException ex = Assert.Throws<JsonTreeException>(() => JsonTree.Parse(new string('[', depth) + new string(']', depth)));
        Assert.Contains("deeper than 64", ex.Message, StringComparison.Ordinal);
        // The same limit holds for nested objects, and TryParse reports it without throwing.
        Assert.False(JsonTree.TryParse(string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth), out _, out string? error));
        Assert.Contains("deeper than 64", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// 1e400 obeys JSON's grammar but overflows a double, and it is refused like broken text. A
    /// second value after the first and a trailing comma are refused as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"a\":}")]
    [InlineData("{} {}")]
    [InlineData("[1,]")]
    [InlineData("{'a':1}")]
    [InlineData("1e400")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void Malformed_text_is_refused(string json)
    {
        Assert.Throws<JsonTreeException>(() => JsonTree.Parse(json));
    }

    [Fact]
    public void A_document_over_the_size_limit_is_refused_before_it_is_read()
    {
        // The array holds zero bytes, which are not JSON. Wording about the size therefore shows
        // that the length is checked before the content.
        JsonTreeException ex = Assert.Throws<JsonTreeException>(() => JsonTree.Parse(new byte[JsonTree.MAXIMUM_BYTES + 1]));
        Assert.Contains("more than the", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_byte_order_mark_is_skipped()
    {
        Assert.Equal(1L, JsonTree.Parse([0xEF, 0xBB, 0xBF, (byte)'1']));
    }

    /// <summary>
    /// ReadObject returns null for each of these, so only the error text tells valid JSON of the
    /// wrong kind from text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "The document is not a JSON object.")]
    [InlineData("\"text\"", "The document is not a JSON object.")]
    [InlineData("null", "The document is not a JSON object.")]
    [InlineData("{", "The document is not valid JSON")]
    public void A_property_document_must_be_an_object(string json, string reason)
    {
        Assert.Null(PropertyDocument.ReadObject(json, out string? error));
        Assert.StartsWith(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Anything_before_the_first_brace_of_a_stored_document_is_ignored()
    {
        Assert.NotNull(PropertyDocument.ReadObject("garbage\u0000{\"id\":\"x\"}", out _));
        Assert.Equal("{\"a\":1}", JsonUtils.StripAnyPrecursoryData("xx{\"a\":1}"));
        // With no brace to cut at, the text comes back whole instead of empty.
        Assert.Equal("no brace", JsonUtils.StripAnyPrecursoryData("no brace"));
    }
}
