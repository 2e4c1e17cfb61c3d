/*
 * Pins the text syntax of fault specs and rules without starting a service: which texts parse,
 * which are refused, and in what form the result prints.
 */
using Kivo.PropertyService.Faults;

namespace Kivo.Integration.Tests.PropertyService;

public sealed class FaultSyntaxTests
{
    /// <summary>
    /// Printing normalises: lower-case names, commas without spaces, and an order that may differ
    /// from the input. A dependent part brings its base along, so stall-ms alone prints stall=0
    /// first and reset alone prints drop=0.
    /// </summary>
    [Theory]
    [InlineData("delay=250", "delay=250")]
    [InlineData("stall=100; stall-ms=2000", "stall=100,stall-ms=2000")]
    [InlineData("stall-ms:500", "stall=0,stall-ms=500")]
    [InlineData("drop=0", "drop=0")]
    [InlineData("length=+10", "length=+10")]
    [InlineData("length=-3", "length=-3")]
    [InlineData("STATUS=503 , trickle=1000", "status=503,trickle=1000")]
    [InlineData("down", "down")]
    [InlineData("drop=5,reset", "drop=5,reset")]
    [InlineData("reset", "drop=0,reset")]
    [InlineData("error=MissingScans,status=200", "status=200,error=MissingScans")]
    [InlineData("", "")]
    public void Fault_specs_parse_and_print_in_the_same_syntax(string text, string printed)
    {
        var spec = FaultSpec.Parse(text);

        Assert.Equal(printed, spec.ToString());
        // Parsing the printed form again must give an equal spec, which shows that printing loses
        // nothing.
        Assert.Equal(spec, FaultSpec.Parse(spec.ToString()));
    }

    [Theory]
    [InlineData("delay=-1")]
    [InlineData("delay")]
    [InlineData("drop=lots")]
    [InlineData("length=ten")]
    [InlineData("status=42")]
    [InlineData("trickle=0")]
    [InlineData("down=maybe")]
    [InlineData("meltdown")]
    [InlineData("error=\"x\"")]
    [InlineData("error=")]
    public void Bad_fault_specs_are_refused_by_name(string text)
    {
        var failure = Assert.Throws<FormatException>(() => FaultSpec.Parse(text));

        // The part before the first equals sign is the fault's name, "drop" for "drop=lots";
        // without a sign it is the whole text.
        Assert.Contains(text.Split('=')[0], failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Rules_carry_a_path_prefix_and_a_count()
    {
        var rule = FaultRule.Parse("path=/files/house/,drop=100,count=2");

        // The leading slash is dropped, so rules match with or without it in the text.
        Assert.Equal("files/house/", rule.PathPrefix);
        Assert.Equal(100, rule.Spec.DropAfterBytes);
        Assert.Equal(2, rule.Count);
        Assert.Equal("path=files/house/,drop=100,count=2", rule.ToString());
        Assert.Throws<FormatException>(() => FaultRule.Parse("count=0,drop=1"));
    }
}
