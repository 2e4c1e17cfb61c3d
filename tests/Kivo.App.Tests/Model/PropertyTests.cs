/*
 * Exercises the property model: folder set-up, scene and scan look-ups, image download lists,
 * cached flags, sprite loading and readiness for display. Tests build a small tree of floors,
 * scenes and scans with the AddFloor, AddScene and AddScan helpers, then set paths, states or
 * sprites by hand before calling the model. Those that touch the disk create a TestDataFolder
 * first and dispose of it at the end. Where Setup is used it has to run before image files are
 * written, since it creates the folders they go into.
 */
using System.Numerics;
using Kivo.App.Cache;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Navigation;
using Kivo.App.Tests.Core;
using Kivo.Engine.Rendering;

namespace Kivo.App.Tests.Model;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// these tests reach paths through the static TestApp.Current.
/// </summary>
[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class PropertyTests
{
    [Fact]
    public void Setup_makes_the_property_folder_with_its_image_sets_and_the_shared_logo_folder()
    {
        using var data = new TestDataFolder();
        var property = new Property();

        Assert.True(property.Setup(TestApp.Current.Paths, "5f00aa", isCommercial: true, "https://svc/properties/api/v2/5f00aa"));

        Assert.Equal(("5f00aa", true), (property.Id, property.IsCommercial));
        Assert.Equal(new PropertyUrl("5f00aa", "https://svc/properties/api/v2/5f00aa"), property.PropertyUrl);
        Assert.Equal(TestApp.Current.Paths.GetPropertyPath("5f00aa"), property.FolderPath);
        // AllFiles reports folders as well, and this is the complete expected list. AgentLogos
        // sits beside the property's own folder rather than inside it, so properties share it.
        Assert.Equal(
            ["Properties", "Properties/5f00aa", "Properties/5f00aa/CoverPhotos", "Properties/5f00aa/FloorPlans", "Properties/5f00aa/Maps",
             "Properties/5f00aa/Photospheres", "Properties/5f00aa/Thumbnails", "Properties/AgentLogos"],
            data.AllFiles());
    }

    /// <summary>
    /// The first three ids would lead outside the Properties folder and the last two name no folder
    /// at all. Setup has to reject them before it creates anything, as even the Properties parent
    /// must be absent afterwards.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../../etc")]
    [InlineData("/tmp/x")]
    [InlineData("")]
    [InlineData(null)]
    public void Setup_refuses_an_id_that_cannot_name_a_folder_and_creates_nothing(string? id)
    {
        using var data = new TestDataFolder();
        var property = new Property();
        Assert.False(property.Setup(TestApp.Current.Paths, id, false, "https://svc/x"));
        Assert.Null(property.FolderPath);
        Assert.Empty(data.AllFiles());
    }

    [Fact]
    public void The_first_scene_is_the_lowest_order_and_the_earlier_floor_wins_a_tie()
    {
        var property = new Property();
        // Floor 1 is added before floor 0 and both scenes have order 3, so the tie goes to the
        // floor added first, not to the one with the lower number.
        Scene upstairs = property.AddFloor(1).AddScene("up", order: 3);
        property.AddFloor(0).AddScene("down", order: 3);
        Assert.Same(upstairs, property.Structure.GetFirstScene());
        Assert.Null(new Property().Structure.GetFirstScene());
    }

    [Fact]
    public void Scenes_are_found_by_their_own_floor_and_sorted_stably_by_order()
    {
        var property = new Property();
        Floor ground = property.AddFloor(0);
        // This scene is stored in floor 0's list but states floor 2 as its own. A search by floor
        // must therefore go through the scenes of both floors and compare each scene's floor, not
        // just return the list of the matching floor.
        Scene filedElsewhere = ground.AddScene("landing", order: 2, sceneFloor: 2);
        Scene hall = ground.AddScene("hall", order: 1);
        Scene second = property.AddFloor(2).AddScene("loft", order: 1);

        Assert.Equal([filedElsewhere, second], property.Structure.GetAllScenesOnFloor(2));
        // Hall and loft both have order 1 and keep the order in which their floors were added;
        // landing has order 2 and comes last.
        Assert.Equal([hall, second, filedElsewhere], property.Structure.GetAllScenesInQCOrder());
    }

    /// <summary>
    /// The rows show that both folder and name must match: cover.jpg under AgentLogos reaches
    /// nothing. Names are case-sensitive, so SAME.jpg finds no scan, and Maps is treated like
    /// Photospheres in reaching the scans' images.
    /// </summary>
    public static TheoryData<string, string, int[]> SizeCases => new()
    {
        // set folder, image name, which images get the size (0 cover, 1 logo, 2 thumb A, 3 thumb B, 4 scan A, 5 scan B)
        { "Photospheres", "same.jpg", [4, 5] },
        { "Thumbnails", "thumb.jpg", [2, 3] },
        { "CoverPhotos", "cover.jpg", [0] },
        { "AgentLogos", "logo.png", [1] },
        { "AgentLogos", "cover.jpg", [] },
        { "Maps", "same.jpg", [4, 5] },
        { "Photospheres", "SAME.jpg", [] },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void Recorded_sizes_reach_the_images_of_that_set_and_name(string set, string name, int[] expected)
    {
        var property = new Property();
        property.CoverPhotos.Add(new ImageAsset(ImageAssetType.CoverPhoto) { Name = "cover.jpg" });
        // A second cover photo with the same name shows that only the first one receives the size,
        // unlike thumbnails and scans, where both matches do.
        property.CoverPhotos.Add(new ImageAsset(ImageAssetType.CoverPhoto) { Name = "cover.jpg" });
        property.AgentLogo = new ImageAsset(ImageAssetType.AgentLogo) { Name = "logo.png" };
        Scene a = property.AddFloor(0).AddScene("a", thumbnail: "thumb.jpg");
        Scene b = property.AddFloor(1).AddScene("b", thumbnail: "thumb.jpg");
        a.AddScan("p1", image: "same.jpg");
        b.AddScan("p2", image: "same.jpg");
        // The positions here must stay in step with the numbers used in SizeCases.
        ImageAsset[] images = [property.CoverPhotos[0], property.AgentLogo, a.Thumbnail!, b.Thumbnail!, a.Scans[0].Photosphere!, b.Scans[0].Photosphere!];

        property.AppendExpectedFilesizeToImageAsset(name, set, 1234);

        // Collecting the index of each image that holds 1234 catches an image wrongly given the
        // size as well as one that was missed.
        Assert.Equal(expected, Enumerable.Range(0, images.Length).Where(i => images[i].ExpectedSize == 1234).ToArray());
        Assert.Equal(0, property.CoverPhotos[1].ExpectedSize);
    }

    [Fact]
    public void Download_lists_hold_what_is_not_cached_and_never_an_image_without_a_safe_path()
    {
        using var data = new TestDataFolder();
        var property = new Property();
        Assert.True(property.Setup(TestApp.Current.Paths, "p", false, "u"));
        Scene scene = property.AddFloor(0).AddScene("s");
        // Three scans cover the three outcomes: a file already on disk, a path with no file yet,
        // and no path at all.
        Scan cached = scene.AddScan("cached");
        Scan missing = scene.AddScan("missing");
        Scan refused = scene.AddScan("refused");
        foreach (Scan scan in scene.Scans)
        {
            scan.Photosphere!.PathAndFileName = Path.Join(TestApp.Current.Paths.GetPhotospheresPath("p"), scan.Photosphere.Name);
        }
        // The loop above gave this scan a path, so it is cleared here; without a path it must be
        // left out of the downloads.
        refused.Photosphere!.PathAndFileName = null;
        File.WriteAllBytes(cached.Photosphere!.PathAndFileName!, new byte[10]);
        // Matches the 10 bytes just written, so the file counts as complete and the scan is left
        // out of the download list.
        cached.Photosphere.ExpectedSize = 10;
        scene.Thumbnail!.PathAndFileName = Path.Join(TestApp.Current.Paths.GetThumbnailsPath("p"), "t.jpg");
        property.AgentLogo = new ImageAsset(ImageAssetType.AgentLogo) { Url = "https://img/..", PathAndFileName = null };

        Assert.Equal([missing.Photosphere!], property.GetPhotospheresToDownload());
        Assert.Equal([scene.Thumbnail], property.GetThumbnailsToDownload());
        Assert.Null(property.GetAgentLogoToDownload());
        Assert.Empty(property.GetCoverPhotosToDownload());
        // The test never sets this state itself, so the model has to have noticed the file on
        // disk.
        Assert.Equal(AssetState.FileDownloaded, cached.Photosphere.State);
        // The refused scan and the logo have no path, and one such image is enough to make this
        // false.
        Assert.False(property.AllImagesHaveUrls());
    }

    [Fact]
    public void Images_have_urls_only_when_every_one_has_a_url_and_a_path()
    {
        var property = new Property();
        Scene scene = property.AddFloor(0).AddScene("s");
        Scan scan = scene.AddScan("a");
        scene.Thumbnail!.PathAndFileName = "/data/t.jpg";
        scan.Photosphere!.PathAndFileName = "/data/a.jpg";
        // Only paths were set by hand, so the scene and scan helpers must already supply the URLs.
        Assert.True(property.AllImagesHaveUrls());
        scan.Photosphere.Url = "";
        Assert.False(property.AllImagesHaveUrls());
        // The URL is restored first so that the missing thumbnail alone explains the final false.
        scan.Photosphere.Url = "https://img/a.jpg";
        scene.Thumbnail = null;
        Assert.False(property.AllImagesHaveUrls());
    }

    [Fact]
    public void A_property_without_a_cover_photo_is_listable_once_details_logo_and_flag_are_ready()
    {
        var property = new Property { AgentLogo = new ImageAsset(ImageAssetType.AgentLogo) };
        property.Details.DataIsReady = true;
        property.HaveCachedCoverPhotos = true;
        // Details and the cover flag are ready, but the logo has no sprite yet, and that alone
        // holds the property back.
        Assert.False(property.IsReadyForListDisplay());
        property.AgentLogo.OutputSprite = new Sprite(new Texture(1, 1, new byte[4]));
        Assert.True(property.IsReadyForListDisplay());
        // The flag is still required although this property has no cover photos, so an empty list
        // does not stand in for it.
        property.HaveCachedCoverPhotos = false;
        Assert.False(property.IsReadyForListDisplay());
    }

    [Fact]
    public void Cached_flags_are_set_once_every_scene_reports_its_images_and_never_cleared_here()
    {
        var property = new Property();
        Scene scene = property.AddFloor(0).AddScene("s");
        Scan scan = scene.AddScan("a");
        property.CheckImageAssetCached(ImageAssetType.Photosphere);
        Assert.False(property.HaveCachedPhotospheres);
        scan.Photosphere!.State = AssetState.FileDownloaded;
        property.CheckImageAssetCached(ImageAssetType.Photosphere);
        property.CheckImageAssetCached(ImageAssetType.CoverPhoto);
        Assert.True(property.HaveCachedPhotospheres);
        // The image is reported missing after the flag was set, yet checking again leaves the flag
        // true. Code that needs it false again has to reset it elsewhere.
        scan.Photosphere.State = AssetState.NoFileExists;
        property.CheckImageAssetCached(ImageAssetType.Photosphere);
        Assert.True(property.HaveCachedPhotospheres);
        Assert.False(property.HaveCachedThumbnails);
    }

    [Fact]
    public async Task Thumbnails_are_reloaded_every_time_and_photospheres_only_when_absent()
    {
        using var data = new TestDataFolder();
        var property = new Property();
        Scene scene = property.AddFloor(0).AddScene("s");
        Scan scan = scene.AddScan("a");
        scene.Thumbnail!.PathAndFileName = Path.Join(data.Root, "t.png");
        scan.Photosphere!.PathAndFileName = Path.Join(data.Root, "a.png");
        // The files are 2 by 2 while the old sprites are 1 by 1, so a width of 2 proves the
        // thumbnail came from disk.
        File.WriteAllBytes(scene.Thumbnail.PathAndFileName, Assets.TestImages.Png(2, 2));
        File.WriteAllBytes(scan.Photosphere.PathAndFileName, Assets.TestImages.Png(2, 2));
        var oldThumb = new Sprite(new Texture(1, 1, new byte[4]));
        var oldSphere = new Sprite(new Texture(1, 1, new byte[4]));
        scene.Thumbnail.OutputSprite = oldThumb;
        scan.Photosphere.OutputSprite = oldSphere;

        await property.CreateSprites(ImageAssetType.Thumbnail);
        await property.CreateSprites(ImageAssetType.Photosphere);

        Assert.NotSame(oldThumb, scene.Thumbnail.OutputSprite);
        Assert.Equal(2, scene.Thumbnail.OutputSprite!.Texture.Width);
        // The existing photosphere sprite is kept even though a readable file is there; only a
        // missing one would be loaded.
        Assert.Same(oldSphere, scan.Photosphere.OutputSprite);

        property.Structure.FreeSpriteMemory();
        Assert.Null(scene.Thumbnail.OutputSprite);
        Assert.Null(scan.Photosphere.OutputSprite);
    }

    [Fact]
    public void Retrieval_mode_reaches_every_image()
    {
        var property = new Property { AgentLogo = new ImageAsset(ImageAssetType.AgentLogo) };
        property.CoverPhotos.Add(new ImageAsset(ImageAssetType.CoverPhoto));
        Scene scene = property.AddFloor(0).AddScene("s");
        scene.AddScan("a");
        property.NotifyImageAssetsOfPropertyRetrievalMode(true);
        // One image of each kind is checked: logo, cover photo, thumbnail and photosphere.
        Assert.All([property.AgentLogo, property.CoverPhotos[0], scene.Thumbnail!, scene.Scans[0].Photosphere!],
            image => Assert.True(image.ParentPropertyUsingCachedDataAtRetrievalTime));
    }

    [Fact]
    public void Look_ups_find_the_first_match_or_nothing()
    {
        var property = new Property();
        Floor ground = property.AddFloor(0);
        Scene hall = ground.AddScene("hall", processedSceneId: 7);
        Scan h1 = hall.AddScan("h1");
        Scan h2 = hall.AddScan("h2");
        Scan h3 = hall.AddScan("h3");
        Scene loft = property.AddFloor(3).AddScene("loft", processedSceneId: 9);
        Scan l1 = loft.AddScan("l1");
        PropertyStructure structure = property.Structure;

        Assert.Same(h2, structure.GetScanFromId("h2"));
        Assert.Null(structure.GetScanFromId("nope"));
        Assert.Same(loft, structure.GetSceneFromProcessedSceneId(9));
        Assert.Equal(3, structure.GetFloorNumberOfPhotosphere("l1"));
        // An unknown photosphere gives -1 here, whereas the other look-ups return null.
        Assert.Equal(-1, structure.GetFloorNumberOfPhotosphere("nope"));
        Assert.Same(hall, structure.GetParentSceneOfPhotosphere("h3", 0));
        // h3 exists but on floor 0, so the floor argument limits the search and asking for floor 3
        // finds nothing.
        Assert.Null(structure.GetParentSceneOfPhotosphere("h3", 3));
        Assert.Equal([h1, h3], structure.GetSiblingScans(h2));
        // Callers must tell two results apart: a scan alone in its scene has an empty list of
        // siblings, while a scan that belongs to no scene gives null.
        Assert.Empty(structure.GetSiblingScans(l1)!);
        Assert.Null(structure.GetSiblingScans(new Scan { Floor = 0 }));
        Assert.Equal([h1, h2, h3], structure.GetAllScansOnFloor(0));
        // No floor 5 was added, and that gives null rather than an empty list.
        Assert.Null(structure.GetAllScansOnFloor(5));
        Assert.Equal(4, structure.GetAllScans().Count);
    }

    [Fact]
    public void A_horizontal_connection_is_removed_from_every_floor_that_holds_it()
    {
        var property = new Property();
        Floor a = property.AddFloor(0);
        Floor b = property.AddFloor(1);
        // The same instance goes into both floors' lists, so removal must not stop at the first
        // floor where it is found.
        var shared = new HorizontalConnection { FirstProcessedSceneId = 1, SecondProcessedSceneId = 2, Position = Vector3.One };
        var other = new HorizontalConnection();
        a.HorizontalConnections.AddRange([shared, other]);
        b.HorizontalConnections.Add(shared);
        property.Structure.RemoveHorizontalConnection(shared);
        Assert.Equal([other], a.HorizontalConnections);
        Assert.Empty(b.HorizontalConnections);
    }

    [Fact]
    public void A_property_of_no_stated_kind_gets_no_graph_and_asks_for_a_restart()
    {
        var property = new Property();
        int restarts = 0;
        Action restart = () => restarts++;
        // No kind was set on the property, so this must return false, leave NavGraph null and have
        // called restart by the time it returns. The count is checked as at least one, so repeated
        // calls are accepted.
        Assert.False(property.IsReadyToBeViewed(restart));
        Assert.Null(property.Structure.NavGraph);
        Assert.True(restarts >= 1);
    }
}
