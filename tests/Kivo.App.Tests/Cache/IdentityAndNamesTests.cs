/*
 * Checks two guards on what is written to the property cache. Origins remembers which service a
 * property was cached from and explains why an answer from another one is foreign. The naming
 * rules refuse ids too long to extend and give images file names that neither collide nor change
 * between parses. The tests work on TestApp.Current with a TestDataFolder in place, and most of
 * the naming cases come from parsing altered copies of the standard test document.
 */
using System.Text;
using Kivo.App.Cache;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Parsing;
using Kivo.App.Storage;
using Kivo.App.Tests.Core;
using Kivo.App.Tests.Model;

namespace Kivo.App.Tests.Cache;

/// <summary>Which service a cached property belongs to, and the names outside input may give files.</summary>
public sealed class IdentityAndNamesTests
{
    [Fact]
    public void The_embedded_demo_is_one_origin_whatever_its_port_and_other_hosts_are_foreign()
    {
        using var data = new TestDataFolder();
        Directory.CreateDirectory(Path.Join(data.Root, "Properties", "demo-house"));
        // Put back in the finally block, so that a failing assertion does not leave the demo
        // address set on TestApp.Current.
        var previous = TestApp.Current.Origins.EmbeddedDemoBaseUrl;
        try
        {
            TestApp.Current.Origins.EmbeddedDemoBaseUrl = "http://127.0.0.1:47625/";
            // Recorded while the demo runs on port 47625; the checks below read this record after
            // the port has changed.
            TestApp.Current.Origins.Record("demo-house", "http://127.0.0.1:47625/properties/api/v2/demo-house");
            Assert.Equal(PropertyOrigin.EmbeddedDemo, TestApp.Current.Origins.Of("http://127.0.0.1:47625/properties/api/v2/x"));

            // The next run serves the demo on another port: still the same origin.
            TestApp.Current.Origins.EmbeddedDemoBaseUrl = "http://127.0.0.1:5999/";
            Assert.Null(TestApp.Current.Origins.WhyForeign("demo-house", "http://127.0.0.1:5999/properties/api/v2/demo-house"));
            // The recorded address comes back with the present port 5999, not the 47625 it was
            // stored under, so it can be requested again.
            Assert.Equal("http://127.0.0.1:5999/properties/api/v2/demo-house", TestApp.Current.Origins.RecordedUrl("demo-house"));
            // The message spells out port 80, which the http address leaves unsaid.
            Assert.Contains("is cached from embedded demo service; an answer from http://other-host:80",
                TestApp.Current.Origins.WhyForeign("demo-house", "http://other-host/properties/api/v2/demo-house"), StringComparison.Ordinal);
            // The host and port match the demo here, and only the scheme differs; https instead of
            // http is enough to make the answer foreign.
            Assert.NotNull(TestApp.Current.Origins.WhyForeign("demo-house", "https://127.0.0.1:5999/properties/api/v2/demo-house"));
            // Nothing recorded: the first answer is trusted.
            Assert.Null(TestApp.Current.Origins.WhyForeign("never-cached", "http://other-host/properties/api/v2/never-cached"));
        }
        finally
        {
            TestApp.Current.Origins.EmbeddedDemoBaseUrl = previous;
        }
    }

    /// <summary>
    /// The longest addition checked below has 28 characters, so a name must be refused well before
    /// it reaches the file name limit itself. Both lengths are over the outside limit, while a name
    /// of exactly that limit is accepted.
    /// </summary>
    [Theory]
    [InlineData(236)]
    [InlineData(255)]
    public void A_name_too_long_for_the_temporary_names_made_from_it_is_refused_before_anything_is_made(int bytes)
    {
        using var data = new TestDataFolder();
        var id = new string('a', bytes);

        Assert.Contains("leaving no room for the temporary names made from it", FilePaths.WhyUnsafePropertyId(id), StringComparison.Ordinal);
        Assert.Null(FileNames.WhyUnsafe(new string('a', FileNames.MAXIMUM_OUTSIDE_NAME_BYTES)));
        // The longest accepted name still fits with the longest addition any temporary name makes.
        Assert.True(Encoding.UTF8.GetByteCount(new string('a', FileNames.MAXIMUM_OUTSIDE_NAME_BYTES) + ".2147483647--2147483648.part") <= FileNames.MAXIMUM_NAME_BYTES);
        // The document still parses with such an id. The property merely gets no folder path, and
        // the empty file list proves that nothing was created on the way.
        Property? property = PropertyDocument.Parse(TestDocuments.ValidV2(id), "http://props.test/properties/api/v2/" + id,
            new PropertyParserSceneConnected(TestApp.Current.Paths), new PropertyParserFloorConnected(TestApp.Current.Paths), out _);
        Assert.Null(property!.FolderPath);
        Assert.Empty(data.AllFiles());
    }

    [Fact]
    public void Images_of_one_file_name_in_two_folders_get_distinct_names_that_stay_the_same()
    {
        using var data = new TestDataFolder();
        // Both scans now end in scan.jpg but lie in the folders a and b, so naming by the last
        // part of the address alone would make one overwrite the other.
        var document = TestDocuments.ValidV2("two-folders")
            .Replace("two-folders/scan-1.jpg", "two-folders/a/scan.jpg", StringComparison.Ordinal)
            .Replace("two-folders/scan-2.jpg", "two-folders/b/scan.jpg", StringComparison.Ordinal);
        Property Parse() => PropertyDocument.Parse(document, "http://props.test/properties/api/v2/two-folders",
            new PropertyParserSceneConnected(TestApp.Current.Paths), new PropertyParserFloorConnected(TestApp.Current.Paths), out _)!;
        Property first = Parse();
        List<ImageAsset> spheres = first.GetPhotospheresToDownload();

        Assert.Equal(2, spheres.Count);
        Assert.Equal("scan.jpg", spheres[0].Name);
        // The first image keeps its plain name, and the second gets eight hexadecimal digits
        // before the extension.
        Assert.Matches("^scan-[0-9a-f]{8}\\.jpg$", spheres[1].Name);
        Assert.NotEqual(spheres[0].PathAndFileName, spheres[1].PathAndFileName);
        // A second parse must give the same names, or files already in the cache would no longer
        // be found and would be downloaded again.
        Assert.Equal(spheres.Select(s => s.Name), Parse().GetPhotospheresToDownload().Select(s => s.Name));
    }

    [Fact]
    public void One_address_named_twice_keeps_its_one_name()
    {
        using var data = new TestDataFolder();
        // Both scans now point to the very same address, so a shared file is right here, unlike
        // the case of two folders.
        var document = TestDocuments.ValidV2("one-address")
            .Replace("one-address/scan-1.jpg", "one-address/a/scan.jpg", StringComparison.Ordinal)
            .Replace("one-address/scan-2.jpg", "one-address/a/scan.jpg", StringComparison.Ordinal);
        Property property = PropertyDocument.Parse(document, "http://props.test/properties/api/v2/one-address",
            new PropertyParserSceneConnected(TestApp.Current.Paths), new PropertyParserFloorConnected(TestApp.Current.Paths), out _)!;

        // Read through the scans and not through the download list, so that each scan's own image
        // is looked at even though the two share one file.
        List<ImageAsset> spheres = [.. property.Structure.AllScans().Select(s => s.Photosphere!)];

        Assert.Equal(2, spheres.Count);
        Assert.All(spheres, s => Assert.Equal("scan.jpg", s.Name));
        Assert.Equal(spheres[0].PathAndFileName, spheres[1].PathAndFileName);
    }
}
