/*
 * Checks both verifiers: AssetVerifier, which compares image files with their expected sizes and
 * keeps records of verified ones, and PropertyVerifier, which judges a parsed property and trims
 * its portals. Properties come from the standard test document, sometimes with a part removed.
 * Place puts an image file on disk with a chosen length and expected size before a verifier runs.
 * Failures are read from the error handler of TestApp.Current, the application that the folder
 * sets up for each test.
 */
using System.Text.Json;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Parsing;
using Kivo.App.Tests.Core;
using Kivo.App.Tests.Model;

namespace Kivo.App.Tests.Cache;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class VerifierTests : IDisposable
{
    private readonly CacheTestFolder folder = new();
    /// <summary>
    /// Made on first use and kept, so that calls within a test share one verifier's memory. Setting
    /// it to null makes the next use start with a new one.
    /// </summary>
    private AssetVerifier? verifier;

    public void Dispose() => folder.Dispose();

    /// <summary>The verifier of a download manager of the folder's application.</summary>
    private AssetVerifier Verifier => verifier ??= new DownloadManager(folder.App).Verifier;

    /// <summary>
    /// The parser's error becomes the assertion message, so a broken test document explains itself.
    /// </summary>
    private static Property Parse(string text, string id)
    {
        Property? property = PropertyDocument.Parse(text, CacheTestFolder.V2(id), new PropertyParserSceneConnected(TestApp.Current.Paths), new PropertyParserFloorConnected(TestApp.Current.Paths), out var error);
        Assert.True(property is not null, error);
        return property;
    }

    private static List<ImageAsset> Photospheres(Property property) =>
        property.Structure.Floors.SelectMany(f => f.Scenes).SelectMany(s => s.Scans).Select(s => s.Photosphere!).ToList();

