/*
 * Runs one JSON text through two readers, JsonTree.Parse and PropertyDocument.ReadObject, and
 * takes the tree's answer as the reference. Plain flattens a whole document into one string, so
 * order, kinds and values are compared together before each key is looked up alone. The typed
 * look-ups then go through JsonUtils on both maps, and the last theory checks the reasons given
 * for refusals. Each view is disposable and is held in a using.
 */
using Kivo.App.Model.Parsing;

namespace Kivo.App.Tests.Model.Parsing;

/// <summary>A document read as its bytes answers what the tree of the same text holds.</summary>
public sealed class JsonObjectViewTests
{
    /// <summary>The value written out with the kind of every part, so two readings compare whole.</summary>
    private static string Plain(object? value) => value switch
    {
        IReadOnlyDictionary<string, object?> map => "{" + string.Join(",", map.Select(p => p.Key + ":" + Plain(p.Value))) + "}",
        IReadOnlyList<object?> list => "[" + string.Join(",", list.Select(Plain)) + "]",
        null => "null",
        _ => value.GetType().Name + " " + Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture),
    };

    [Theory]
    [InlineData("""{"z":1,"a":[1,"x",{"k":null}],"m":2.5,"z":3}""")]
    [InlineData("""{"a":1,"b":2,"\u0061":3}""")]
    [InlineData("""{"processedPhotosphereId":1,"processedSceneId":2,"processedPhotosphereId":3}""")]
    [InlineData("""{"abcdefghXXijklmnop":1,"abcdefghYYijklmnop":2}""")]
    [InlineData("""{"k0":0,"k1":1,"k2":2,"k3":3,"k4":4,"k5":5,"k6":6,"k7":7,"k8":8,"k9":9,"k10":10,"k11":11,"k12":12,"k13":13,"k14":14,"k15":15,"k16":16,"k3":"again"}""")]
    [InlineData("""{"k0":0,"k1":1,"k2":2,"k3":3,"k4":4,"k5":5,"k6":6,"k7":7,"k8":8,"k9":9,"k10":10,"k11":11,"k12":12,"k13":13,"k14":14,"k15":15,"k16":16,"\u006b7":"again","k17":17}""")]
    [InlineData("""{"k0":0,"k1":1,"k2":2,"k3":3,"k4":4,"k5":5,"k6":6,"k7":7,"k8":8,"k9":9,"k10":10,"k11":11,"k12":12,"k13":13,"k14":14,"k15":15,"k16":16,"k\u0031":"k1 again"}""")]
    [InlineData("""{"n":9223372036854775808,"i":-9223372036854775808,"t":"t\u00e9xt","b":true,"f":false,"o":{},"l":[]}""")]
    public void Keys_values_order_and_repeated_keys_are_those_of_the_tree(string json)
    {
        var tree = (IReadOnlyDictionary<string, object?>)JsonTree.Parse(json)!;
        using JsonObjectView view = PropertyDocument.ReadObject(json, out string? error) ?? throw new InvalidOperationException(error);

        Assert.Equal(Plain(tree), Plain(view));
        Assert.Equal(tree.Count, view.Count);
        Assert.Equal(tree.Keys, view.Keys);
        // Listing and look-up are checked apart, because a map could list the last value of a
        // repeated key and still find the first one.
        foreach (string key in tree.Keys)
        {
            Assert.True(view.TryGetValue(key, out object? value));
            Assert.Equal(Plain(tree[key]), Plain(value));
        }
        Assert.False(view.ContainsKey("missing"));
    }

    [Fact]
    public void Typed_look_ups_read_as_they_read_the_tree()
    {
        const string json = """{"i":7,"r":2.5,"big":1e12,"s":"12","b":true,"o":{},"inf":1e400}""";
        // The tree refuses 1e400 outright, so it is built from a text with 0 in that place. The
        // view accepts the document and fails only when that value is converted.
        var tree = (IReadOnlyDictionary<string, object?>)JsonTree.Parse(json.Replace("1e400", "0", StringComparison.Ordinal))!;
        using JsonObjectView view = PropertyDocument.ReadObject(json, out _)!;
        foreach (IReadOnlyDictionary<string, object?> map in new[] { tree, view })
        {
            // Fresh locals for each map keep a value read from the tree from passing as one read
            // from the view.
            int i = 0, s = 0, r = 0;
            float f = 0;
            bool b = false;
            string? text = null;
            Assert.True(JsonUtils.TryToGetInt(map, "i", ref i, null) && i == 7);
            Assert.True(JsonUtils.TryToGetInt(map, "s", ref s, null) && s == 12);
            Assert.True(JsonUtils.TryToGetInt(map, "r", ref r, null) && r == 2);
            Assert.True(JsonUtils.TryToGetFloat(map, "big", ref f, null) && f == 1e12f);
            Assert.True(JsonUtils.TryToGetBool(map, "b", ref b, null) && b);
            Assert.True(JsonUtils.TryToGetString(map, "r", ref text, null) && text == "2.5");
            // 1e12 fits a float but is far above the largest int, 2147483647, so only the integer
            // read throws. A missing key returns false instead of throwing.
            Assert.Throws<JsonConversionException>(() => JsonUtils.TryToGetInt(map, "big", ref i, null));
            Assert.Throws<JsonConversionException>(() => JsonUtils.TryToGetString(map, "o", ref text, null));
            Assert.False(JsonUtils.TryToGetInt(map, "missing", ref i, null));
        }
        // A number beyond a double's range reads as no kind at all.
        float g = 0;
        string? t = null;
        Assert.Throws<JsonConversionException>(() => JsonUtils.TryToGetFloat(view, "inf", ref g, null));
        Assert.Throws<JsonConversionException>(() => JsonUtils.TryToGetString(view, "inf", ref t, null));
    }

    [Theory]
    [InlineData(65, "deeper than 64")]
    [InlineData(0, "not valid JSON")]
    public void A_document_the_tree_refuses_is_refused_with_the_tree_s_reason(int depth, string reason)
    {
        // The depth also picks the case: 65 builds objects nested one level past the limit of 64
        // around a 1, and 0 gives an object whose key has no value.
        string json = depth > 0 ? string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth) : "{\"a\":}";
        Assert.Null(PropertyDocument.ReadObject(json, out string? error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}
