/*
 * Checks where the application's data goes on disk and how the file helpers treat names, missing
 * folders and replaced content. Each test opens its own TestDataFolder first, because the paths
 * read from TestApp.Current lie under that folder's root from then on, and disposes it at the end.
 * The path tests mostly compare strings and refusals, while the FileUtils tests create real files
 * and folders below the root and look at what is left there. Names pass through two layers:
 * FileNames and FilePaths judge and join a name, and the Paths object builds the layout on top of
 * property ids.
 */
using Kivo.App.Storage;
using Kivo.App.Tests.Core;
using Kivo.App.Tests.Model;

namespace Kivo.App.Tests.Storage;

public sealed class FileLayoutTests
{
    [Fact]
    public void The_tree_hangs_under_the_root_and_agent_logos_sit_beside_the_properties()
    {
        using var data = new TestDataFolder();
        string properties = Path.Join(data.Root, "Properties");
        Assert.Equal(properties, TestApp.Current.Paths.RootFolders.Properties);
        Assert.Equal(Path.Join(properties, "5f00aa", "Photospheres"), TestApp.Current.Paths.GetPhotospheresPath("5f00aa"));
        Assert.Equal(Path.Join(properties, "5f00aa", "Thumbnails"), TestApp.Current.Paths.GetThumbnailsPath("5f00aa"));
        Assert.Equal(Path.Join(properties, "5f00aa", "CoverPhotos"), TestApp.Current.Paths.GetCoverPhotosPath("5f00aa"));
        // Agent logos lie next to the per-property folders, so a property whose id was
        // "AgentLogos" would share this folder. That is why the name is among the refused ids
        // below.
        Assert.Equal(Path.Join(properties, "AgentLogos"), TestApp.Current.Paths.GetAgentLogosPath());
        Assert.Equal(Path.Join(properties, "5f00aa", "5f00aa.json"), TestApp.Current.Paths.GetPropertyDocumentPath("5f00aa"));
        Assert.Equal(Path.Join(properties, "CachedProperties.json"), TestApp.Current.Paths.CachedPropertiesFile);
        Assert.Equal(Path.Join(data.Root, "Playlists", "FavouritesPlaylist.json"), TestApp.Current.Paths.GetPlaylistPath("FavouritesPlaylist"));
        Assert.Equal(Path.Join(data.Root, "UserStatistics.json"), TestApp.Current.Paths.UserStatisticsFile);
        Assert.Equal(Path.Join(data.Root, "AnalyticsSettingsCache", "PartialPropertyViewing"), TestApp.Current.Paths.PartialPropertyViewingFile);
    }

    [Fact]
    public void A_root_set_for_one_flow_of_work_does_not_reach_another()
    {
        using var data = new TestDataFolder();
        string? seenElsewhere = null;
        // UnsafeStart does not pass the caller's execution context to the new thread. With Start
        // the context would flow along, and a root kept in it would be seen by the other thread
        // too.
        var other = new Thread(() => seenElsewhere = TestApp.Current.Paths.Root);
        other.UnsafeStart();
        // Join makes sure the other thread has written its result before it is compared.
        other.Join();
        Assert.Equal(data.Root, TestApp.Current.Paths.Root);
        Assert.NotEqual(data.Root, seenElsewhere);
    }

    /// <summary>
    /// The ids cover absent and empty values, dot names, both kinds of slash, drive prefixes,
    /// control characters, a name one longer than the 255 characters common file systems allow, and
    /// names the layout already uses inside the properties folder. "agentlogos" is there because a
    /// file system that ignores case would treat it as the logo folder.
    /// </summary>
    public static TheoryData<string?> HostileIds => new()
    {
        null, "", ".", "..", "../x", "a/b", "a\\b", "/etc", "/", "C:evil", "C:", "a\0b", "line\nbreak", "tab\there", "\u007f",
        new string('a', 256), "AgentLogos", "agentlogos", "CachedProperties.json",
    };

    [Theory]
    [MemberData(nameof(HostileIds))]
    public void An_id_that_could_leave_the_properties_folder_never_becomes_a_path(string? id)
    {
        using var data = new TestDataFolder();
        // The reason, the Try method and the throwing methods have to agree. A non-null reason
        // means the id is refused.
        Assert.NotNull(FilePaths.WhyUnsafePropertyId(id));
        Assert.False(TestApp.Current.Paths.TryGetPropertyPath(id, out _));
        Assert.Throws<ArgumentException>(() => TestApp.Current.Paths.GetPropertyPath(id));
        Assert.Throws<ArgumentException>(() => TestApp.Current.Paths.GetPhotospheresPath(id));
        // A refusal must also come before anything is created on disk.
        Assert.Empty(data.AllFiles());
    }

    /// <summary>
    /// Three dots are an ordinary name, unlike one or two, and query characters or letters outside
    /// ASCII are no reason to refuse a name either.
    /// </summary>
    [Theory]
    [InlineData("5f1e3c9a2b4d6e8f0a1b2c3d")]
    [InlineData("demo-house")]
    [InlineData("pic.jpg?size=large&v=2")]
    [InlineData("...")]
    [InlineData("räksmörgås.png")]
    public void Plain_names_are_accepted_and_stay_directly_inside_their_folder(string name)
    {
        using var data = new TestDataFolder();
        Assert.Null(FileNames.WhyUnsafe(name));
        Assert.True(FilePaths.TryJoinInside(data.Root, name, out string path));
        Assert.Equal(Path.Join(data.Root, name), path);
    }