    /// <summary>
    /// The length on disk and the expected size are given separately, so a test can make them
    /// disagree. The image must have a path, which it gets from its property's folder.
    /// </summary>
    private static void Place(ImageAsset image, int length, long expected)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(image.PathAndFileName)!);
        File.WriteAllBytes(image.PathAndFileName!, new byte[length]);
        image.ExpectedSize = expected;
    }

    [Fact]
    public void A_photosphere_one_byte_short_fails_the_pass_is_deleted_and_raises_the_verifying_failure()
    {
        Property property = Parse(TestDocuments.ValidV2("v-house"), "v-house");
        (ImageAsset? good, ImageAsset? shortOne) = (Photospheres(property)[0], Photospheres(property)[1]);
        Place(good, 1000, 1000);
        Place(shortOne, 999, 1000);

        // Only the failing image is returned, as the one to download again; its file is deleted so
        // that the short copy is not taken for a good one.
        List<ImageAsset> again = Verifier.VerifyImages([good, shortOne]);

        Assert.Same(shortOne, Assert.Single(again));
        Assert.False(File.Exists(shortOne.PathAndFileName));
        Assert.Equal(AssetState.NoFileExists, shortOne.State);
        Assert.Contains(TestApp.Current.ErrorHandler.Errors, e => e.ErrorType == ErrorType.ASSET_VERIFYING_FAILURE);
        Assert.Equal(AssetVerifier.VerificationState.WAITING, Verifier.ImageVerificationState);
        // One failure keeps the record of the whole set from being written, even though the other
        // image matched its 1000 bytes.
        Assert.False(File.Exists(AssetVerifier.RecordPath(TestApp.Current.Paths, "v-house", "Photospheres")));
        // Progress counts images checked, not images passed, so it reaches the end in a failed
        // pass as well.
        Assert.Equal(1f, Verifier.CurrentVerificationPercentComplete);
    }

    [Fact]
    public void Images_of_a_property_read_from_its_cached_document_are_trusted_at_any_length()
    {
        Property property = Parse(TestDocuments.ValidV2("v-offline"), "v-offline");
        // Marks the images as belonging to cached data. With no live answer there is no size to
        // compare with, so the expected size stays 0 and a file of 10 bytes passes.
        property.NotifyImageAssetsOfPropertyRetrievalMode(true);
        ImageAsset image = Photospheres(property)[0];
        Place(image, 10, 0);

        Assert.Empty(Verifier.VerifyImages([image]));
        Assert.Equal(AssetState.FileDownloaded, image.ComputeAndQueryState());
        Assert.True(File.Exists(image.PathAndFileName));
        Assert.Equal(AssetVerifier.VerificationState.IMAGES_VERIFIED, Verifier.ImageVerificationState);
    }

    [Fact]
    public void Records_are_written_in_order_and_keep_the_images_verified_in_earlier_runs()
    {
        Property property = Parse(TestDocuments.ValidV2("v-rec"), "v-rec");
        (ImageAsset? first, ImageAsset? second) = (Photospheres(property)[0], Photospheres(property)[1]);
        Place(first, 1200, 1200);
        // Writes the record with the first image alone; the second is verified only after the
        // verifier has been replaced.
        Assert.True(Verifier.VerifyImageImmediate(first));

        // A new launch: the verifier's memory is empty, the record on disk is not.
        verifier = null;
        Place(second, 3400, 3400);
        Assert.Empty(Verifier.VerifyImages([second]));

        var path = AssetVerifier.RecordPath(TestApp.Current.Paths, "v-rec", "Photospheres")!;
        var text = File.ReadAllText(path);
        // The order of the fields in the text is part of the expected format, so positions are
        // compared before the record is parsed.
        Assert.True(text.IndexOf("SessionVerificationUpdated", StringComparison.Ordinal) < text.IndexOf("ImageSetDirectoryName", StringComparison.Ordinal));
        Assert.True(text.IndexOf("ImageSetDirectoryName", StringComparison.Ordinal) < text.IndexOf("ImageMetadatas", StringComparison.Ordinal));
        AssetVerifier.VerificationResults record = AssetVerifier.ReadRecord(path)!;
        Assert.Equal("Photospheres", record.ImageSetDirectoryName);
        // The first image can only come from the record on disk, as the new verifier never saw it.
        // Its entry must be kept and the new one added after it.
        Assert.Equal([("scan-1.jpg", 1200L), ("scan-2.jpg", 3400L)], record.ImageMetadatas.Select(m => (m.Filename!, m.ImageByteLength)));

        // A fresh parse carries no sizes from the earlier objects, so the values found below were
        // loaded from the record.
        Property reread = Parse(TestDocuments.ValidV2("v-rec"), "v-rec");
        AssetVerifier.TryLoadPropertyImageVerificationData(TestApp.Current, reread);
        Assert.Equal([1200L, 3400L], Photospheres(reread).Select(p => p.ExpectedSize));
    }

    [Fact]
    public void Agent_logos_share_one_record_in_the_shared_logo_folder()
    {
        Property property = Parse(TestDocuments.ValidV2("v-logo"), "v-logo");
        ImageAsset logo = property.AgentLogo!;
        Place(logo, 500, 500);
        Assert.True(Verifier.VerifyImageImmediate(logo));

        // The record lies beside the logos and not in the folder of "v-logo", and names the file
        // after the last part of the logo's address.
        var path = Path.Join(folder.Root, "Properties", "AgentLogos", "ImagesVerified.json");
        using var record = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal("AgentLogos", record.RootElement.GetProperty("ImageSetDirectoryName").GetString());
        Assert.Equal("agent.png", record.RootElement.GetProperty("ImageMetadatas")[0].GetProperty("Filename").GetString());
    }

    [Fact]
    public void An_unreadable_record_raises_its_load_failure_and_the_other_records_still_apply()
    {
        Property property = Parse(TestDocuments.ValidV2("v-bad"), "v-bad");
        folder.Write("Properties/v-bad/Thumbnails/ImagesVerified.json", "{ not json");
        // Holds an entry for the second scan only, so the first must stay at 0 and not take over
        // the size 77.
        folder.Write("Properties/v-bad/Photospheres/ImagesVerified.json",
            """{"SessionVerificationUpdated":"","ImageSetDirectoryName":"Photospheres","ImageMetadatas":[{"Filename":"scan-2.jpg","ImageByteLength":77}]}""");

        AssetVerifier.TryLoadPropertyImageVerificationData(TestApp.Current, property);

        // The failure is raised with LogError off, and loading goes on with the next record.
        Assert.Contains(TestApp.Current.ErrorHandler.Errors, e => e.ErrorType == ErrorType.ASSET_VERIFICATION_FILE_LOAD_FAILURE && !e.LogError);
        Assert.Equal([0L, 77L], Photospheres(property).Select(p => p.ExpectedSize));
    }

    [Fact]
    public void A_property_without_bathrooms_is_invalid_but_still_trimmed()
    {
        var text = TestDocuments.ValidV2("v-nobath").Replace("\"bathrooms\": \"1\",", "", StringComparison.Ordinal);
        Property property = Parse(text, "v-nobath");
        // The document's one portal leads to "ps-missing", a photosphere it does not contain,
        // which gives trimming something to remove.
        Assert.Single(property.Structure.Portals);

        TestApp.Current.Model.PropertyVerifier.Verify(property);

        Assert.False(property.Valid);
        // The missing detail makes the property invalid, but its structure is sound, so the dead
        // portal is still removed.
        Assert.Empty(property.Structure.Portals);
        Assert.True(property.PortalsWereTrimmed);
        Assert.Contains(TestApp.Current.ErrorHandler.Errors, e => e.ErrorType == ErrorType.PROPERTY_JSON_PARSE_FAILURE);
    }

    [Fact]
    public void A_complete_small_property_is_valid_and_its_details_ready()
    {
        Property property = Parse(TestDocuments.ValidV2("v-ok"), "v-ok");
        TestApp.Current.Model.PropertyVerifier.Verify(property);
        Assert.True(property.Valid);
        Assert.True(property.Details.DataIsReady);
        // The document's dead portal is trimmed without being reported as an error.
        Assert.Empty(TestApp.Current.ErrorHandler.Errors);
    }

    [Fact]
    public void A_scene_without_a_thumbnail_fails_the_structure_check_and_nothing_is_trimmed()
    {
        Property property = Parse(TestDocuments.ValidV2("v-nothumb"), "v-nothumb");
        // Removed after parsing, so that the verifier and not the parser has to notice it.
        property.Structure.Floors[0].Scenes[0].Thumbnail = null;

        Assert.False(PropertyVerifier.VerifyStructure(property));
        TestApp.Current.Model.PropertyVerifier.Verify(property);
        Assert.False(property.Valid);
        // Trimming depends on a sound structure. When that check fails, even the portal to nowhere
        // is left in place.
        Assert.Single(property.Structure.Portals);
        Assert.False(property.PortalsWereTrimmed);
    }

    [Fact]
    public void A_floor_without_scenes_passes_the_structure_check_but_not_the_scan_test()
    {
        var property = new Property();
        property.Setup(TestApp.Current.Paths, "v-empty", false, CacheTestFolder.V2("v-empty"));
        property.AddFloor(0);
        // The structure check objects to a property without floors, as the last line shows, but
        // not to a floor without scenes. Finding such a property empty is left to the separate
        // scan test.
        Assert.True(PropertyVerifier.VerifyStructure(property));
        Assert.False(PropertyVerifier.HaveAtleastOneLevelSceneAndScan(property));
        Assert.False(PropertyVerifier.VerifyStructure(new Property()));
    }
}
