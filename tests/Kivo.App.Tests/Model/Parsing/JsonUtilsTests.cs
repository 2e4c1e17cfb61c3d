/*
 * Fixes the conversion rules of JsonUtils, which reads typed values out of a JSON dictionary. One
 * wraps a single value under "k", and the theories pass it to the TryToGet methods. Three outcomes
 * must stay apart: a converted value returns true, a missing key returns false and leaves the
 * caller's variable alone, and a value that cannot convert throws JsonConversionException. The
 * remaining tests cover logging of missing keys, nested containers, records saved to and loaded
 * from files, and stored dates.
 */
using Kivo.App.Model.Parsing;
using Kivo.App.Tests.Core;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Tests.Model.Parsing;

public sealed class JsonUtilsTests
{
    private static IReadOnlyDictionary<string, object?> One(object? value) => new Dictionary<string, object?> { ["k"] = value };

    /// <summary>
    /// A key holding null counts as present and reads as empty text. Booleans come out in .NET's
    /// spelling, "True", not in JSON's.
    /// </summary>
    public static TheoryData<object?, string> Texts => new()
    {
        { "abc", "abc" }, { 42L, "42" }, { -1.25d, "-1.25" }, { 1e21d, "1E+21" }, { true, "True" }, { false, "False" }, { null, "" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Values_read_as_text(object? value, string expected)
    {
        // The start value differs from every expected text, so the null row proves that the empty
        // string was really written.
        string? text = "untouched";
        Assert.True(JsonUtils.TryToGetString(One(value), "k", ref text, null));
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// A half goes to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. Text is read
    /// as a whole number, so "-12" works while "1.5" is among the unconvertible values below.
    /// </summary>
    public static TheoryData<object?, int> Ints => new()
    {
        { 7L, 7 }, { 2.5d, 2 }, { 3.5d, 4 }, { -2.5d, -2 }, { "-12", -12 }, { true, 1 }, { false, 0 }, { null, 0 },
        { (long)int.MaxValue, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Values_read_as_32_bit_integers_rounding_halves_to_even(object? value, int expected)
    {
        // No row expects -99, so a read that returns true without writing a result fails.
        int result = -99;
        Assert.True(JsonUtils.TryToGetInt(One(value), "k", ref result, null));
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// Text may carry a fraction or an exponent here, so "-1e3" gives -1000, and a null gives 0 as
    /// it does for integers.
    /// </summary>
    public static TheoryData<object?, float> Floats => new()
    {
        { 7L, 7f }, { 0.1d, 0.1f }, { "2.5", 2.5f }, { "-1e3", -1000f }, { null, 0f }, { true, 1f },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Values_read_as_floats(object? value, float expected)
    {
        float result = -99;
        Assert.True(JsonUtils.TryToGetFloat(One(value), "k", ref result, null));
        Assert.Equal(expected, result);
    }

    [Theory]
    // Short fractions (read from their digits), and numbers only the full parser reads: more than 15
    // digits, exponents, integers beyond 64 bits.
    [InlineData("1234.5")]
    [InlineData("-0.5")]
    [InlineData("-0.0")]
    [InlineData("0.1")]
    [InlineData("0.000000000000001")]
    [InlineData("99999999999999.9")]
    [InlineData("16777217.25")]
    [InlineData("0.30000000000000004")]
    [InlineData("123456789012345.67")]
    [InlineData("1.5e3")]
    [InlineData("-2.5E-3")]
    [InlineData("3.4028234e38")]
    [InlineData("123456789012345678901234567890")]
    public void Numbers_read_in_place_read_as_the_tree_reads_them(string number)
    {
        using JsonObjectView view = PropertyDocument.ReadObject(System.Text.Encoding.UTF8.GetBytes("{\"k\":" + number + "}"), out _)!;
        var tree = (IReadOnlyDictionary<string, object?>)JsonTree.Parse("{\"k\":" + number + "}")!;
        // Both start as NaN, which no row expects, so a read that wrote nothing would fail the
        // last comparison.
        float fromBytes = float.NaN, fromTree = float.NaN;
        Assert.True(JsonUtils.TryToGetFloat(view, "k", ref fromBytes, null));
        Assert.True(JsonUtils.TryToGetFloat(tree, "k", ref fromTree, null));

        // The bits are compared because 0.0 and -0.0 are equal as floats, and a lost sign in the
        // "-0.0" row would otherwise pass.
        Assert.Equal(BitConverter.SingleToInt32Bits(fromTree), BitConverter.SingleToInt32Bits(fromBytes));
        // The expected value goes from text to double and then to float, so a reader must end on
        // the same rounding. For example, 16777217.25 is exact as a double and then becomes
        // 16777218, because floats of that size are two apart.
        Assert.Equal(BitConverter.SingleToInt32Bits((float)double.Parse(number, System.Globalization.CultureInfo.InvariantCulture)), BitConverter.SingleToInt32Bits(fromBytes));
    }

    /// <summary>
    /// A number is true when it is not zero, and text is matched to true or false regardless of
    /// case. The text "1" is not accepted, although the number 5 is.
    /// </summary>
    public static TheoryData<object?, bool> Bools => new()
    {
        { true, true }, { 0L, false }, { 5L, true }, { 0.0d, false }, { "TRUE", true }, { "false", false }, { null, false },
    };

    [Theory]
    [MemberData(nameof(Bools))]
    public void Values_read_as_booleans(object? value, bool expected)
    {
        // Starting from the opposite answer makes a read that writes nothing fail.
        bool result = !expected;
        Assert.True(JsonUtils.TryToGetBool(One(value), "k", ref result, null));
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// The number rows lie outside their target's range: 3,000,000,000 and 1e10 for an int, 1e39
    /// for a float, whose largest value is about 3.4e38. "NaN" and "Infinity" are refused as float
    /// text, and "1.5" is refused as an int although the number 2.5 is rounded.
    /// </summary>
    public static TheoryData<string, object?> Unconvertible => new()
    {
        { "int", "two" }, { "int", 3_000_000_000L }, { "int", 1e10d }, { "int", "1.5" }, { "int", new List<object?>() },
        { "float", "wide" }, { "float", 1e39d }, { "float", "NaN" }, { "float", "Infinity" }, { "float", new Dictionary<string, object?>() },
        { "bool", "yes" }, { "bool", "1" }, { "bool", new List<object?>() },
        { "text", new Dictionary<string, object?>() }, { "text", new List<object?> { 1L } },
    };

    [Theory]
    [MemberData(nameof(Unconvertible))]
    public void A_value_of_the_wrong_kind_raises_a_conversion_error_naming_the_key(string kind, object? value)
    {
        IReadOnlyDictionary<string, object?> dictionary = One(value);
        JsonConversionException ex = Assert.Throws<JsonConversionException>(() =>
        {
            int i = 0;
            float f = 0;
            bool b = false;
            string? s = null;
            _ = kind switch
            {
                "int" => JsonUtils.TryToGetInt(dictionary, "k", ref i, null),
                "float" => JsonUtils.TryToGetFloat(dictionary, "k", ref f, null),
                "bool" => JsonUtils.TryToGetBool(dictionary, "k", ref b, null),
                _ => JsonUtils.TryToGetString(dictionary, "k", ref s, null),
            };
        });
        Assert.Contains("'k'", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_key_leaves_the_place_untouched_and_is_logged_only_when_asked()
    {
        var lines = new List<string>();
        // The random key lets Listen pick out the lines about this key from anything else the log
        // may carry.
        string key = "key-" + Guid.NewGuid().ToString("N");
        void Listen(EngineLogLevel level, string line)
        {
            if (line.Contains(key, StringComparison.Ordinal))
            {
                lock (lines)
                {
                    lines.Add(level + " " + line);
                }
            }
        }
        var log = new EngineLog();
        log.LineWritten += Listen;
        int value = 5;
        Assert.False(JsonUtils.TryToGetInt(One(1L), key, ref value, missingKeysLog: null));
        // A null dictionary is treated like one that lacks the key: false, and a line in the log
        // if one is given.
        Assert.False(JsonUtils.TryToGetInt(null, key, ref value, missingKeysLog: log));
        Assert.Equal(5, value);
        Assert.Null(JsonUtils.GetDictionary(One(1L), key, log));
        Assert.Null(JsonUtils.GetList(One(1L), key, log));
        // The first call had no log, so four look-ups give three lines. A missing value is logged
        // as Error, but a missing dictionary or list only as Info. The list is compared straight
        // after the calls, so the log must raise its event before each call returns.
        Assert.Equal(["Error '" + key + "' not found", "Info Unable to find dictionary key: " + key, "Info Unable to find list key: " + key], lines);
    }

    [Fact]
    public void Containers_of_the_wrong_kind_read_as_absent()
    {
        // Each container sits under the key of the other kind. Unlike the scalar reads, these
        // look-ups return null on a mismatch and do not throw.
        var parent = new Dictionary<string, object?> { ["o"] = new List<object?>(), ["l"] = new Dictionary<string, object?>(), ["n"] = null };
        Assert.Null(JsonUtils.GetDictionary(parent, "o", new EngineLog()));
        Assert.Null(JsonUtils.GetList(parent, "l", new EngineLog()));
        Assert.Null(JsonUtils.GetDictionary(parent, "n", new EngineLog()));
        Assert.Null(JsonUtils.GetDictionary(null, "o", new EngineLog()));
    }

    /// <summary>
    /// Mixes public fields with a property, so the round trip shows that both are written and read
    /// back. The date field takes and gives a DateTime by implicit conversion.
    /// </summary>
    public sealed class Record
    {
        public int count;
        public JsonDateTime lastUsedOn;
        public List<string> Names { get; set; } = [];
    }

    [Fact]
    public void Records_round_trip_through_indented_files_and_a_bad_file_reads_as_none()
    {
        using var data = new TestDataFolder();
        string path = Path.Join(data.Root, "record.json");
        var when = new DateTime(2026, 12, 23, 6, 0, 0, DateTimeKind.Utc);
        // The file is read back on the next step, so Save must have finished writing by the time
        // it returns.
        JsonUtils.Save(new Record { count = 3, lastUsedOn = when, Names = ["a"] }, path, TestApp.Current.DiskWrites);

        string text = File.ReadAllText(path);
        Assert.Contains("\n", text, StringComparison.Ordinal);
        // The date is stored as a Windows file time, a count of 100-nanosecond steps since 1601.
        // That is as fine as a DateTime, so nothing is lost on the way back.
        Assert.Contains("\"FileTimeUtc\": " + when.ToFileTimeUtc(), text, StringComparison.Ordinal);
        Record loaded = Assert.IsType<Record>(JsonUtils.Load<Record>(path, new EngineLog()));
        Assert.Equal((3, when, "a"), (loaded.count, (DateTime)loaded.lastUsedOn, loaded.Names.Single()));

        // This text is cut short and also has a word where the count should be. Load answers null
        // for it, as for a missing file, so a caller cannot tell the two apart from the result
        // alone.
        File.WriteAllText(path, "{\"count\": \"many\"");
        Assert.Null(JsonUtils.Load<Record>(path, new EngineLog()));
        Assert.Null(JsonUtils.Load<Record>(Path.Join(data.Root, "missing.json"), new EngineLog()));
    }

    [Theory]
    [InlineData(-5L)]
    [InlineData(long.MaxValue)]
    public void A_stored_date_out_of_range_reads_as_the_nearest_end(long fileTime)
    {
        // Neither number fits a DateTime: file times start at 0, in 1601, and long.MaxValue lies
        // thousands of years past 9999. The conversion gives the nearest end, where
        // DateTime.FromFileTimeUtc would throw.
        DateTime value = new JsonDateTime { FileTimeUtc = fileTime };
        Assert.Equal(DateTimeKind.Utc, value.Kind);
        Assert.True(value == DateTime.FromFileTimeUtc(0) || value.Year == 9999);
    }
}