    /// <summary>
    /// The last name goes down one folder and up two, so "sub/../../x" would end beside the root
    /// although it does not start with a climb.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("sub/../../x")]
    public void Joining_a_rooted_or_climbing_name_is_refused(string name)
    {
        using var data = new TestDataFolder();
        Assert.False(FilePaths.TryJoinInside(data.Root, name, out _));
        Assert.Throws<ArgumentException>(() => FilePaths.JoinInside(data.Root, name));
    }

    [Fact]
    public void Deleting_a_folder_path_or_a_missing_file_leaves_everything_alone()
    {
        using var data = new TestDataFolder();
        string folder = Path.Join(data.Root, "folder");
        Directory.CreateDirectory(folder);
        // These three calls must return without throwing; an exception from any of them would fail
        // the test before the assertion.
        FileUtils.TryToDeleteFile(folder);
        FileUtils.TryToDeleteFile(Path.Join(data.Root, "missing.json"));
        FileUtils.TryToDeleteFile(null);
        Assert.True(Directory.Exists(folder));

        // A real file does go, which shows that the calls above were not passing merely because
        // the method does nothing.
        string file = Path.Join(data.Root, "file.json");
        File.WriteAllText(file, "{}");
        FileUtils.TryToDeleteFile(file);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void Looking_for_files_creates_a_missing_folder_and_matches_the_extension()
    {
        using var data = new TestDataFolder();
        string meshes = TestApp.Current.Paths.RootFolders.Meshes;
        // The answer is false because the folder has just been made and is still empty; creating
        // it is a side effect of asking.
        Assert.False(FileUtils.EnsureDirectoryExistsAndContainsFiles(meshes, FileFormats.ExtensionForObjFiles));
        Assert.True(Directory.Exists(meshes));

        File.WriteAllText(Path.Join(meshes, "notes.txt"), "x");
        // The text file counts only when no extension is asked for, so the same folder gives false
        // with the filter and true without it.
        Assert.False(FileUtils.EnsureDirectoryExistsAndContainsFiles(meshes, FileFormats.ExtensionForObjFiles));
        Assert.True(FileUtils.EnsureDirectoryExistsAndContainsFiles(meshes));

        File.WriteAllText(Path.Join(meshes, "house.obj"), "v 0 0 0");
        Assert.True(FileUtils.EnsureDirectoryExistsAndContainsFiles(meshes, FileFormats.ExtensionForObjFiles));
        Assert.Equal([Path.Join(meshes, "house.obj")], FileUtils.GetFilesFromDirectoryIfExists(meshes, FileFormats.ExtensionForObjFiles));
        // Unlike the Ensure method, listing a missing folder gives an empty result instead of an
        // error.
        Assert.Empty(FileUtils.GetFilesFromDirectoryIfExists(Path.Join(data.Root, "nowhere")));

        string other = Path.Join(data.Root, "Playlists");
        Directory.CreateDirectory(other);
        // A name with a leading dot and a .tmp ending is skipped even without an extension filter,
        // so half-written content such as this lone brace is not taken for a playlist.
        File.WriteAllText(Path.Join(other, ".FavouritesPlaylist.json.0a1b2c3d.tmp"), "{");
        Assert.False(FileUtils.EnsureDirectoryExistsAndContainsFiles(other));
        Assert.Empty(FileUtils.GetFilesFromDirectoryIfExists(other));
    }

    [Fact]
    public void Looking_for_subfolders_creates_a_missing_folder_and_answers_false_until_one_exists()
    {
        using var data = new TestDataFolder();
        string alternative = TestApp.Current.Paths.RootFolders.AlternativeDataProperties;
        Assert.False(FileUtils.EnsureDirectoryExistsAndContainsDirectories(alternative));
        Assert.True(Directory.Exists(alternative));
        Assert.Empty(FileUtils.GetDirectoriesFromDirectoryIfExists(alternative));
        Directory.CreateDirectory(Path.Join(alternative, "5f00aa"));
        Assert.True(FileUtils.EnsureDirectoryExistsAndContainsDirectories(alternative));
        // The result tells whether the folder had to be made: non-null for the new path, whose two
        // missing levels are created in one call, and null for one that already exists.
        Assert.NotNull(FileUtils.EnsureDirectoryExists(Path.Join(alternative, "new", "deeper")));
        Assert.Null(FileUtils.EnsureDirectoryExists(alternative));
    }

    [Fact]
    public void Replacing_a_file_swaps_its_whole_content_and_leaves_no_temporary_file()
    {
        using var data = new TestDataFolder();
        // The Playlists folder does not exist yet, so the first write has to create it as well.
        string path = Path.Join(data.Root, "Playlists", "DefaultPlaylist.json");
        DiskWriteStatus writes = TestApp.Current.DiskWrites;
        FileUtils.CreateOrReplace(path, "{\"List\":[1,2,3,4,5,6,7,8]}", writes);
        // The second text is shorter than the first on purpose. Writing over the old file without
        // cutting it off would leave the tail of the list behind the braces.
        FileUtils.CreateOrReplace(path, "{}", writes);
        Assert.Equal("{}", File.ReadAllText(path));
        FileUtils.CreateOrReplace(path, new byte[] { 1, 2, 3 }, writes);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        // The listing includes folders, so exactly two entries means that no temporary file stayed
        // beside the playlist.
        Assert.Equal(["Playlists", "Playlists/DefaultPlaylist.json"], data.AllFiles());
    }
}
